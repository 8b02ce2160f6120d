using System.Numerics;
using Upright.Engine.Core;

namespace Upright.Engine.UI;

/// <summary>
/// Keyboard and gamepad focus over the controls on screen. The controls it can reach are the
/// ones a tap could reach: laid out, interactable, navigable, and topmost at their own centre,
/// so a card or a screen over others keeps the focus to itself without being told. Tab and
/// Shift+Tab go through them in reading order; the arrow keys, the d-pad and the stick go to the
/// nearest one in that direction; Enter or the pad's A presses the focused one. The focus is on
/// show (a ring around the control) from the first key or pad move until the pointer is pressed
/// again; when its control goes away it moves to the control marked to take the focus first, if
/// one is on screen.
/// </summary>
public sealed class UIFocus
{
    /// <summary>How far the stick must lean before it moves the focus.</summary>
    public const float StickThreshold = 0.5f;

    /// <summary>Real seconds a held direction waits before repeating, and then between repeats.</summary>
    public const float RepeatDelay = 0.4f;
    public const float RepeatInterval = 0.15f;

    // Moves off the line of travel count this much more than moves along it.
    private const float SidewaysWeight = 2f;

    private readonly UISystem ui;
    private readonly List<UISelectable> reachable = new();
    private Vector2 heldDirection;
    private float repeatIn;

    internal UIFocus(UISystem ui) => this.ui = ui;

    /// <summary>The control with the focus, or none.</summary>
    public UISelectable? Focused { get; private set; }

    /// <summary>The focus is on show and Enter presses it: the player used keys or the pad since the last pointer press.</summary>
    public bool Visible { get; private set; }

    /// <summary>The ring's colour and thickness in window pixels at the reference scale.</summary>
    public Color RingColor { get; set; } = Color.White;

    public Color RingShadowColor { get; set; } = new(0.06f, 0.07f, 0.1f, 0.75f);

    public float RingThickness { get; set; } = 10f;

    /// <summary>Puts the focus on <paramref name="control"/> (none clears it) and on show.</summary>
    public void Focus(UISelectable? control)
    {
        Focused = control;
        Visible = control is not null;
    }

    /// <summary>Takes the focus off show (the pointer was pressed); the control keeps it for the next key.</summary>
    public void Hide() => Visible = false;

    /// <summary>The controls the focus can reach now, in reading order (top row first, left to right).</summary>
    public IReadOnlyList<UISelectable> Reachable
    {
        get
        {
            Collect();
            return reachable;
        }
    }

    /// <summary>Moves to the next control in reading order, or the previous one.</summary>
    public void Next(bool backwards = false)
    {
        Collect();
        if (!Show())
            return;
        if (reachable.Count == 0)
            return;
        int at = Focused is null ? -1 : reachable.IndexOf(Focused);
        int n = reachable.Count;
        at = at < 0 ? (backwards ? n - 1 : 0) : (at + (backwards ? n - 1 : 1)) % n;
        Focused = reachable[at];
    }

    /// <summary>Moves to the nearest control in <paramref name="direction"/> (window pixels, y down); stays put when there is none.</summary>
    public void Move(Vector2 direction)
    {
        Collect();
        if (!Show() || Focused is null || direction == Vector2.Zero)
            return;
        var d = Vector2.Normalize(direction);
        var from = CenterOf(Focused);
        UISelectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in reachable)
        {
            if (c == Focused)
                continue;
            var v = CenterOf(c) - from;
            float along = Vector2.Dot(v, d);
            if (along <= 1f)
                continue;
            float sideways = MathF.Abs(v.X * d.Y - v.Y * d.X);
            float score = along + sideways * SidewaysWeight;
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        if (best is not null)
            Focused = best;
    }

    /// <summary>Presses the focused control when the focus is on show; true when something was pressed.</summary>
    public bool Submit()
    {
        if (!Visible || Focused is null || !IsReachable(Focused))
            return false;
        return Focused.Submit();
    }

    // The focus comes on show on the first key; a first key only shows where it is.
    private bool Show()
    {
        if (Focused is not null && !IsReachable(Focused))
            Focused = null;
        Focused ??= FirstChoice();
        if (Visible)
            return true;
        Visible = true;
        if (Focused is null && reachable.Count > 0)
            Focused = reachable[0];
        return false;
    }

    private UISelectable? FirstChoice()
    {
        foreach (var c in reachable)
        {
            if (c.focusFirst)
                return c;
        }
        return null;
    }

    /// <summary>Reads the keys and the pad of this frame: navigation moves, Enter and A press.</summary>
    internal void ProcessInput(InputState input, float unscaledDelta)
    {
        if (input.GetKeyDown(Key.Tab))
            Next(backwards: input.ShiftHeld);

        var direction = Direction(input);
        if (direction != Vector2.Zero)
        {
            bool fresh = direction != heldDirection || PressedNow(input);
            repeatIn -= unscaledDelta;
            if (fresh || repeatIn <= 0f)
            {
                Move(direction);
                repeatIn = fresh ? RepeatDelay : RepeatInterval;
            }
        }
        heldDirection = direction;

        if (input.GetKeyDown(Key.Enter) || input.GetPadButtonDown(PadButton.A))
        {
            if (Submit())
            {
                input.ConsumeKeyDown(Key.Enter);
                input.ConsumePadButtonDown(PadButton.A);
            }
        }
    }

    /// <summary>Whether this frame's input moves or presses the focus, so the UI lays out first.</summary>
    internal bool HasInput(InputState input) =>
        input.GetKeyDown(Key.Tab) || input.GetKeyDown(Key.Enter) || input.GetPadButtonDown(PadButton.A)
        || Direction(input) != Vector2.Zero || heldDirection != Vector2.Zero;

    // One of the four directions held (or tapped) this frame, from the arrows, the d-pad or the stick.
    private static Vector2 Direction(InputState input)
    {
        if (Held(input, Key.Up, PadButton.DPadUp))
            return -Vector2.UnitY;
        if (Held(input, Key.Down, PadButton.DPadDown))
            return Vector2.UnitY;
        if (Held(input, Key.Left, PadButton.DPadLeft))
            return -Vector2.UnitX;
        if (Held(input, Key.Right, PadButton.DPadRight))
            return Vector2.UnitX;
        var s = input.PadStick;
        if (MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)) < StickThreshold)
            return Vector2.Zero;
        return MathF.Abs(s.X) >= MathF.Abs(s.Y) ? new Vector2(MathF.Sign(s.X), 0f) : new Vector2(0f, MathF.Sign(s.Y));
    }

    private static bool PressedNow(InputState input) =>
        input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.Right)
        || input.GetPadButtonDown(PadButton.DPadUp) || input.GetPadButtonDown(PadButton.DPadDown)
        || input.GetPadButtonDown(PadButton.DPadLeft) || input.GetPadButtonDown(PadButton.DPadRight);

    // A key let go before the frame saw it held still counts for the frame it was pressed in.
    private static bool Held(InputState input, Key key, PadButton button) =>
        input.GetKey(key) || input.GetKeyDown(key) || input.GetPadButton(button) || input.GetPadButtonDown(button);

    /// <summary>After a layout: a focus on show whose control went away moves to the first choice on screen.</summary>
    internal void Validate()
    {
        if (!Visible || (Focused is not null && IsReachable(Focused)))
            return;
        Collect();
        Focused = FirstChoice();
    }

    /// <summary>The ring around the focused control, on top of everything the UI drew.</summary>
    internal void Draw(UIDrawList list, double time)
    {
        if (!Visible || Focused is null || Focused.GetComponent<UIRect>() is not { Canvas: { } canvas } rect)
            return;
        float scale = canvas.ScaleFactor;
        var box = rect.ScreenRect;
        if (box.Width <= 0f || box.Height <= 0f)
            return;
        float thickness = MathF.Max(2f, RingThickness * scale);
        float gap = thickness * 0.9f;
        float radius = MathF.Min(MathF.Min(box.Width, box.Height) * 0.5f, CornerOf(Focused, box, scale * rect.CanvasScale.X)) + gap;
        box = new Rect(box.X - gap, box.Y - gap, box.Width + gap * 2f, box.Height + gap * 2f);
        radius = MathF.Min(radius, MathF.Min(box.Width, box.Height) * 0.5f);
        // A slow breath, so the ring reads as a cursor and not as part of the button.
        float breath = 0.8f + 0.2f * MathF.Sin((float)(time * Math.PI * 2.0 / 1.4));
        AddRoundedOutline(list, box, radius, thickness * 1.8f, RingShadowColor);
        AddRoundedOutline(list, box, radius, thickness, RingColor with { A = RingColor.A * breath });
    }

    // The ring follows the control's own rounding: its face's corners, or a circle for a round button.
    private static float CornerOf(UISelectable control, Rect box, float scale)
    {
        var face = control.GetComponent<UIImage>();
        if (face is null)
        {
            foreach (var child in control.Transform.Children)
            {
                if (child.GameObject.ActiveSelf && child.GameObject.GetComponent<UIImage>() is { } image
                    && child.GameObject.GetComponent<UIRect>() is { } r && r.ScreenRect.Width >= box.Width * 0.9f)
                {
                    face = image;
                    break;
                }
            }
        }
        return face?.sprite switch
        {
            SpriteShapes.Circle => float.MaxValue,
            SpriteShapes.RoundedRect => face.cornerRadius * scale,
            _ => 12f * scale,
        };
    }

    private static void AddRoundedOutline(UIDrawList list, Rect box, float radius, float thickness, Color color)
    {
        int start = list.Points.Count;
        const int cornerSteps = 8;
        Span<Vector2> centres =
        [
            new(box.XMax - radius, box.YMin + radius),
            new(box.XMax - radius, box.YMax - radius),
            new(box.XMin + radius, box.YMax - radius),
            new(box.XMin + radius, box.YMin + radius),
        ];
        for (int corner = 0; corner < 4; corner++)
        {
            // Corners clockwise on screen from the top right, each a quarter turn.
            float a0 = -MathF.PI / 2f + corner * MathF.PI / 2f;
            for (int i = 0; i <= cornerSteps; i++)
            {
                float a = a0 + i * (MathF.PI / 2f) / cornerSteps;
                var p = centres[corner] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
                // Corners that meet (a pill's ends) would repeat a point, and a repeated point spikes the join.
                if (list.Points.Count > start && Vector2.DistanceSquared(list.Points[^1], p) < 0.25f)
                    continue;
                list.Points.Add(p);
            }
        }
        if (list.Points.Count - start > 2 && Vector2.DistanceSquared(list.Points[^1], list.Points[start]) < 0.25f)
            list.Points.RemoveAt(list.Points.Count - 1);
        list.Add(new UIDrawCommand
        {
            Kind = UIDrawKind.Stroke,
            Rect = box,
            Color = color,
            Thickness = thickness,
            Closed = true,
            PointStart = start,
            PointCount = list.Points.Count - start,
        });
    }

    private void Collect()
    {
        reachable.Clear();
        ui.CollectSelectables(reachable);
        reachable.RemoveAll(c => !c.navigable || !c.IsInteractable() || !IsReachable(c));
        // Reading order: rows from the top, a row being the controls whose centres lie within
        // half a control's height of the row's first one, then left to right within a row.
        reachable.Sort((a, b) => CenterOf(a).Y.CompareTo(CenterOf(b).Y));
        int rowStart = 0;
        while (rowStart < reachable.Count)
        {
            var first = reachable[rowStart];
            float top = CenterOf(first).Y;
            float tolerance = HeightOf(first) * 0.5f;
            int rowEnd = rowStart + 1;
            while (rowEnd < reachable.Count && CenterOf(reachable[rowEnd]).Y - top <= tolerance)
                rowEnd++;
            reachable.Sort(rowStart, rowEnd - rowStart, Comparer<UISelectable>.Create((a, b) => CenterOf(a).X.CompareTo(CenterOf(b).X)));
            rowStart = rowEnd;
        }
    }

    private bool IsReachable(UISelectable control)
    {
        if (!control.IsAlive || !control.IsActiveAndEnabled || control.GetComponent<UIRect>() is not { Canvas: not null } rect)
            return false;
        return UISystem.FindHandler<UISelectable>(ui.RaycastTarget(rect.ScreenCenter)) == control;
    }

    private static Vector2 CenterOf(UISelectable c) => c.GetComponent<UIRect>()?.ScreenCenter ?? default;

    private static float HeightOf(UISelectable c) => c.GetComponent<UIRect>()?.ScreenRect.Height ?? 0f;
}
