/*
 * The command's action fills in defaults and hands over to Run, which opens the window, boots a
 * world on a scratch data folder, builds the gallery scene in it and passes it all to Loop. Loop
 * advances the world one step per frame and then has the drawers paint it. Whether a screenshot
 * path was given decides the mode: without one, input and time come from the real mouse and clock
 * until the window is closed; with one, both are scripted. The number returned by Loop or Run is
 * the exit code.
 */
using System.CommandLine;
using System.Numerics;
using Raylib_cs;
using Upright.Desktop.Hosting;
using Upright.Engine.Core;
using Upright.Game;

namespace Upright.Tools.Gallery;

/// <summary>
/// Opens the UI gallery in a window, for looking at every widget at a given window size.
/// With --screenshot it runs a fixed number of frames (holding the "Pressed" button down
/// near the end so its pressed look shows) and saves the last frame as a PNG.
/// </summary>
public sealed class GalleryTool : ITool
{
    private readonly Option<PixelSize?> size = OptionKinds.Size("--size", "window size (default 540x960); the window can be resized");
    private readonly Option<int> tab = OptionKinds.Whole("--tab", "N", "page to open: 0 widgets, 1 icons and fills, 2 easing curves", min: 0, fallback: 0);
    private readonly Option<int> frames = OptionKinds.Whole("--frames", "N", "with --screenshot: frames to run before the picture", min: 2, fallback: 90);
    private readonly Option<string?> screenshot = OptionKinds.Text("--screenshot", "FILE", "run a fixed number of frames and save the last as a PNG");

    public Command Command()
    {
        var command = new Command("gallery", "UI gallery window: every widget, icon, fill and easing curve") { size, tab, frames, screenshot };
        // The size option has no fallback value of its own, so a missing one becomes 540x960 here.
        // The picture's path is made absolute, which lets Loop take its folder from it even when
        // only a file name was typed.
        command.SetAction(r => Run(
            r.GetValue(size) ?? new PixelSize(540, 960),
            r.GetValue(tab),
            r.GetValue(frames),
            r.GetValue(screenshot) is { } shot ? Path.GetFullPath(shot) : null));
        return command;
    }

    private static int Run(PixelSize size, int tab, int frames, string? screenshot)
    {
        var (width, height) = (size.Width, size.Height);
        // Asked before any Raylib call, so a machine without a display gets a plain message and
        // exit code 1.
        if (!DisplayCheck.HasDisplay())
        {
            Console.Error.WriteLine("gallery: no display to open a window on (try xvfb-run)");
            return 1;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads this flag while it creates the window, so it has to be set before
        // InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "Upright UI gallery");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("gallery: could not open a window (is a display available?)");
            return 1;
        }
        Raylib.SetTargetFPS(60);

        // The game's own boot and window drawers on an empty scene, so the gallery looks as the
        // screens do in play (the 3D model too); nothing of the player's data is touched.
        var scratch = Path.Combine(Path.GetTempPath(), "upright-gallery-" + Guid.NewGuid().ToString("N"));
        // Both are declared outside the try so that the finally can release whatever exists when
        // boot or scene building throws; the world is still null if boot itself failed.
        var drawers = new List<IFrameDrawer>();
        World? world = null;
        try
        {
            world = GameBoot.Boot(
                new BootOptions { DataDir = scratch, Scene = GameBoot.EmptyScene, Width = width, Height = height, Seed = 1, LogToConsole = false, WriteLogFile = false },
                w => DesktopServices.Install(w, drawers, showFrameRate: false));
            return Loop(world, drawers, GalleryScene.Build(world, tab), frames, screenshot);
        }
        finally
        {
            // The drawers hold GPU resources: they go before the window that owns them.
            foreach (var d in drawers)
                d.Dispose();
            world?.Dispose();
            Raylib.CloseWindow();
            if (Directory.Exists(scratch))
                Directory.Delete(scratch, recursive: true);
        }
    }

    private static int Loop(World world, List<IFrameDrawer> drawers, GalleryScene gallery, int frames, string? screenshot)
    {
        bool pressing = false;
        // A screenshot run counts frames and does not look at the close button; an interactive run
        // has no frame limit.
        for (int frame = 0; screenshot is not null ? frame < frames : !Raylib.WindowShouldClose(); frame++)
        {
            // Passed on every frame because the window can be resized while it is open.
            world.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (screenshot is null)
            {
                FeedMouse(world.Input);
            }
            else if (!pressing && frame == frames - 15 && gallery.CurrentTab == 0)
            {
                // With the default 90 frames the press comes at frame 75 and is held through frame
                // 89, the one saved. Below 15 frames the index would be negative, so no press
                // happens. The press is never released, and it is made only on tab 0.
                var at = gallery.PressedDemo.GetComponent<Upright.Engine.UI.UIRect>()!.ScreenCenter;
                world.Input.PointerMove(at);
                world.Input.PointerDown(at);
                pressing = true;
            }

            // The fixed step makes a picture independent of the machine's speed: 90 frames are
            // always 1.5 seconds of world time.
            world.Frame(screenshot is null ? Raylib.GetFrameTime() : 1f / 60f);

            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(20, 26, 36, 255));
            foreach (var d in drawers)
                d.Draw(world);
            // Raylib queues shapes and sends them in batches. Without this flush, the pixels read
            // back below could lack whatever was queued last.
            Rlgl.DrawRenderBatchActive();
            if (screenshot is not null && frame == frames - 1)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(screenshot)!);
                // The pixels are read before EndDrawing swaps the buffers, while this frame is
                // still the one being drawn.
                var image = Raylib.LoadImageFromScreen();
                bool ok = Raylib.ExportImage(image, screenshot);
                Raylib.UnloadImage(image);
                Raylib.EndDrawing();
                Console.WriteLine(ok
                    ? $"gallery: saved {screenshot} ({Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, tab {gallery.CurrentTab})"
                    : $"gallery: could not write {screenshot}");
                return ok ? 0 : 1;
            }
            Raylib.EndDrawing();
        }
        // Reached when the window is closed. A screenshot run returns from inside the loop, since
        // at least 2 frames are required.
        return 0;
    }

    /// <summary>
    /// Raylib reports a press or release only in the frame where the button changes, so holding the
    /// button sends one PointerDown. Loop calls this before world.Frame, so the world sees the
    /// input in the same frame.
    /// </summary>
    private static void FeedMouse(InputState input)
    {
        var p = Raylib.GetMousePosition();
        input.PointerMove(new Vector2(p.X, p.Y));
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
            input.PointerDown(p);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
            input.PointerUp(p);
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f)
            input.AddScroll(wheel);
    }
}
