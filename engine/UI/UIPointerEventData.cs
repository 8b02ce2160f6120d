using System.Numerics;

namespace Upright.Engine.UI;

/// <summary>One pointer event as handlers see it.</summary>
public sealed class UIPointerEventData
{
    /// <summary>Window pixels, top-left origin.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Where the pointer went down, window pixels.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the last drag call, window pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>The element hit at <see cref="Position"/>, if any.</summary>
    public UIRect? Hit { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>Seconds the pointer has been down (real time).</summary>
    public float HeldTime { get; internal set; }

    /// <summary>A click still counts: no drag took the press over.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>Wheel steps this frame, positive away from the user.</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>Converts a window pixel into a canvas position (reference units, y up) for an element's canvas.</summary>
    public static Vector2 ToCanvas(UIRect element, Vector2 screen) =>
        element.Canvas is { } c ? c.ScreenToCanvas(screen) : screen;
}
