using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Upright.Desktop.Gallery;
using Upright.Desktop.UI;
using Upright.Engine.Core;

namespace Upright.Tools.Gallery;

/// <summary>
/// Opens the UI gallery in a window, for looking at every widget at a given window size.
/// With --screenshot it runs a fixed number of frames (holding the "Pressed" button down
/// near the end so its pressed look shows) and saves the last frame as a PNG.
/// </summary>
public sealed class GalleryTool : ITool
{
    public string Name => "gallery";

    public string Summary => "UI gallery window: [--size WxH] [--tab N] [--frames N] [--screenshot FILE]";

    public int Run(string[] args)
    {
        int width = 540, height = 960, tab = 0, frames = 90;
        string? screenshot = null;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--size":
                    var parts = Next().Split('x', 'X');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out width) || !int.TryParse(parts[1], out height) || width < 64 || height < 64)
                    {
                        Console.Error.WriteLine("gallery: --size wants WIDTHxHEIGHT, at least 64x64, e.g. 540x960");
                        return 2;
                    }
                    break;
                case "--tab":
                    tab = int.Parse(Next(), CultureInfo.InvariantCulture);
                    break;
                case "--frames":
                    frames = Math.Max(2, int.Parse(Next(), CultureInfo.InvariantCulture));
                    break;
                case "--screenshot":
                    screenshot = Path.GetFullPath(Next());
                    break;
                default:
                    Console.Error.WriteLine($"gallery: unknown option {args[i]}\n{Summary}");
                    return 2;
            }
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "Upright UI gallery");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("gallery: could not open a window (is a display available?)");
            return 1;
        }
        Raylib.SetTargetFPS(60);

        var world = new World();
        world.Screen.SetSize(width, height);
        using var renderer = new RaylibUIRenderer();
        renderer.Attach(world);
        var gallery = GalleryScene.Build(world, tab);
        bool pressing = false;

        for (int frame = 0; screenshot is not null ? frame < frames : !Raylib.WindowShouldClose(); frame++)
        {
            world.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (screenshot is null)
            {
                FeedMouse(world.Input);
            }
            else if (!pressing && frame == frames - 15 && gallery.CurrentTab == 0)
            {
                var at = gallery.PressedDemo.GetComponent<Upright.Engine.UI.UIRect>()!.ScreenCenter;
                world.Input.PointerMove(at);
                world.Input.PointerDown(at);
                pressing = true;
            }

            world.Frame(screenshot is null ? Raylib.GetFrameTime() : 1f / 60f);

            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(20, 26, 36, 255));
            renderer.Draw(world);
            if (screenshot is not null && frame == frames - 1)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(screenshot)!);
                var image = Raylib.LoadImageFromScreen();
                bool ok = Raylib.ExportImage(image, screenshot);
                Raylib.UnloadImage(image);
                Console.WriteLine(ok ? $"gallery: saved {screenshot} ({width}x{height}, tab {gallery.CurrentTab})" : $"gallery: could not write {screenshot}");
                if (!ok)
                {
                    Raylib.EndDrawing();
                    Raylib.CloseWindow();
                    return 1;
                }
            }
            Raylib.EndDrawing();
        }
        Raylib.CloseWindow();
        return 0;
    }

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
