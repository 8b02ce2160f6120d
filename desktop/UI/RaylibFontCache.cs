using System.Diagnostics;
using Raylib_cs;

namespace Upright.Desktop.UI;

/// <summary>
/// The UI font at the pixel sizes the UI asks for, regular and bold. Each size is rasterised
/// once at exactly that size, so text stays crisp at every window size; the face is found on
/// the system (DejaVu Sans), and Raylib's built-in font stands in when none is there.
/// A few sizes are loaded per frame at most: until a size is ready the nearest loaded one is
/// drawn scaled, which keeps scale animations from stalling a frame.
/// </summary>
public sealed class RaylibFontCache : IDisposable
{
    public const int MaxLoadsPerFrame = 3;
    private const int MaxCached = 48;

    private static readonly string[] RegularPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
    ];

    private static readonly string[] BoldPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
    ];

    private readonly Dictionary<(bool Bold, int Size), Font> fonts = new();
    private readonly LinkedList<(bool, int)> recent = new();
    private readonly byte[]? regularData;
    private readonly byte[]? boldData;
    private readonly int[] codepoints;
    private int loadsThisFrame;

    public RaylibFontCache()
    {
        regularData = Read(FindFace("DejaVu Sans", RegularPaths));
        boldData = Read(FindFace("DejaVu Sans:bold", BoldPaths)) ?? regularData;
        codepoints = Codepoints();
        if (regularData is null)
            Console.Error.WriteLine("[UI] DejaVu Sans was not found on this system; using the built-in font.");
    }

    /// <summary>Whether a real face was found (else the built-in bitmap font is used).</summary>
    public bool HasFace => regularData is not null;

    public string? RegularPath { get; private set; }

    /// <summary>Call once per frame before drawing: resets the per-frame load budget.</summary>
    public void BeginFrame() => loadsThisFrame = 0;

    /// <summary>The font to draw at <paramref name="pixelSize"/>, and the size to pass to Raylib.</summary>
    public (Font Font, float Size) Get(bool bold, float pixelSize, bool mayLoad = true)
    {
        int size = Math.Clamp((int)MathF.Round(pixelSize), 4, 400);
        if (regularData is null)
            return (Raylib.GetFontDefault(), MathF.Max(size, 10));
        var key = (bold, size);
        if (fonts.TryGetValue(key, out var font))
        {
            Touch(key);
            return (font, size);
        }
        if ((mayLoad && loadsThisFrame < MaxLoadsPerFrame) || !fonts.Keys.Any(k => k.Bold == bold))
        {
            loadsThisFrame++;
            font = Load(bold ? boldData! : regularData, size);
            fonts[key] = font;
            Touch(key);
            Trim();
            return (font, size);
        }
        // Scaled stand-in: the nearest loaded size of the same weight.
        var nearest = fonts.Keys.Where(k => k.Bold == bold).MinBy(k => Math.Abs(k.Size - size));
        return (fonts[nearest], pixelSize);
    }

    private Font Load(byte[] data, int size)
    {
        var font = Raylib.LoadFontFromMemory(".ttf", data, size, codepoints, codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        DropGlyphImages(font);
        return font;
    }

    // Text is drawn from the font's atlas texture; the copy of every glyph as an image of its
    // own is only for drawing text into images, which the UI never does. Unloading the font
    // later frees nothing twice: the images it finds are empty.
    private static unsafe void DropGlyphImages(Font font)
    {
        for (int i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
    }

    private void Touch((bool, int) key)
    {
        if (recent.First?.Value == key)
            return;
        recent.Remove(key);
        recent.AddFirst(key);
    }

    private void Trim()
    {
        while (fonts.Count > MaxCached && recent.Last is { } last)
        {
            recent.RemoveLast();
            if (fonts.Remove(last.Value, out var f))
                Raylib.UnloadFont(f);
        }
    }

    private string? FindFace(string pattern, string[] known)
    {
        foreach (var p in known)
        {
            if (File.Exists(p))
            {
                RegularPath ??= p;
                return p;
            }
        }
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var process = Process.Start(psi);
            if (process is null)
                return null;
            var path = process.StandardOutput.ReadToEnd().Trim();
            process.WaitForExit(2000);
            if (path.Length > 0 && File.Exists(path) && path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase))
            {
                RegularPath ??= path;
                return path;
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // No fontconfig: fall through to the built-in font.
        }
        return null;
    }

    private static byte[]? Read(string? path) => path is null ? null : File.ReadAllBytes(path);

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
            list.Add(c);
        // Latin-1 and Latin Extended-A; U+0134 is taller than the em box and only draws a warning.
        for (int c = 160; c < 384; c++)
        {
            if (c != 0x134)
                list.Add(c);
        }
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x2715, 0x00D7]);
        return list.Distinct().ToArray();
    }

    public void Dispose()
    {
        foreach (var f in fonts.Values)
            Raylib.UnloadFont(f);
        fonts.Clear();
        recent.Clear();
    }
}
