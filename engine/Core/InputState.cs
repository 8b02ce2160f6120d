using System.Numerics;

namespace Upright.Engine.Core;

/// <summary>
/// Keyboard, gamepad and pointer state of the current frame. Hosts feed raw events in
/// between frames; the world latches them at the start of each frame so that
/// "pressed this frame" holds for exactly one frame.
/// Pointer positions are window pixels with the origin at the top-left.
/// </summary>
public sealed class InputState
{
    private readonly Buttons<Key> keys = new();
    private readonly Buttons<PadButton> pad = new();
    private readonly List<PointerEvent> pendingPointer = new();
    private readonly List<PointerEvent> pointerEvents = new();

    public Vector2 PointerPosition { get; private set; }

    public bool PointerHeld { get; private set; }

    /// <summary>Wheel or swipe scroll this frame.</summary>
    public float Scroll { get; private set; }

    private float pendingScroll;

    /// <summary>Pointer presses and releases of this frame, in the order they happened.</summary>
    public IReadOnlyList<PointerEvent> PointerEvents => pointerEvents;

    public bool GetKey(Key key) => !buttonsTaken && keys.Held(key);

    public bool GetKeyDown(Key key) => !buttonsTaken && keys.Pressed(key);

    public bool GetKeyUp(Key key) => !buttonsTaken && keys.Released(key);

    /// <summary>Either shift key is held.</summary>
    public bool ShiftHeld => keys.Held(Key.LeftShift) || keys.Held(Key.RightShift);

    public bool GetPadButton(PadButton button) => !buttonsTaken && pad.Held(button);

    public bool GetPadButtonDown(PadButton button) => !buttonsTaken && pad.Pressed(button);

    public bool GetPadButtonUp(PadButton button) => !buttonsTaken && pad.Released(button);

    /// <summary>The left stick: x to the right, y downwards (like window pixels), each −1 to 1.</summary>
    public Vector2 PadStick => buttonsTaken ? Vector2.Zero : stick;

    private Vector2 stick;
    private Vector2 pendingStick;
    private bool buttonsTaken;

    /// <summary>
    /// For the rest of this frame every key, pad button and the stick read as at rest to
    /// everyone who reads input later (a full-screen overlay above the game has them).
    /// </summary>
    public void ConsumeButtons() => buttonsTaken = true;

    /// <summary>
    /// Takes a press of this frame away from everyone who reads input later in the frame
    /// (the UI pressed its focused button with it). True when there was a press to take.
    /// </summary>
    public bool ConsumeKeyDown(Key key) => keys.ConsumePress(key);

    public bool ConsumePadButtonDown(PadButton button) => pad.ConsumePress(button);

    /// <summary>
    /// Takes a key from everyone who reads input later, for as long as it stays down: from now
    /// until it is let go it reads as neither pressed, held nor released (a screen that uses the
    /// arrows for itself keeps the UI's focus from moving with them and from repeating).
    /// </summary>
    public void TakeKey(Key key) => keys.Take(key);

    public void TakePadButton(PadButton button) => pad.Take(button);

    public bool PointerDownThisFrame => pointerEvents.Any(e => e.Kind == PointerEventKind.Down);

    public bool PointerUpThisFrame => pointerEvents.Any(e => e.Kind == PointerEventKind.Up);

    // Host side.

    public void KeyDown(Key key) => keys.Down(key);

    public void KeyUp(Key key) => keys.Up(key);

    public void PadButtonDown(PadButton button) => pad.Down(button);

    public void PadButtonUp(PadButton button) => pad.Up(button);

    /// <summary>Where the left stick stands now; values outside −1..1 are clamped.</summary>
    public void SetPadStick(Vector2 stick) =>
        pendingStick = float.IsFinite(stick.X) && float.IsFinite(stick.Y) ? Vector2.Clamp(stick, -Vector2.One, Vector2.One) : Vector2.Zero;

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
        keys.Latch();
        pad.Latch();
        stick = pendingStick;
        buttonsTaken = false;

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

    /// <summary>Held, pressed and released sets of one kind of button, latched once a frame.</summary>
    private sealed class Buttons<T> where T : notnull
    {
        private readonly HashSet<T> held = new();
        private readonly HashSet<T> pressed = new();
        private readonly HashSet<T> released = new();
        private readonly HashSet<T> pendingDown = new();
        private readonly HashSet<T> pendingUp = new();
        private readonly HashSet<T> taken = new();

        public bool Held(T b) => held.Contains(b) && !taken.Contains(b);

        public bool Pressed(T b) => pressed.Contains(b) && !taken.Contains(b);

        public bool Released(T b) => released.Contains(b);

        public bool ConsumePress(T b) => pressed.Remove(b);

        // Only a button that is down can be taken; it is given back when it is let go.
        public void Take(T b)
        {
            if (held.Contains(b) || pressed.Contains(b))
                taken.Add(b);
        }

        public void Down(T b) => pendingDown.Add(b);

        public void Up(T b) => pendingUp.Add(b);

        public void Latch()
        {
            pressed.Clear();
            released.Clear();
            foreach (var b in pendingDown)
            {
                if (held.Add(b))
                    pressed.Add(b);
            }
            foreach (var b in pendingUp)
            {
                // A press and release between two frames still counts as a press this frame.
                // A taken button goes back quietly: whoever took it had its press.
                bool wasTaken = taken.Remove(b);
                bool wasDown = held.Remove(b) || pressed.Contains(b);
                if (wasDown && !wasTaken)
                    released.Add(b);
            }
            pendingDown.Clear();
            pendingUp.Clear();
        }
    }
}
