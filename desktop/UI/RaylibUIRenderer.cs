using System.Numerics;
using Raylib_cs;
using Upright.Engine.Core;
using Upright.Engine.UI;
using Color = Upright.Engine.Core.Color;
using RColor = Raylib_cs.Color;

namespace Upright.Desktop.UI;

/// <summary>
/// Draws the UI draw list with Raylib: shapes as triangles with a one-pixel alpha fringe
/// (smooth edges with or without multisampling), text with fonts rasterised at the drawn
/// pixel size, textures and render textures, 3D models through the scene renderer, and clips
/// as scissor rectangles.
/// Call between BeginDrawing and EndDrawing, after the 3D pass.
/// </summary>
public sealed class RaylibUIRenderer : IDisposable
{
    private readonly UITessellator tessellator = new();
    private readonly List<UIVertex> vertices = new();

    public RaylibUIRenderer(RaylibFontCache? fonts = null)
    {
        Fonts = fonts ?? new RaylibFontCache();
        Measurer = new RaylibTextMeasurer(Fonts);
    }

    public RaylibFontCache Fonts { get; }

    public RaylibTextMeasurer Measurer { get; }

    /// <summary>Turns an engine texture object into something Raylib can draw; boxed Texture2D and RenderTexture2D work without it.</summary>
    public Func<object, (Texture2D Texture, bool Flipped)?>? TextureResolver { get; set; }

    /// <summary>
    /// Draws the models of a model camera inside a rectangle (window pixels) and the clip in force,
    /// if any; the scene renderer does it. It may leave the scissor off: the clip is set again after.
    /// </summary>
    public Action<UIModelCamera, Rect, Rect?>? ModelDrawer { get; set; }

    /// <summary>Lets the world's UI measure text with these fonts.</summary>
    public void Attach(World world) => UISystem.For(world).TextMeasurer = Measurer;

    public void Draw(World world)
    {
        if (world.GetService<UISystem>() is { } ui)
            Draw(ui.DrawList);
    }

    public void Draw(UIDrawList list)
    {
        Fonts.BeginFrame();
        Rlgl.DrawRenderBatchActive();
        // Tessellated shapes come in either winding.
        Rlgl.DisableBackfaceCulling();
        Rect? clip = null;
        for (int i = 0; i < list.Count; i++)
        {
            var cmd = list[i];
            switch (cmd.Kind)
            {
                case UIDrawKind.Text:
                    DrawText(cmd);
                    break;
                case UIDrawKind.Texture:
                    DrawTexture(cmd);
                    break;
                case UIDrawKind.Model:
                    if (cmd.Texture is UIModelCamera stage && ModelDrawer is { } drawModels)
                    {
                        Rlgl.DrawRenderBatchActive();
                        drawModels(stage, cmd.Rect, clip);
                        Rlgl.DisableBackfaceCulling();
                        if (clip is { } again)
                            Scissor(again);
                    }
                    break;
                case UIDrawKind.SetClip:
                    clip = cmd.Rect;
                    Scissor(cmd.Rect);
                    break;
                case UIDrawKind.ClearClip:
                    if (clip is not null)
                        Raylib.EndScissorMode();
                    clip = null;
                    break;
                default:
                    vertices.Clear();
                    tessellator.Tessellate(cmd, list.PointsOf(cmd), vertices);
                    DrawTriangles(vertices);
                    break;
            }
        }
        if (clip is not null)
            Raylib.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Scissor(Rect r)
    {
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.XMax), y1 = (int)MathF.Ceiling(r.YMax);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static void DrawTriangles(List<UIVertex> triangles)
    {
        const int chunk = 999;
        for (int start = 0; start < triangles.Count; start += chunk)
        {
            int count = Math.Min(chunk, triangles.Count - start);
            Rlgl.CheckRenderBatchLimit(count);
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            Rlgl.Begin(DrawMode.Triangles);
            // Texture coordinate and colour are Rlgl's current state, copied into each vertex:
            // set them when they change, not three calls into the library per vertex.
            Rlgl.TexCoord2f(0.5f, 0.5f);
            uint lastColor = 0;
            for (int i = start; i < start + count; i++)
            {
                var v = triangles[i];
                byte r = v.Color.R8, g = v.Color.G8, b = v.Color.B8, a = v.Color.A8;
                uint color = r | (uint)g << 8 | (uint)b << 16 | (uint)a << 24;
                if (i == start || color != lastColor)
                {
                    Rlgl.Color4ub(r, g, b, a);
                    lastColor = color;
                }
                Rlgl.Vertex2f(v.Position.X, v.Position.Y);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private void DrawText(in UIDrawCommand cmd)
    {
        if (string.IsNullOrEmpty(cmd.Text) || cmd.Color.A <= 0f)
            return;
        var (font, size) = Fonts.Get(cmd.Bold, cmd.FontSize);
        var topLeft = cmd.Rect.Min;
        bool rotated = MathF.Abs(cmd.Rotation) > 0.01f;
        if (!rotated)
            topLeft = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
        string text = cmd.Text;

        if (cmd.ShadowColor.A > 0f && cmd.ShadowOffset != Vector2.Zero)
            Text(font, text, topLeft + cmd.ShadowOffset, size, cmd, ToRaylib(cmd.ShadowColor), rotated);
        if (cmd.OutlineWidth > 0f && cmd.OutlineColor.A > 0f)
        {
            int steps = cmd.OutlineWidth <= 1.5f ? 8 : 16;
            var outline = ToRaylib(cmd.OutlineColor);
            for (int k = 0; k < steps; k++)
            {
                float a = k * MathF.Tau / steps;
                var offset = new Vector2(MathF.Cos(a), MathF.Sin(a)) * cmd.OutlineWidth;
                Text(font, text, topLeft + offset, size, cmd, outline, rotated);
            }
        }
        Text(font, text, topLeft, size, cmd, ToRaylib(cmd.Color), rotated);
    }

    private unsafe void Text(Font font, string text, Vector2 topLeft, float size, in UIDrawCommand cmd, RColor color, bool rotated)
    {
        // An outlined label is drawn up to eighteen times a frame; its text is turned into the
        // library's UTF-8 once, not on every call.
        fixed (byte* utf8 = Utf8(text))
        {
            if (!rotated)
                Raylib.DrawTextEx(font, (sbyte*)utf8, topLeft, size, 0f, color);
            else
                Raylib.DrawTextPro(font, (sbyte*)utf8, cmd.Origin, cmd.Origin - topLeft, cmd.Rotation, size, 0f, color);
        }
    }

    private const int MaxCachedTexts = 1024;
    private readonly Dictionary<string, byte[]> utf8Texts = new(StringComparer.Ordinal);

    private byte[] Utf8(string text)
    {
        if (utf8Texts.TryGetValue(text, out var bytes))
            return bytes;
        // Counters and timers make new texts all the time: start again rather than grow without end.
        if (utf8Texts.Count >= MaxCachedTexts)
            utf8Texts.Clear();
        bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(text) + 1];
        System.Text.Encoding.UTF8.GetBytes(text, bytes);
        utf8Texts[text] = bytes;
        return bytes;
    }

    private void DrawTexture(in UIDrawCommand cmd)
    {
        if (cmd.Texture is null)
            return;
        (Texture2D Texture, bool Flipped)? resolved = cmd.Texture switch
        {
            Texture2D t => (t, false),
            RenderTexture2D rt => (rt.Texture, true),
            _ => TextureResolver?.Invoke(cmd.Texture),
        };
        if (resolved is not { } res || res.Texture.Id == 0)
            return;
        var tex = res.Texture;
        var uv = cmd.Source;
        var source = new Rectangle(uv.X * tex.Width, uv.Y * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
        if (res.Flipped)
        {
            // Stored bottom-up: picture rows y..y+h are stored rows H-y-h..H-y. Raylib reads a
            // negative height as those rows turned over, so a part of the picture comes out upright too.
            source = new Rectangle(source.X, tex.Height - source.Y - source.Height, source.Width, -source.Height);
        }
        var r = cmd.Rect;
        var origin = cmd.Origin - r.Min;
        var dest = new Rectangle(cmd.Origin.X, cmd.Origin.Y, r.Width, r.Height);
        Raylib.DrawTexturePro(tex, source, dest, origin, cmd.Rotation, ToRaylib(cmd.Color));
    }

    private static RColor ToRaylib(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose() => Fonts.Dispose();
}
