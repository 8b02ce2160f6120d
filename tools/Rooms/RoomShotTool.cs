using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Upright.Desktop.Hosting;
using Upright.Engine.Core;
using Upright.Engine.Rendering;
using Upright.Game;
using Upright.Game.Bottle;
using Upright.Game.Levels;

namespace Upright.Tools.Rooms;

/// <summary>
/// Opens the window on the room preview scene with any room swapped in, framed whole (or
/// as the game's camera sees it), and saves a screenshot per room: for looking at rooms
/// while laying them out.
/// </summary>
public sealed class RoomShotTool : ITool
{
    public const string PreviewScene = "scenes/rooms_preview";

    public string Name => "room-shot";

    public string Summary => "screenshot rooms in the window (--room NAME..., --out DIR, --play for the game's view)";

    private const string Usage = """
        usage: room-shot [--room NAME]... [--out DIR] [--size WxH] [--frames N] [--play] [--at X] [--taps F,...]

          --room NAME   a room template, e.g. rooms/random/r03 (repeatable); default every room
          --out DIR     folder for the pictures, one NAME.png per room (default: shots)
          --size WxH    window size (default 1280x720; 540x960 with --play)
          --frames N    frames to run before the picture (default 30)
          --play        frame as the game does: close up, portrait, following the bottle
          --at X        with --play: put the camera at room x = X instead of following the bottle
          --taps F,...  tap on these frames (counted like the program's --taps)
          --markers     show the room's checkpoint marker raised and the finish's confetti
          --title       put the in-world title by the spawn point, as a level's first room has it
        """;

    public int Run(string[] args)
    {
        var rooms = new List<string>();
        string outDir = "shots";
        int? width = null, height = null;
        int frames = 30;
        bool play = false;
        bool title = false;
        bool markers = false;
        float? at = null;
        var taps = new HashSet<int>();
        for (int i = 0; i < args.Length; i++)
        {
            string? Value() => i + 1 < args.Length ? args[++i] : null;
            bool ok = true;
            switch (args[i])
            {
                case "-h" or "--help":
                    Console.WriteLine(Usage);
                    return 0;
                case "--room":
                    ok = Value() is { } room && Add(rooms, room);
                    break;
                case "--out":
                    ok = Value() is { } dir && (outDir = dir).Length > 0;
                    break;
                case "--size":
                    ok = Value() is { } size && TrySize(size, out var w, out var h) && (width = w) > 0 && (height = h) > 0;
                    break;
                case "--frames":
                    ok = int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out frames) && frames > 0;
                    break;
                case "--play":
                    play = true;
                    break;
                case "--title":
                    title = true;
                    break;
                case "--markers":
                    markers = true;
                    break;
                case "--at":
                    ok = float.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var x) && (at = x) is not null;
                    break;
                case "--taps":
                    ok = Value() is { } list && list.Split(',').All(t => int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var f) && taps.Add(f));
                    break;
                default:
                    ok = false;
                    break;
            }
            if (!ok)
            {
                Console.Error.WriteLine($"room-shot: unknown option or bad value: \"{args[i]}\"");
                Console.Error.WriteLine(Usage);
                return 2;
            }
        }
        if (!DisplayCheck.HasDisplay())
        {
            Console.Error.WriteLine("room-shot: no display to open a window on (try xvfb-run)");
            return 1;
        }
        width ??= play ? 540 : 1280;
        height ??= play ? 960 : 720;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width.Value, height.Value, "room-shot");
        var data = Path.Combine(Path.GetTempPath(), "upright-room-shot-" + Guid.NewGuid().ToString("N"));
        try
        {
            if (rooms.Count == 0)
            {
                var content = new Upright.Engine.Content.ContentLibrary(Upright.Engine.Content.ContentLibrary.FindRoot());
                rooms.AddRange(RoomSets.AllRooms(content));
            }
            Directory.CreateDirectory(outDir);
            foreach (var room in rooms)
            {
                var path = Path.GetFullPath(Path.Combine(outDir, room.Split('/')[^1] + ".png"));
                Shoot(room, path, data, width.Value, height.Value, frames, play, title, markers, at, taps);
                Console.WriteLine($"{room}: {path}");
            }
            return 0;
        }
        catch (Exception e) when (e is Upright.Engine.Content.ContentException or InvalidOperationException or IOException)
        {
            Console.Error.WriteLine($"room-shot: {e.Message}");
            return 1;
        }
        finally
        {
            Raylib.CloseWindow();
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static bool Add(List<string> rooms, string room)
    {
        rooms.Add(room);
        return true;
    }

    private static bool TrySize(string text, out int w, out int h)
    {
        w = h = 0;
        var parts = text.Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h);
    }

    private static void Shoot(string roomName, string path, string data, int width, int height, int frames, bool play, bool title, bool markers, float? at, HashSet<int> taps)
    {
        var drawers = new List<IFrameDrawer>();
        World? world = null;
        try
        {
            var boot = new BootOptions { Scene = PreviewScene, DataDir = data, Seed = 1, Width = width, Height = height, LogToConsole = false };
            world = GameBoot.Boot(boot, w => DesktopServices.Install(w, drawers, showFrameRate: false));
            Arrange(world, roomName, play, title, markers, at);
            for (int frame = 1; frame <= frames; frame++)
            {
                world.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                if (taps.Contains(frame))
                {
                    var centre = new Vector2(width / 2f, height / 2f);
                    world.Input.PointerMove(centre);
                    world.Input.PointerDown(centre);
                    world.Input.PointerUp(centre);
                }
                world.Frame(1f / 60f);
                if (play && at is null)
                    Follow(world);
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(24, 26, 32, 255));
                foreach (var d in drawers)
                    d.Draw(world);
                if (frame == frames)
                {
                    Rlgl.DrawRenderBatchActive();
                    var image = Raylib.LoadImageFromScreen();
                    bool saved = Raylib.ExportImage(image, path);
                    Raylib.UnloadImage(image);
                    if (!saved)
                        throw new IOException($"The picture could not be saved to {path}.");
                }
                Raylib.EndDrawing();
            }
        }
        finally
        {
            foreach (var d in drawers)
                d.Dispose();
            world?.Dispose();
        }
    }

    /// <summary>Swaps the preview's room for <paramref name="roomName"/>, puts empty rooms either side and frames the camera.</summary>
    private static void Arrange(World world, string roomName, bool play, bool title, bool markers, float? at)
    {
        var content = world.Service<Upright.Engine.Content.ContentLibrary>();
        var scene = world.Scene ?? throw new InvalidOperationException($"{PreviewScene} did not load.");
        var old = scene.Transform.Find("Room") ?? throw new InvalidOperationException($"{PreviewScene} has no \"Room\" to swap.");
        var before = scene.Transform.Find("Before");
        var room = world.Instantiate(content.LoadTemplate(roomName), scene.Transform).GetComponent<RoomDef>()
            ?? throw new InvalidOperationException($"{roomName} has no RoomDef on its root.");
        world.Destroy(old.GameObject);
        room.PlaceOnPosition(Vector3.Zero);
        if (before?.GameObject.GetComponent<RoomDef>() is { } empty)
            empty.PlaceOnPosition(-empty.EndPointLocalPos + empty.StartPointLocalPos);
        var after = world.Instantiate(content.LoadTemplate("rooms/empty"), scene.Transform).GetComponent<RoomDef>();
        after?.PlaceOnPosition(room.EndPointPos);

        var driver = world.FindObjectOfType<BottleSandbox>();
        if (driver is not null)
            driver.spawnPoint = room.spawnPoint;
        if (room.finishPos is { } finish && room.canBeLastRoom)
        {
            var marker = world.Instantiate(content.LoadTemplate("rooms/finish_marker"), room.Transform);
            marker.Transform.Position = finish.Position;
            if (markers && marker.Transform.Find("Confetti") is { } confetti)
                confetti.GameObject.SetActive(true);
        }
        if (markers)
        {
            room.AddCheckpoint(content.LoadTemplate("rooms/checkpoint"));
            foreach (var flag in room.GetComponentsInChildren<Upright.Engine.Tweening.TweenAnimation>())
            {
                if (flag.GameObject.Name == "Pennant")
                    flag.Restart();
            }
        }

        if (title)
        {
            // Where the level builder puts it: one unit past the spawn point, at the template's height and depth.
            var sign = world.Instantiate(content.LoadTemplate("rooms/title"), scene.Transform);
            var p = sign.Transform.Position;
            sign.Transform.Position = new Vector3(room.SpawnPointPos.X + 1f, p.Y, p.Z);
        }

        var camera = world.FindObjectOfType<Camera>() ?? throw new InvalidOperationException($"{PreviewScene} has no camera.");
        float length = room.EndPointLocalPos.X - room.StartPointLocalPos.X;
        if (play)
        {
            // The game's own view: portrait, close, level with the bottle.
            camera.fieldOfView = 60f;
            camera.Transform.Position = new Vector3(at ?? room.SpawnPointPos.X, 2.6f, -8.5f);
            camera.Transform.Rotation = Euler.ToQuaternion(6f, 0f, 0f);
            return;
        }
        float aspect = world.Screen.Width / (float)world.Screen.Height;
        float halfV = camera.fieldOfView * 0.5f * Euler.Deg2Rad;
        float halfH = MathF.Atan(MathF.Tan(halfV) * aspect);
        float distance = MathF.Max((length + 1.2f) * 0.5f / MathF.Tan(halfH), 3.6f / MathF.Tan(halfV));
        camera.Transform.Position = new Vector3(length * 0.5f, 3.0f, 0.5f - distance);
    }

    private static void Follow(World world)
    {
        if (BottleControl.Instance is not { } bottle || world.FindObjectOfType<Camera>() is not { } camera)
            return;
        var p = camera.Transform.Position;
        camera.Transform.Position = new Vector3(bottle.Transform.Position.X, p.Y, p.Z);
    }
}
