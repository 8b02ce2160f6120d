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

    public void AddRect(Rect rect, Color color, float radius = 0f) =>
        commands.Add(new UIDrawCommand { Kind = UIDrawKind.Rect, Rect = rect, Color = color, Radius = radius, Sweep = 360 });
}
