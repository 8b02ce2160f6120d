using Raylib_cs;
using Upright.Engine.Core;

namespace Upright.Desktop.Hosting;

/// <summary>Keyboard keys of the window and the engine's names for them.</summary>
internal static class KeyMap
{
    public static readonly (KeyboardKey Raylib, Key Key)[] Pairs = Build();

    private static readonly Dictionary<KeyboardKey, Key> ByRaylib = Pairs.ToDictionary(p => p.Raylib, p => p.Key);

    private static readonly List<KeyboardKey> pressedNow = new();

    /// <summary>
    /// Hands this frame's key presses and releases to the world's input, and returns every key
    /// pressed this frame, the window's own (F11, Alt) too. Presses come from the window's
    /// queue, so a key pressed and let go between two frames (a quick tap, an injected key)
    /// still counts as a press, followed at once by its release. <paramref name="withhold"/>
    /// keeps a key from the game (Enter when Alt+Enter switches the screen).
    /// </summary>
    public static IReadOnlyList<KeyboardKey> Read(InputState input, Func<IReadOnlyList<KeyboardKey>, KeyboardKey?>? withhold = null)
    {
        pressedNow.Clear();
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            pressedNow.Add((KeyboardKey)code);
        var held = withhold?.Invoke(pressedNow);
        foreach (var rl in pressedNow)
        {
            if (rl != held && ByRaylib.TryGetValue(rl, out var key))
                input.KeyDown(key);
        }
        foreach (var (rl, key) in Pairs)
        {
            if (rl == held)
                continue;
            if (Raylib.IsKeyReleased(rl) || (pressedNow.Contains(rl) && !Raylib.IsKeyDown(rl)))
                input.KeyUp(key);
        }
        return pressedNow;
    }

    private static (KeyboardKey, Key)[] Build()
    {
        var list = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Space, Key.Space),
            (KeyboardKey.LeftShift, Key.LeftShift),
            (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.Escape, Key.Escape),
            (KeyboardKey.Enter, Key.Enter),
            (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Backspace, Key.Backspace),
            (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Left, Key.Left),
            (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Up, Key.Up),
            (KeyboardKey.Down, Key.Down),
            (KeyboardKey.F1, Key.F1),
            (KeyboardKey.F2, Key.F2),
            (KeyboardKey.F3, Key.F3),
            (KeyboardKey.F12, Key.F12),
            (KeyboardKey.Minus, Key.Minus),
            (KeyboardKey.Equal, Key.Equal),
        };
        for (int i = 0; i < 26; i++)
            list.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++)
            list.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
        return list.ToArray();
    }
}
