using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Upright.Engine.Content;
using Upright.Engine.Core;
using Upright.Engine.Diagnostics;
using Upright.Engine.Platform;
using Upright.Engine.UI;
using Upright.Game;

namespace Upright.Desktop.Hosting;

/// <summary>The game in a native window: mouse as touch, keyboard, focus as app pause.</summary>
public static class WindowRun
{
    public const string TestScene = "scenes/testbed";

    public static int Run(Options options)
    {
        if (!DisplayCheck.HasDisplay())
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
            return 1;
        }

        // The world's wall clock, read from launch: real time since startup counts from here.
        var clock = TimeProvider.System;
        var launch = clock.GetTimestamp();
        var boot = HeadlessRun.ToBoot(options);
        boot.Clock = clock;
        // A scripted run (a frame count or autoplay) repeats exactly: one seed for all of them.
        if (IsScripted(options))
            boot.Seed ??= HeadlessRun.DefaultSeed;
        // Reading and checking the content and finding the audio device take as long as opening
        // the window; they need neither the window nor each other, so they run beside it.
        var content = ContentLibrary.OpenChecked(boot.ContentDir, typeof(GameBoot).Assembly);
        // Raylib's own messages go to the game's log, never to standard output (they wait for it).
        RaylibLog.Install();
        Upright.Desktop.Audio.RaylibSoundBackend.OpenDeviceEarly();
        var icon = WindowIcon.LayOutAside();
        // The window opens as the player left it: the store's file is read before the game opens it.
        var placement = WindowPlacement.Choose(options, WindowPlacement.Remembered(DataFolder.Resolve(boot.DataDir).PrefsFilePath));
        if (!OpenWindow(placement, icon, out var iconProblem))
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
            return 1;
        }

        World? world = null;
        var drawers = new List<IFrameDrawer>();
        try
        {
            boot.Content = content.GetAwaiter().GetResult();
            // The world starts at the size the window has now, so screens laid out at creation fit it.
            (boot.Width, boot.Height) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            // The frame-rate corner is for the test scene; F3 shows it anywhere.
            world = GameBoot.Boot(boot, w =>
            {
                RaylibLog.Attach(w.Log);
                DesktopServices.Install(w, drawers, showFrameRate: boot.Scene == TestScene);
                HeadlessRun.StartAtLevel(options);
            });
            if (iconProblem is not null)
                world.Log.Warning($"[Window] The window keeps the system's icon: {iconProblem}");
            world.Log.Info($"[Window] {placement.Width} x {placement.Height}{(placement.Fullscreen ? ", filling the screen" : "")}");
            placement.Bind(world.Prefs);
            Raylib.SetTargetFPS(world.Time.TargetFrameRate);
            Loop(world, options, drawers, placement, launch);
            placement.Flush();
        }
        finally
        {
            foreach (var d in drawers)
                d.Dispose();
            // The world closes its audio output and its log file with itself.
            if (world is not null)
                RaylibLog.Detach(world.Log);
            world?.Dispose();
            Raylib.CloseWindow();
        }
        return 0;
    }

    // Opens the window hidden, sizes it for the monitor when no size is known yet, gives it
    // its icon, and shows it (filling the screen when the player left it so).
    private static bool OpenWindow(WindowPlacement placement, Task<UIDrawList> icon, out string? iconProblem)
    {
        iconProblem = null;
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(placement.Width, placement.Height, App.ProductName);
        if (!Raylib.IsWindowReady())
            return false;
        Raylib.SetWindowMinSize(WindowPlacement.MinSide, WindowPlacement.MinSide);
        Raylib.SetExitKey(KeyboardKey.Null);
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw > 0 && mh > 0)
        {
            var (w, h) = placement.FitsMonitor
                ? WindowPlacement.FitPortrait(mw, mh)
                : WindowPlacement.Within(placement.Width, placement.Height, mw, mh);
            if (w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight())
                Raylib.SetWindowSize(w, h);
            var corner = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowPosition((int)corner.X + (mw - w) / 2, (int)corner.Y + (mh - h) / 2);
            placement.Opened(w, h);
        }
        iconProblem = WindowIcon.Apply(icon);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (placement.Fullscreen)
            Raylib.ToggleBorderlessWindowed();
        return true;
    }

    /// <summary>F11, or Alt with Enter: the window fills the screen, or goes back to its size.</summary>
    public static bool IsFullscreenToggle(IReadOnlyList<KeyboardKey> pressed) =>
        pressed.Contains(KeyboardKey.F11) || (pressed.Contains(KeyboardKey.Enter) && AltHeld(pressed));

    private static bool AltHeld(IReadOnlyList<KeyboardKey> pressed) =>
        Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)
        || pressed.Contains(KeyboardKey.LeftAlt) || pressed.Contains(KeyboardKey.RightAlt);

    /// <summary>A run with a frame count, or one that plays the autoplayer's taps.</summary>
    public static bool IsScripted(Options options) => options.Frames is not null || options.Autoplay;

    private static void Loop(World world, Options options, List<IFrameDrawer> drawers, WindowPlacement placement, long launch)
    {
        bool scripted = IsScripted(options);
        bool wasFocused = false;
        bool paused = false;
        int frame = 0;
        var work = new Stopwatch();
        var frameTimes = new List<double>();
        while (!Raylib.WindowShouldClose())
        {
            frame++;
            work.Restart();
            if (ReadInput(world, options, frame))
            {
                Raylib.ToggleBorderlessWindowed();
                world.Log.Info(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)
                    ? "[Window] Filling the screen"
                    : $"[Window] Back in a window of {placement.Width} x {placement.Height}");
            }
            world.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            placement.Observe(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode),
                world.Clock.GetElapsedTime(launch).TotalSeconds);

            // Losing focus after having it, or being minimised, sends the app to the background;
            // a scripted run plays on whatever the desktop around it does.
            bool focused = Raylib.IsWindowFocused();
            bool minimised = Raylib.IsWindowMinimized();
            bool shouldPause = !scripted && (minimised || (wasFocused && !focused));
            if (focused)
                wasFocused = true;
            if (shouldPause != paused)
            {
                paused = shouldPause;
                world.SetApplicationPaused(paused);
            }

            // A scripted run steps 1/60 s a frame and keeps its real time by the frames too (the
            // return-to-game ad counts it), so its taps and screenshots repeat on a busy machine.
            float dt = frame == 1 || scripted ? 1f / 60f : Raylib.GetFrameTime();
            world.Time.RealtimeSinceStartup = scripted ? frame / 60.0 : world.Clock.GetElapsedTime(launch).TotalSeconds;
            world.Frame(dt);

            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(24, 26, 32, 255));
            foreach (var d in drawers)
                d.Draw(world);
            bool last = options.Frames is { } max && frame >= max;
            // Frame work: the update and the drawing, flushed, without the wait for the display.
            Rlgl.DrawRenderBatchActive();
            if (frame > 30)
                frameTimes.Add(work.Elapsed.TotalMilliseconds);
            if (last && options.Screenshot is { } shot)
                SaveScreenshot(shot, world);
            Raylib.EndDrawing();
            if (frame == 1)
                world.Log.Info($"First frame drawn {world.Clock.GetElapsedTime(launch).TotalMilliseconds:0} ms after launch");
            if (last)
                break;
            if (QuitSignal.Of(world).Requested)
            {
                world.Log.Info("Quit from the game");
                break;
            }
        }
        LogFrameTimes(world, frameTimes);
    }

    private static void LogFrameTimes(World world, List<double> times)
    {
        if (times.Count == 0)
            return;
        times.Sort();
        world.Log.Info($"Frame work over {times.Count} frames: p50 {Percentile.Of(times, 0.5):0.00} ms, p95 {Percentile.Of(times, 0.95):0.00} ms");
    }

    // Returns whether the player asked to fill the screen or leave it this frame.
    private static bool ReadInput(World world, Options options, int frame)
    {
        var input = world.Input;
        var mouse = Raylib.GetMousePosition();
        input.PointerMove(mouse);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
            input.PointerDown(mouse);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
            input.PointerUp(mouse);
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
            input.AddScroll(wheel);
        if (options.Taps.Contains(frame))
        {
            var at = options.TapPoints.TryGetValue(frame, out var point)
                ? point
                : new Vector2(Raylib.GetScreenWidth() / 2f, Raylib.GetScreenHeight() / 2f);
            input.PointerMove(at);
            input.PointerDown(at);
            input.PointerUp(at);
        }
        // Alt+Enter is the window's: the game does not see that Enter.
        var pressed = KeyMap.Read(input, keys => keys.Contains(KeyboardKey.Enter) && AltHeld(keys) ? KeyboardKey.Enter : null);
        PadMap.Read(input);
        return IsFullscreenToggle(pressed);
    }

    private static void SaveScreenshot(string path, World world)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        // Draws still waiting in the batch must reach the framebuffer before it is read.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (ok)
            world.Log.Info($"Screenshot saved to {full}");
        else
            world.Log.Error($"Screenshot could not be saved to {full}");
    }
}
