using System.Numerics;

namespace Upright.Engine.Core;

/// <summary>
/// Keyboard and pointer state of the current frame. Hosts feed raw events in
/// between frames; the world latches them at the start of each frame so that
/// "pressed this frame" holds for exactly one frame.
/// Pointer positions are window pixels with the origin at the top-left.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> held = new();
    private readonly HashSet<Key> pressed = new();
    private readonly HashSet<Key> released = new();
    private readonly HashSet<Key> pendingDown = new();
    private readonly HashSet<Key> pendingUp = new();
    private readonly List<PointerEvent> pendingPointer = new();
    private readonly List<PointerEvent> pointerEvents = new();

    public Vector2 PointerPosition { get; private set; }

    public bool PointerHeld { get; private set; }

    /// <summary>Wheel or swipe scroll this frame.</summary>
    public float Scroll { get; private set; }

    private float pendingScroll;

    /// <summary>Pointer presses and releases of this frame, in the order they happened.</summary>
    public IReadOnlyList<PointerEvent> PointerEvents => pointerEvents;

    public bool GetKey(Key key) => held.Contains(key);

    public bool GetKeyDown(Key key) => pressed.Contains(key);

    public bool GetKeyUp(Key key) => released.Contains(key);

    public bool PointerDownThisFrame => pointerEvents.Any(e => e.Kind == PointerEventKind.Down);

    public bool PointerUpThisFrame => pointerEvents.Any(e => e.Kind == PointerEventKind.Up);

    // Host side.

    public void KeyDown(Key key) => pendingDown.Add(key);

    public void KeyUp(Key key) => pendingUp.Add(key);

    public void PointerMove(Vector2 position) => pendingPointer.Add(new PointerEvent(PointerEventKind.Move, position));

    public void PointerDown(Vector2 position) => pendingPointer.Add(new PointerEvent(PointerEventKind.Down, position));

    public void PointerUp(Vector2 position) => pendingPointer.Add(new PointerEvent(PointerEventKind.Up, position));

    public void AddScroll(float amount) => pendingScroll += amount;

    /// <summary>
    /// Takes pointer presses and releases of this frame away from everyone who reads input
    /// later in the frame (an overlay drawn above the game handled them). <paramref name="match"/>
    /// sees each event once, in order; without it every event is taken. Returns how many were taken.
    /// </summary>
    public int ConsumePointerEvents(Func<PointerEvent, bool>? match = null)
    {
        int kept = 0;
        int before = pointerEvents.Count;
        for (int i = 0; i < before; i++)
        {
            var e = pointerEvents[i];
            if (match is not null && !match(e))
                pointerEvents[kept++] = e;
        }
        pointerEvents.RemoveRange(kept, before - kept);
        return before - kept;
    }

    internal void Latch()
    {
        pressed.Clear();
        released.Clear();
        foreach (var key in pendingDown)
        {
            if (held.Add(key))
                pressed.Add(key);
        }
        foreach (var key in pendingUp)
        {
            if (held.Remove(key))
                released.Add(key);
            else if (pressed.Contains(key))
                released.Add(key);
        }
        pendingDown.Clear();
        pendingUp.Clear();

        pointerEvents.Clear();
        foreach (var e in pendingPointer)
        {
            PointerPosition = e.Position;
            if (e.Kind == PointerEventKind.Down)
                PointerHeld = true;
            else if (e.Kind == PointerEventKind.Up)
                PointerHeld = false;
            if (e.Kind != PointerEventKind.Move)
                pointerEvents.Add(e);
        }
        pendingPointer.Clear();
        Scroll = pendingScroll;
        pendingScroll = 0f;
    }
}
