using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Diagnostics;

namespace Upright.Engine.Hosting;

/// <summary>
/// Runs a world with no window: fixed frame time, scripted pointer and keys.
/// Used by tests, tools and benchmarks, and by the program's --headless mode.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(World world, float frameTime = 1f / 60f)
    {
        World = world;
        FrameTime = frameTime;
        // Nothing here draws: the UI's draw list is built only when something asks for it.
        UI.UISystem.For(world).DrawEveryFrame = false;
    }

    public World World { get; }

    public float FrameTime { get; set; }

    public Log Log => World.Log;

    public int Frame => World.Time.FrameCount;

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Time.RealtimeSinceStartup += FrameTime;
            World.Frame(FrameTime);
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="maxFrames"/> ran; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Step();
        }
        return condition();
    }

    public Vector2 ScreenCentre => new(World.Screen.Width / 2f, World.Screen.Height / 2f);

    /// <summary>A press and release at <paramref name="point"/> (window pixels, top-left origin), seen in the next frame.</summary>
    public void Tap(Vector2 point)
    {
        World.Input.PointerMove(point);
        World.Input.PointerDown(point);
        World.Input.PointerUp(point);
    }

    public void Tap() => Tap(ScreenCentre);

    public void PointerDown(Vector2 point)
    {
        World.Input.PointerMove(point);
        World.Input.PointerDown(point);
    }

    public void PointerMove(Vector2 point) => World.Input.PointerMove(point);

    public void PointerUp(Vector2 point)
    {
        World.Input.PointerMove(point);
        World.Input.PointerUp(point);
    }

    public void KeyDown(Key key) => World.Input.KeyDown(key);

    public void KeyUp(Key key) => World.Input.KeyUp(key);

    /// <summary>Presses and releases a key over two frames.</summary>
    public void PressKey(Key key)
    {
        KeyDown(key);
        Step();
        KeyUp(key);
    }

    public void PadButtonDown(PadButton button) => World.Input.PadButtonDown(button);

    public void PadButtonUp(PadButton button) => World.Input.PadButtonUp(button);

    /// <summary>Presses and releases a gamepad button over two frames.</summary>
    public void PressPadButton(PadButton button)
    {
        PadButtonDown(button);
        Step();
        PadButtonUp(button);
    }

    public void SetPadStick(Vector2 stick) => World.Input.SetPadStick(stick);

    public void Pause() => World.SetApplicationPaused(true);

    public void Resume() => World.SetApplicationPaused(false);
}
