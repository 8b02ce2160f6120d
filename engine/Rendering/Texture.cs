using Upright.Engine.Core;

namespace Upright.Engine.Rendering;

/// <summary>
/// An RGBA8 image in memory, row 0 at the top. Texture coordinate (0, 0) is the
/// bottom-left corner of the image. Change pixels through <see cref="Pixels"/>
/// or <see cref="SetPixel"/>, then call <see cref="Apply"/> so the GPU copy is refreshed.
/// </summary>
public sealed class Texture
{
    private readonly byte[] pixels;
    private bool repeat = true;
    private bool smooth = true;

    public Texture(int width, int height, string name = "Texture")
    {
        if (width < 1 || height < 1 || (long)width * height > 16_777_216)
            throw new ArgumentException($"A texture of {width} × {height} pixels is not allowed.");
        Width = width;
        Height = height;
        Name = name;
        pixels = new byte[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    public string Name { get; set; }

    public int Version { get; private set; }

    /// <summary>Four bytes per pixel (red, green, blue, alpha), rows from the top.</summary>
    public Span<byte> Pixels => pixels;

    /// <summary>The pixels as an array, for painters that fill rows from several threads.</summary>
    internal byte[] PixelArray => pixels;

    /// <summary>Tile when coordinates leave [0, 1] (else clamp to the edge).</summary>
    public bool Repeat
    {
        get => repeat;
        set { repeat = value; Version++; }
    }

    /// <summary>Filter between pixels and mip levels (else show hard pixels).</summary>
    public bool Smooth
    {
        get => smooth;
        set { smooth = value; Version++; }
    }

    public void SetPixel(int x, int y, Color color)
    {
        int i = Offset(x, y);
        pixels[i] = color.R8;
        pixels[i + 1] = color.G8;
        pixels[i + 2] = color.B8;
        pixels[i + 3] = color.A8;
    }

    public Color GetPixel(int x, int y)
    {
        int i = Offset(x, y);
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    /// <summary>Marks the pixels as changed.</summary>
    public void Apply() => Version++;

    private int Offset(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside the {Width} × {Height} texture \"{Name}\".");
        return (y * Width + x) * 4;
    }

    public override string ToString() => $"Texture({Name}, {Width} × {Height})";
}
