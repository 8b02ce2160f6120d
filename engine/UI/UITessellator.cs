/*
 * Builds the vertices for one draw command at a time. Tessellate picks a routine by kind; the
 * routine usually reduces the shape to one outline for Fan or to two matching polylines for Band,
 * and the appended triangles are then clipped, coloured and rotated in place. The rectangle,
 * circle and ring routines return whether the fill must still be cut out of their triangles. Fill
 * areas and gradients are measured in the unrotated frame, so rotation has to come last. The
 * instance's lists are working space shared by these steps, so one instance must not run two calls
 * at once.
 */
using System.Numerics;
using Upright.Engine.Core;

namespace Upright.Engine.UI;

/// <summary>
/// Turns shape commands into triangles with a one-pixel alpha fringe on every outer edge,
/// so edges are smooth without multisampling. Fills are exact for discs and rings (a sector
/// or an arc) and for plain rectangles; other shapes are cut to the fill region.
/// Output triangles are listed three vertices at a time.
/// </summary>
public sealed class UITessellator
{
    /// <summary>
    /// Width of the fade in pixels. Fan and Band centre it on the true edge, half inside and half
    /// outside, so alpha is about half on the edge itself.
    /// </summary>
    private const float Fringe = 1f;
    /// <summary>
    /// Caps how far a sharp corner may be pushed out, as a multiple of the plain edge offset;
    /// without it a near-reversal would send a spike far away.
    /// </summary>
    private const float MiterLimit = 3f;

    /// <summary>
    /// Outline of the current shape, or the first side of a band; outlineB holds the other side.
    /// Each routine clears them before use, so nothing carries over between commands.
    /// </summary>
    private readonly List<Vector2> outlineA = new();
    private readonly List<Vector2> outlineB = new();
    /// <summary>
    /// Holds fringe vertices while Fan or Band runs, and later the copied triangles while
    /// ClipToFill runs. The two uses never overlap, because clipping starts only after the shape is
    /// finished.
    /// </summary>
    private readonly List<UIVertex> scratch = new();
    private readonly List<UIVertex> clipIn = new();
    private readonly List<UIVertex> clipOut = new();

    /// <summary>Appends the triangles of one shape command to <paramref name="output"/>; text, textures and clips add nothing.</summary>
    public void Tessellate(in UIDrawCommand cmd, ReadOnlySpan<Vector2> points, List<UIVertex> output)
    {
        if (cmd.Color.A <= 0f)
            return;
        // Marks where this command's vertices begin. Clipping, shading and rotation work from here
        // on, so shapes already in the list stay untouched.
        int start = output.Count;
        var fill = cmd.Fill;
        bool needsClip = false;
        switch (cmd.Kind)
        {
            case UIDrawKind.Rect:
                needsClip = TessellateRect(cmd, output);
                break;
            case UIDrawKind.Circle:
                needsClip = TessellateCircle(cmd, output);
                break;
            case UIDrawKind.Ring:
                needsClip = TessellateRing(cmd, output);
                break;
            case UIDrawKind.Polygon:
                // The first point is the centre of the fan and the rest form the outline, so four
                // points are the least that give a triangle.
                if (points.Length >= 4)
                {
                    outlineA.Clear();
                    for (int i = 1; i < points.Length; i++)
                        outlineA.Add(points[i]);
                    Fan(points[0], outlineA, cmd.Color, output);
                }
                needsClip = fill.IsActive;
                break;
            case UIDrawKind.Stroke:
                // Closing needs three points; a two-point stroke marked closed is drawn as an open
                // line.
                if (points.Length >= 2)
                    Stroke(points, cmd.Thickness, cmd.Closed && points.Length >= 3, cmd.Color, output);
                needsClip = fill.IsActive;
                break;
            default:
                return;
        }

        if (needsClip && fill.IsActive)
            ClipToFill(output, start, fill);
        // Runs after the cut, so vertices created on a cut edge also take their colour from where
        // they lie.
        if (cmd.Gradient != UIGradient.None)
            Shade(output, start, cmd);
        if (cmd.Rotation != 0f)
            Rotate(output, start, cmd.Origin, cmd.Rotation);
    }

    /// <summary>Triangles of a whole command list, e.g. for measuring covered area in tests.</summary>
    public List<UIVertex> TessellateAll(UIDrawList list)
    {
        var output = new List<UIVertex>();
        for (int i = 0; i < list.Count; i++)
        {
            var cmd = list[i];
            Tessellate(cmd, list.PointsOf(cmd), output);
        }
        return output;
    }

    /// <summary>Area covered by triangles, weighting each by its mean alpha; fringes count about half.</summary>
    public static float CoveredArea(IReadOnlyList<UIVertex> triangles)
    {
        double area = 0;
        for (int i = 0; i + 2 < triangles.Count; i += 3)
        {
            var a = triangles[i];
            var b = triangles[i + 1];
            var c = triangles[i + 2];
            double tri = Math.Abs(Cross(b.Position - a.Position, c.Position - a.Position)) * 0.5;
            area += tri * (a.Color.A + b.Color.A + c.Color.A) / 3.0;
        }
        return (float)area;
    }

    // Shapes.

    private bool TessellateRect(in UIDrawCommand cmd, List<UIVertex> output)
    {
        var r = Normalize(cmd.Rect);
        // The radius cannot exceed half the shorter side, or opposite corner arcs would cross. At
        // or below 0.01 the corners count as square.
        float radius = MathF.Min(cmd.Radius, MathF.Min(r.Width, r.Height) * 0.5f);
        var fill = cmd.Fill;
        if (radius <= 0.01f && fill.Method is FillMethod.Horizontal or FillMethod.Vertical)
        {
            // A plain rectangle filled along an axis is just a smaller rectangle.
            r = r.Intersect(AxisFillRect(fill));
            if (r.Width <= 0 || r.Height <= 0)
                return false;
            // The fill is now part of the rectangle, so it is dropped here; the method then
            // returns false and no second cut is made.
            fill = UIFill.None;
        }
        if (radius <= 0.01f && cmd.Rotation == 0f && !fill.IsActive)
        {
            // Upright rectangles need no fringe: the pixel grid is their edge, and neighbours
            // that share an edge then cover it exactly once, with no seam between them.
            var c = cmd.Color;
            Quad(output, new UIVertex(new Vector2(r.XMin, r.YMin), c), new UIVertex(new Vector2(r.XMax, r.YMin), c),
                new UIVertex(new Vector2(r.XMax, r.YMax), c), new UIVertex(new Vector2(r.XMin, r.YMax), c));
            return false;
        }
        outlineA.Clear();
        if (radius <= 0.01f)
        {
            outlineA.Add(new Vector2(r.XMin, r.YMin));
            outlineA.Add(new Vector2(r.XMax, r.YMin));
            outlineA.Add(new Vector2(r.XMax, r.YMax));
            outlineA.Add(new Vector2(r.XMin, r.YMax));
        }
        else
        {
            int seg = Segments(radius, 90f);
            // Angles grow clockwise on screen because y points down, so 270 is straight up. The
            // arcs run top right, bottom right, bottom left, top left, and the straight sides
            // appear where one arc's end joins the next arc's start.
            AddArc(outlineA, new Vector2(r.XMax - radius, r.YMin + radius), radius, 270f, 90f, seg);
            AddArc(outlineA, new Vector2(r.XMax - radius, r.YMax - radius), radius, 0f, 90f, seg);
            AddArc(outlineA, new Vector2(r.XMin + radius, r.YMax - radius), radius, 90f, 90f, seg);
            AddArc(outlineA, new Vector2(r.XMin + radius, r.YMin + radius), radius, 180f, 90f, seg);
        }
        Fan(r.Center, outlineA, cmd.Color, output);
        return fill.IsActive;
    }

    /// <summary>
    /// Returns true only when the fill still has to be cut by ClipToFill. A radial fill around the
    /// same centre is merged into the start and sweep instead, so its edges become real outline
    /// edges and get a fringe. A sweep of 0 in the command means a whole disc.
    /// </summary>
    private bool TessellateCircle(in UIDrawCommand cmd, List<UIVertex> output)
    {
        var r = Normalize(cmd.Rect);
        var center = r.Center;
        float radius = MathF.Min(r.Width, r.Height) * 0.5f;
        if (radius <= 0f)
            return false;
        float start = cmd.StartAngle, sweep = cmd.Sweep == 0 ? 360f : cmd.Sweep;
        bool clip = false;
        if (cmd.Fill.Method == FillMethod.Radial360 && RadialConcentric(cmd.Fill, center))
            (start, sweep) = CombineRadial(start, sweep, cmd.Fill);
        else
            clip = cmd.Fill.IsActive;
        // Checked after the fill is merged in, so a radial fill with amount 0 ends here and draws
        // nothing.
        if (sweep <= 0.001f)
            return false;
        outlineA.Clear();
        if (sweep >= 359.999f)
        {
            AddArc(outlineA, center, radius, start, 360f, Segments(radius, 360f), closed: true);
        }
        else
        {
            // A sector's outline starts at the centre, which makes its two straight sides part of
            // the outline and gives them a fringe too.
            outlineA.Add(center);
            AddArc(outlineA, center, radius, start, sweep, Segments(radius, sweep));
        }
        Fan(center, outlineA, cmd.Color, output);
        return clip;
    }

    private bool TessellateRing(in UIDrawCommand cmd, List<UIVertex> output)
    {
        var r = Normalize(cmd.Rect);
        var center = r.Center;
        float outer = MathF.Min(r.Width, r.Height) * 0.5f;
        // A thickness beyond the radius stops at an inner radius of 0, which turns the ring into a
        // disc; a negative thickness counts as 0 and is rejected below.
        float inner = MathF.Max(0f, outer - MathF.Max(0f, cmd.Thickness));
        if (outer <= 0f || outer - inner <= 0.01f)
            return false;
        float start = cmd.StartAngle, sweep = cmd.Sweep == 0 ? 360f : cmd.Sweep;
        bool clip = false;
        if (cmd.Fill.Method == FillMethod.Radial360 && RadialConcentric(cmd.Fill, center))
            (start, sweep) = CombineRadial(start, sweep, cmd.Fill);
        else
            clip = cmd.Fill.IsActive;
        if (sweep <= 0.001f)
            return false;
        bool closed = sweep >= 359.999f;
        // The outer radius sets the count for both arcs, because Band joins the two polylines
        // point by point and needs them to match.
        int seg = Segments(outer, closed ? 360f : sweep);
        outlineA.Clear();
        outlineB.Clear();
        AddArc(outlineA, center, outer, start, closed ? 360f : sweep, seg, closed);
        AddArc(outlineB, center, inner, start, closed ? 360f : sweep, seg, closed);
        Band(outlineA, outlineB, closed, cmd.Color, output);
        return clip;
    }

    private void Stroke(ReadOnlySpan<Vector2> points, float thickness, bool closed, Color color, List<UIVertex> output)
    {
        // Half the width is at least 0.5, so the line is never built thinner than one pixel. At
        // that minimum the two solid edges meet on the centre line of a straight run and the
        // colour fades to clear one pixel to each side.
        float half = MathF.Max(0.5f, thickness * 0.5f);
        outlineA.Clear();
        outlineB.Clear();
        int n = points.Length;
        for (int i = 0; i < n; i++)
        {
            Vector2 normal;
            if (closed)
                normal = MiterNormal(points[(i + n - 1) % n], points[i], points[(i + 1) % n], false, false);
            else
                normal = MiterNormal(i > 0 ? points[i - 1] : points[i], points[i], i < n - 1 ? points[i + 1] : points[i], i == 0, i == n - 1);
            // The normal is already lengthened at corners, so both sides stay half a width from
            // each adjoining segment, up to the miter limit.
            outlineA.Add(points[i] + normal * half);
            outlineB.Add(points[i] - normal * half);
        }
        Band(outlineA, outlineB, closed, color, output);
    }

    // Building blocks.

    /// <summary>A filled polygon seen from <paramref name="center"/>, with a fringe along the outline.</summary>
    private void Fan(Vector2 center, List<Vector2> outline, Color color, List<UIVertex> output)
    {
        int n = outline.Count;
        if (n < 3)
            return;
        float orientation = MathF.Sign(SignedArea(outline));
        if (orientation == 0)
            return;
        // Keeps the colour and drops only the alpha, so the fringe fades without drifting toward
        // black.
        var clear = color with { A = 0f };
        scratch.Clear();
        for (int i = 0; i < n; i++)
        {
            var p = outline[i];
            var normal = OutlineNormal(outline[(i + n - 1) % n], p, outline[(i + 1) % n], orientation);
            // Vertices are stored in pairs, solid at 2i and clear at 2i + 1; the loop below relies
            // on that layout.
            scratch.Add(new UIVertex(p - normal * (Fringe * 0.5f), color));
            scratch.Add(new UIVertex(p + normal * (Fringe * 0.5f), clear));
        }
        var c = new UIVertex(center, color);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var innerI = scratch[2 * i];
            var innerJ = scratch[2 * j];
            output.Add(c);
            output.Add(innerI);
            output.Add(innerJ);
            Quad(output, innerI, innerJ, scratch[2 * j + 1], scratch[2 * i + 1]);
        }
    }

    /// <summary>The area between two matching polylines, with fringes on both sides (and the ends when open).</summary>
    private void Band(List<Vector2> a, List<Vector2> b, bool closed, Color color, List<UIVertex> output)
    {
        int n = Math.Min(a.Count, b.Count);
        if (n < 2)
            return;
        var clear = color with { A = 0f };
        float h = Fringe * 0.5f;
        scratch.Clear();
        for (int i = 0; i < n; i++)
        {
            int ip = closed ? (i + n - 1) % n : Math.Max(0, i - 1);
            int inx = closed ? (i + 1) % n : Math.Min(n - 1, i + 1);
            var na = SideNormal(a[ip], a[i], a[inx], b[i] - a[i]);
            var nb = SideNormal(b[ip], b[i], b[inx], a[i] - b[i]);
            // Keep the solid part from turning inside out on hairlines.
            float gap = Vector2.Distance(a[i], b[i]);
            // With a gap of 0.6 pixels the inset is 0.3 instead of 0.5, so on a straight run the
            // two solid edges meet in the middle and do not cross.
            float inset = MathF.Min(h, gap * 0.5f);
            // Four vertices per point: solid a, clear a, solid b, clear b. The strides of 4 below
            // depend on this order.
            scratch.Add(new UIVertex(a[i] - na * inset, color));
            scratch.Add(new UIVertex(a[i] + na * h, clear));
            scratch.Add(new UIVertex(b[i] - nb * inset, color));
            scratch.Add(new UIVertex(b[i] + nb * h, clear));
        }
        // A closed band has one more piece, joining the last point back to the first; an open one
        // gets caps at its ends instead.
        int last = closed ? n : n - 1;
        for (int i = 0; i < last; i++)
        {
            int j = (i + 1) % n;
            int si = 4 * i, sj = 4 * j;
            Quad(output, scratch[si], scratch[sj], scratch[sj + 2], scratch[si + 2]);
            Quad(output, scratch[si + 1], scratch[sj + 1], scratch[sj], scratch[si]);
            Quad(output, scratch[si + 2], scratch[sj + 2], scratch[sj + 3], scratch[si + 3]);
        }
        if (!closed)
        {
            Cap(output, scratch[0], scratch[2], a[0] - a[1], b[0] - b[1], clear);
            int e = 4 * (n - 1);
            Cap(output, scratch[e], scratch[e + 2], a[n - 1] - a[n - 2], b[n - 1] - b[n - 2], clear);
        }
    }

    /// <summary>
    /// Fades an open end over a full fringe width beyond the last point. The directions must point
    /// away from the band, so callers subtract the neighbouring point from the end point.
    /// </summary>
    private static void Cap(List<UIVertex> output, UIVertex solidA, UIVertex solidB, Vector2 dirA, Vector2 dirB, Color clear)
    {
        var da = SafeNormalize(dirA) * Fringe;
        var db = SafeNormalize(dirB) * Fringe;
        Quad(output, solidA, solidB, new UIVertex(solidB.Position + db, clear), new UIVertex(solidA.Position + da, clear));
    }

    /// <summary>
    /// Splits the quad along a to c, so the corners must be given in order around its edge.
    /// </summary>
    private static void Quad(List<UIVertex> output, UIVertex a, UIVertex b, UIVertex c, UIVertex d)
    {
        output.Add(a);
        output.Add(b);
        output.Add(c);
        output.Add(a);
        output.Add(c);
        output.Add(d);
    }

    // Gradients: each vertex takes the colour of where it lies, keeping its share of the alpha (fringes stay clear).
    private static void Shade(List<UIVertex> output, int start, in UIDrawCommand cmd)
    {
        var r = Normalize(cmd.Rect);
        var from = cmd.Color;
        var to = cmd.GradientColor;
        // A radial gradient reaches its end colour at half the shorter side and stays there beyond
        // it. The lower bound avoids dividing by zero on an empty rectangle.
        float radius = MathF.Max(1e-3f, MathF.Min(r.Width, r.Height) * 0.5f);
        for (int i = start; i < output.Count; i++)
        {
            var v = output[i];
            float t = cmd.Gradient == UIGradient.Radial
                ? Vector2.Distance(v.Position, r.Center) / radius
                : r.Height > 0f ? (v.Position.Y - r.YMin) / r.Height : 0f;
            var c = Color.Lerp(from, to, Math.Clamp(t, 0f, 1f));
            // Solid vertices have a share of 1 and clear ones 0. A vertex cut out of a fringe lies
            // between: alpha 0.4 with a start alpha of 0.8 gives 0.5, which then scales the
            // gradient's own alpha.
            float share = from.A > 0f ? v.Color.A / from.A : 1f;
            output[i] = v with { Color = c with { A = c.A * share } };
        }
    }

    // Fills.

    private static Rect AxisFillRect(UIFill fill)
    {
        var a = fill.Area;
        float t = Math.Clamp(fill.Amount, 0f, 1f);
        return fill.Method switch
        {
            // Screen y grows downwards: "bottom" origin keeps the lower part.
            FillMethod.Horizontal when fill.Origin == 1 => new Rect(a.XMax - a.Width * t, a.Y, a.Width * t, a.Height),
            FillMethod.Horizontal => new Rect(a.X, a.Y, a.Width * t, a.Height),
            FillMethod.Vertical when fill.Origin == 1 => new Rect(a.X, a.Y, a.Width, a.Height * t),
            FillMethod.Vertical => new Rect(a.X, a.YMax - a.Height * t, a.Width, a.Height * t),
            _ => a,
        };
    }

    /// <summary>Screen angle (clockwise from +x) where a radial fill starts, by origin.</summary>
    public static float RadialOriginAngle(int origin) => origin switch
    {
        1 => 0f,
        2 => 270f,
        3 => 180f,
        _ => 90f,
    };

    /// <summary>The visible sector of a radial fill as (start, sweep), screen degrees.</summary>
    public static (float Start, float Sweep) RadialSector(UIFill fill)
    {
        float sweep = Math.Clamp(fill.Amount, 0f, 1f) * 360f;
        float origin = RadialOriginAngle(fill.Origin);
        // The sweep is never negative: a counter-clockwise fill is given as the range that ends at
        // the origin. Origin 2 with amount 0.25 yields (180, 90), and the start can fall below 0.
        return fill.Clockwise ? (origin, sweep) : (origin - sweep, sweep);
    }

    /// <summary>
    /// The limit is squared, so 0.25 means the centres are less than half a pixel apart.
    /// </summary>
    private static bool RadialConcentric(UIFill fill, Vector2 center) =>
        Vector2.DistanceSquared(fill.Area.Center, center) < 0.25f;

    private static (float, float) CombineRadial(float start, float sweep, UIFill fill)
    {
        var (fs, fsw) = RadialSector(fill);
        if (sweep >= 359.999f)
            return (fs, fsw);
        // A partial arc that is also filled: keep the overlap from the arc's own start.
        float offset = ((fs - start) % 360f + 360f) % 360f;
        // C#'s % keeps the sign, so the extra 360 above brings the offset into range: -90 becomes
        // 270. An arc from 0 sweeping 180 with a fill from 90 sweeping 180 has offset 90 and gives
        // (90, 90).
        float s0 = MathF.Max(0f, offset), s1 = MathF.Min(sweep, offset + fsw);
        return s1 > s0 ? (start + s0, s1 - s0) : (start, 0f);
    }

    private void ClipToFill(List<UIVertex> output, int start, UIFill fill)
    {
        scratch.Clear();
        for (int i = start; i < output.Count; i++)
            scratch.Add(output[i]);
        // The triangles are taken out and only their visible pieces are put back, so returning
        // early for an amount of 0 leaves nothing of the shape.
        output.RemoveRange(start, output.Count - start);
        if (fill.Amount <= 0f)
            return;

        if (fill.Method is FillMethod.Horizontal or FillMethod.Vertical)
        {
            var r = AxisFillRect(fill);
            Span<(Vector2 N, float D)> planes = stackalloc (Vector2, float)[4];
            // A point is inside when n·p >= d. The right and lower limits are negated to fit: -x
            // >= -XMax is the same as x <= XMax.
            planes[0] = (new Vector2(1, 0), r.XMin);
            planes[1] = (new Vector2(-1, 0), -r.XMax);
            planes[2] = (new Vector2(0, 1), r.YMin);
            planes[3] = (new Vector2(0, -1), -r.YMax);
            ClipTriangles(scratch, planes, output);
            return;
        }

        if (fill.Method == FillMethod.Radial360)
        {
            if (fill.Amount >= 1f)
            {
                output.AddRange(scratch);
                return;
            }
            var (s, sweep) = RadialSector(fill);
            var center = fill.Area.Center;
            var input = scratch.ToArray();
            Span<(Vector2 N, float D)> wedge = stackalloc (Vector2, float)[2];
            // A wedge is convex only up to half a turn, so larger fills are cut as two wedges.
            for (float done = 0f; done < sweep - 0.0001f;)
            {
                // A fill of 0.75 sweeps 270 degrees and is cut as 180 and then 90. The wedges
                // share only a border, so their pieces can be appended without overlap. The small
                // tolerance in the loop test stops rounding from adding a sliver.
                float part = MathF.Min(180f, sweep - done);
                float a0 = (s + done) * MathF.PI / 180f, a1 = (s + done + part) * MathF.PI / 180f;
                var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
                var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
                // Inside: cross(d0, v) >= 0 and cross(v, d1) >= 0, written as n·p >= n·c.
                var n0 = new Vector2(-d0.Y, d0.X);
                var n1 = new Vector2(d1.Y, -d1.X);
                wedge[0] = (n0, Vector2.Dot(n0, center));
                wedge[1] = (n1, Vector2.Dot(n1, center));
                ClipTriangles(input, wedge, output);
                done += part;
            }
        }
    }

    /// <summary>
    /// Cuts each triangle by one plane after another, feeding the result of one cut into the next.
    /// The planes must bound a convex region, since a point is kept only if it is inside them all.
    /// </summary>
    private void ClipTriangles(IReadOnlyList<UIVertex> triangles, ReadOnlySpan<(Vector2 N, float D)> planes, List<UIVertex> output)
    {
        for (int t = 0; t + 2 < triangles.Count; t += 3)
        {
            clipIn.Clear();
            clipIn.Add(triangles[t]);
            clipIn.Add(triangles[t + 1]);
            clipIn.Add(triangles[t + 2]);
            foreach (var (n, d) in planes)
            {
                clipOut.Clear();
                int count = clipIn.Count;
                for (int i = 0; i < count; i++)
                {
                    var a = clipIn[i];
                    var b = clipIn[(i + 1) % count];
                    float da = Vector2.Dot(n, a.Position) - d;
                    float db = Vector2.Dot(n, b.Position) - d;
                    if (da >= 0)
                        clipOut.Add(a);
                    if ((da >= 0) != (db >= 0))
                    {
                        // The distances lie on different sides of the plane, so the divisor cannot
                        // be zero. With da = 3 and db = -1, k is 0.75. Blending the colour with
                        // the same k keeps a cut fringe fading as before.
                        float k = da / (da - db);
                        clipOut.Add(new UIVertex(Vector2.Lerp(a.Position, b.Position, k), Color.Lerp(a.Color, b.Color, k)));
                    }
                }
                clipIn.Clear();
                clipIn.AddRange(clipOut);
                if (clipIn.Count < 3)
                    break;
            }
            // A triangle cut by planes stays convex, so a fan from its first vertex covers it.
            // Nothing is added when fewer than three vertices are left.
            for (int i = 1; i + 1 < clipIn.Count; i++)
            {
                output.Add(clipIn[0]);
                output.Add(clipIn[i]);
                output.Add(clipIn[i + 1]);
            }
        }
    }

    // Geometry helpers.

    private static void Rotate(List<UIVertex> output, int start, Vector2 origin, float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        for (int i = start; i < output.Count; i++)
        {
            var v = output[i];
            var d = v.Position - origin;
            output[i] = v with { Position = origin + new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c) };
        }
    }

    /// <summary>Segments for an arc: about three pixels each, at least 24 for a whole circle.</summary>
    public static int Segments(float radius, float sweepDegrees)
    {
        float fraction = MathF.Min(1f, MathF.Abs(sweepDegrees) / 360f);
        // A radius of 40 gives a circumference of about 251, so 84 segments, and a quarter turn
        // gets 21. The cap of 180 is reached at a radius of about 86; beyond that the segments
        // grow longer than three pixels.
        int full = Math.Clamp((int)MathF.Ceiling(2f * MathF.PI * radius / 3f), 24, 180);
        return Math.Max(2, (int)MathF.Ceiling(full * fraction));
    }

    private static void AddArc(List<Vector2> into, Vector2 center, float radius, float startDeg, float sweepDeg, int segments, bool closed = false)
    {
        // A closed arc leaves out its end point, which would repeat the first one; an open arc
        // needs one more point than it has segments.
        int count = closed ? segments : segments + 1;
        for (int i = 0; i < count; i++)
        {
            float a = (startDeg + sweepDeg * i / segments) * MathF.PI / 180f;
            into.Add(center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
        }
    }

    /// <summary>
    /// Turns negative sizes into positive ones over the same area: x 10 with width -4 becomes x 6
    /// with width 4.
    /// </summary>
    private static Rect Normalize(Rect r)
    {
        float x = r.Width < 0 ? r.X + r.Width : r.X;
        float y = r.Height < 0 ? r.Y + r.Height : r.Y;
        return new Rect(x, y, MathF.Abs(r.Width), MathF.Abs(r.Height));
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// Positive when the points run clockwise on screen, as y points down. Fan uses the sign to
    /// choose which side is outside.
    /// </summary>
    private static float SignedArea(List<Vector2> pts)
    {
        float area = 0;
        for (int i = 0; i < pts.Count; i++)
            area += Cross(pts[i], pts[(i + 1) % pts.Count]);
        return area * 0.5f;
    }

    /// <summary>
    /// Returns zero for a vector too short to have a direction, which avoids NaN; SideNormal tests
    /// for that zero.
    /// </summary>
    private static Vector2 SafeNormalize(Vector2 v)
    {
        float l = v.Length();
        return l > 1e-6f ? v / l : Vector2.Zero;
    }

    /// <summary>Outward miter normal at a vertex of a closed outline of the given orientation.</summary>
    private static Vector2 OutlineNormal(Vector2 prev, Vector2 p, Vector2 next, float orientation)
    {
        var e0 = SafeNormalize(p - prev);
        var e1 = SafeNormalize(next - p);
        // For a positive (clockwise on screen) outline the outside is to the left of travel... by sign.
        var n0 = new Vector2(e0.Y, -e0.X) * orientation;
        var n1 = new Vector2(e1.Y, -e1.X) * orientation;
        return Miter(n0, n1);
    }

    /// <summary>
    /// Gives the normal pointing away from the other side of the band. At an open end or a repeated
    /// point one edge has no direction, so the other edge's direction stands in for it.
    /// </summary>
    private static Vector2 SideNormal(Vector2 prev, Vector2 p, Vector2 next, Vector2 towardOther)
    {
        var e0 = SafeNormalize(p - prev);
        var e1 = SafeNormalize(next - p);
        if (e0 == Vector2.Zero)
            e0 = e1;
        if (e1 == Vector2.Zero)
            e1 = e0;
        var n0 = new Vector2(-e0.Y, e0.X);
        var n1 = new Vector2(-e1.Y, e1.X);
        // Both normals flip together, so they stay on the same side of the line and the miter
        // between them remains valid.
        if (Vector2.Dot(n0 + n1, towardOther) > 0)
        {
            n0 = -n0;
            n1 = -n1;
        }
        return Miter(n0, n1);
    }

    /// <summary>
    /// Always takes the same side of the direction of travel, so adding and subtracting it gives
    /// two consistent sides. An end point uses its only segment for both edges.
    /// </summary>
    private static Vector2 MiterNormal(Vector2 prev, Vector2 p, Vector2 next, bool first, bool last)
    {
        var e0 = first ? SafeNormalize(next - p) : SafeNormalize(p - prev);
        var e1 = last ? SafeNormalize(p - prev) : SafeNormalize(next - p);
        return Miter(new Vector2(-e0.Y, e0.X), new Vector2(-e1.Y, e1.X));
    }

    private static Vector2 Miter(Vector2 n0, Vector2 n1)
    {
        var sum = n0 + n1;
        float len = sum.Length();
        // Opposite normals mean the path turns straight back and there is no direction between
        // them, so the first normal is used.
        if (len < 1e-5f)
            return n0;
        var m = sum / len;
        float cos = Vector2.Dot(m, n0);
        // Dividing by the cosine keeps the offset from both edges at 1. At a right angle the
        // cosine is 0.707 and the scale 1.414; at a cosine of 1/3 or less the scale stays at 3.
        float scale = cos > 1f / MiterLimit ? 1f / cos : MiterLimit;
        return m * scale;
    }
}
