using System.Numerics;
using Upright.Engine.Core;

namespace Upright.Engine.UI;

/// <summary>
/// What the UI draws this frame, in order (later on top). Rebuilt every frame; the
/// lists keep their storage so building it allocates nothing in steady state.
/// </summary>
public sealed class UIDrawList
{
    private readonly List<UIDrawCommand> commands = new();
    private readonly List<Vector2> points = new();

    public IReadOnlyList<UIDrawCommand> Commands => commands;

    public List<Vector2> Points => points;

    public int Count => commands.Count;

    public UIDrawCommand this[int index] => commands[index];

    public void Clear()
    {
        commands.Clear();
        points.Clear();
    }

    public void Add(in UIDrawCommand command) => commands.Add(command);

    public ReadOnlySpan<Vector2> PointsOf(in UIDrawCommand command) =>
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(points).Slice(command.PointStart, command.PointCount);

    public IEnumerable<UIDrawCommand> OfKind(UIDrawKind kind) => commands.Where(c => c.Kind == kind);

    /// <summary>Every text drawn, in order; handy for tests and logs.</summary>
    public IEnumerable<string> Texts => commands.Where(c => c.Kind == UIDrawKind.Text).Select(c => c.Text ?? "");

    /// <summary>
    /// Whether opaque upright rectangles drawn outside any clip cover the whole screen of
    /// <paramref name="width"/> x <paramref name="height"/> between them: then nothing drawn
    /// under the UI (the 3D scene) can show, and the host may leave it out.
    /// </summary>
    public bool CoversScreen(float width, float height)
    {
        var cover = new List<Rect>();
        bool clipped = false;
        foreach (var cmd in commands)
        {
            if (cmd.Kind == UIDrawKind.SetClip)
                clipped = true;
            else if (cmd.Kind == UIDrawKind.ClearClip)
                clipped = false;
            else if (!clipped && IsOpaqueRect(cmd))
                cover.Add(Upright(cmd.Rect));
        }
        return cover.Count > 0 && Covers(cover, width, height);
    }

    // What the tessellator draws as one plain quad in a colour that hides what is under it.
    private static bool IsOpaqueRect(in UIDrawCommand cmd) =>
        cmd.Kind == UIDrawKind.Rect && cmd.Radius <= 0.01f && cmd.Rotation == 0f && !cmd.Fill.IsActive
        && cmd.Color.A8 == 255 && (cmd.Gradient == UIGradient.None || cmd.GradientColor.A8 == 255);

    private static Rect Upright(Rect r) =>
        Rect.FromMinMax(MathF.Min(r.XMin, r.XMax), MathF.Min(r.YMin, r.YMax), MathF.Max(r.XMin, r.XMax), MathF.Max(r.YMin, r.YMax));

    // Cut the screen into bands at every rectangle's top and bottom; each band must be covered
    // from side to side, without a gap, by the rectangles that span all of it.
    private static bool Covers(List<Rect> rects, float width, float height)
    {
        var edges = new List<float> { 0f, height };
        foreach (var r in rects)
        {
            if (r.YMin > 0f && r.YMin < height)
                edges.Add(r.YMin);
            if (r.YMax > 0f && r.YMax < height)
                edges.Add(r.YMax);
        }
        edges.Sort();
        var spans = new List<(float From, float To)>();
        for (int i = 0; i + 1 < edges.Count; i++)
        {
            float top = edges[i], bottom = edges[i + 1];
            if (bottom <= top)
                continue;
            spans.Clear();
            foreach (var r in rects)
            {
                if (r.YMin <= top && r.YMax >= bottom)
                    spans.Add((r.XMin, r.XMax));
            }
            spans.Sort();
            float reached = 0f;
            foreach (var (from, to) in spans)
            {
                if (from > reached)
                    break;
                reached = MathF.Max(reached, to);
            }
            if (reached < width)
                return false;
        }
        return true;
    }

    public void AddRect(Rect rect, Color color, float radius = 0f) =>
        commands.Add(new UIDrawCommand { Kind = UIDrawKind.Rect, Rect = rect, Color = color, Radius = radius, Sweep = 360 });
}
