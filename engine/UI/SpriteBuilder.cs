using System.Numerics;
using Upright.Engine.Core;

namespace Upright.Engine.UI;

/// <summary>
/// Draws vector sprites in a unit box: (0, 0) is the box's top-left corner and (1, 1) its
/// bottom-right, so icons are written the way they look. Angles are degrees clockwise from +x.
/// A shade above 1 lightens the colour towards white, below 1 darkens it.
/// </summary>
public sealed class SpriteBuilder
{
    private UIDrawContext context = null!;
    private Rect box;
    private Color color;
    private UIFill fill;
    private UIGradient gradient;
    private Color gradientColor;
    private bool mirror;

    /// <summary>The box in window pixels.</summary>
    public Rect Box => box;

    /// <summary>Pixels per unit along x and y.</summary>
    public Vector2 Unit => box.Size;

    /// <summary>The image's corner radius in pixels.</summary>
    public float CornerRadius { get; internal set; }

    /// <summary>The image's ring thickness in pixels.</summary>
    public float Thickness { get; internal set; }

    /// <summary>Length of the box's smaller side in pixels: the unit of radii and widths.</summary>
    public float MinSide => MathF.Min(box.Width, box.Height);

    internal void Begin(UIDrawContext ctx, Rect pixelBox, Color baseColor, UIFill fillRegion, bool mirrored,
        UIGradient shading = UIGradient.None, Color shadingColor = default)
    {
        context = ctx;
        box = pixelBox;
        color = baseColor;
        fill = fillRegion;
        mirror = mirrored;
        gradient = shading;
        gradientColor = shadingColor;
    }

    // Every shape of the sprite carries the image's gradient, faded like its colour.
    private void Add(ref UIDrawCommand cmd, float shade)
    {
        cmd.Fill = fill;
        if (gradient != UIGradient.None)
        {
            var end = Shade(gradientColor, shade);
            cmd.Gradient = gradient;
            cmd.GradientColor = end with { A = end.A * context.Alpha };
        }
        context.Add(cmd);
    }

    /// <summary>Draws another registered sprite into a part of this box (unit coordinates).</summary>
    public void Sprite(string name, float x, float y, float w, float h, float shade = 1f)
    {
        var painter = SpriteShapes.Find(name);
        if (painter is null)
            return;
        var saved = (box, color, mirror);
        float bx = mirror ? 1f - x - w : x;
        box = new Rect(box.X + bx * box.Width, box.Y + y * box.Height, w * box.Width, h * box.Height);
        color = Shade(color, shade);
        mirror = false;
        painter.Value.Painter(this);
        (box, color, mirror) = saved;
    }

    public Vector2 P(float x, float y) => new(box.X + (mirror ? 1f - x : x) * box.Width, box.Y + y * box.Height);

    public Vector2 P(Vector2 unit) => P(unit.X, unit.Y);

    public void Rect(float x, float y, float w, float h, float shade = 1f, float radius = 0f)
    {
        var a = P(x, y);
        var b = P(x + w, y + h);
        var cmd = context.Command(UIDrawKind.Rect, UI.Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b)), Shade(color, shade));
        cmd.Radius = radius * MathF.Min(box.Width, box.Height);
        Add(ref cmd, shade);
    }

    public void Circle(float cx, float cy, float r, float shade = 1f, float start = 0f, float sweep = 360f)
    {
        var cmd = context.Command(UIDrawKind.Circle, Square(cx, cy, r), Shade(color, shade));
        (cmd.StartAngle, cmd.Sweep) = Arc(start, sweep);
        Add(ref cmd, shade);
    }

    /// <summary>A ring of outer radius <paramref name="r"/> (units of the box's smaller side), or an arc of one.</summary>
    public void Ring(float cx, float cy, float r, float thickness, float start = 0f, float sweep = 360f, float shade = 1f)
    {
        var cmd = context.Command(UIDrawKind.Ring, Square(cx, cy, r), Shade(color, shade));
        cmd.Thickness = thickness * MathF.Min(box.Width, box.Height);
        (cmd.StartAngle, cmd.Sweep) = Arc(start, sweep);
        Add(ref cmd, shade);
    }

    /// <summary>A polygon seen whole from <paramref name="center"/> (any convex one is).</summary>
    public void Polygon(Vector2 center, params ReadOnlySpan<Vector2> outline) => Polygon(1f, center, outline);

    public void Polygon(float shade, Vector2 center, params ReadOnlySpan<Vector2> outline)
    {
        var pts = context.List.Points;
        var cmd = context.Command(UIDrawKind.Polygon, box, Shade(color, shade));
        cmd.PointStart = pts.Count;
        pts.Add(P(center));
        // Mirroring reverses the winding; the tessellator copes with either.
        foreach (var p in outline)
            pts.Add(P(p));
        cmd.PointCount = pts.Count - cmd.PointStart;
        Add(ref cmd, shade);
    }

    /// <summary>A convex polygon, fanned from its vertex average.</summary>
    public void Convex(params ReadOnlySpan<Vector2> outline) => Convex(1f, outline);

    public void Convex(float shade, params ReadOnlySpan<Vector2> outline)
    {
        var c = Vector2.Zero;
        foreach (var p in outline)
            c += p;
        Polygon(shade, c / outline.Length, outline);
    }

    public void Ellipse(float cx, float cy, float rx, float ry, float shade = 1f)
    {
        Span<Vector2> outline = stackalloc Vector2[40];
        for (int i = 0; i < outline.Length; i++)
        {
            float a = i * MathF.Tau / outline.Length;
            outline[i] = new Vector2(cx + MathF.Cos(a) * rx, cy + MathF.Sin(a) * ry);
        }
        Polygon(shade, new Vector2(cx, cy), outline);
    }

    /// <summary>A polyline of the given width (units of the box's smaller side).</summary>
    public void Stroke(float width, params ReadOnlySpan<Vector2> points) => AddStroke(width, false, 1f, points);

    public void StrokeClosed(float width, params ReadOnlySpan<Vector2> points) => AddStroke(width, true, 1f, points);

    public void StrokeShaded(float width, float shade, params ReadOnlySpan<Vector2> points) => AddStroke(width, false, shade, points);

    private void AddStroke(float width, bool closed, float shade, ReadOnlySpan<Vector2> points)
    {
        var pts = context.List.Points;
        var cmd = context.Command(UIDrawKind.Stroke, box, Shade(color, shade));
        cmd.Thickness = width * MathF.Min(box.Width, box.Height);
        cmd.Closed = closed;
        cmd.PointStart = pts.Count;
        foreach (var p in points)
            pts.Add(P(p));
        cmd.PointCount = pts.Count - cmd.PointStart;
        Add(ref cmd, shade);
    }

    private Rect Square(float cx, float cy, float r)
    {
        var c = P(cx, cy);
        float rp = r * MathF.Min(box.Width, box.Height);
        return new Rect(c.X - rp, c.Y - rp, 2 * rp, 2 * rp);
    }

    private (float, float) Arc(float start, float sweep)
    {
        if (!mirror || sweep >= 360f)
            return (start, sweep);
        return (180f - start - sweep, sweep);
    }

    public static Color Shade(Color c, float shade)
    {
        if (shade == 1f)
            return c;
        if (shade > 1f)
        {
            float k = MathF.Min(1f, shade - 1f);
            return new Color(c.R + (1 - c.R) * k, c.G + (1 - c.G) * k, c.B + (1 - c.B) * k, c.A);
        }
        return new Color(c.R * shade, c.G * shade, c.B * shade, c.A);
    }
}
