/*
 * Photographs rooms in a real window. Run opens one window and names one temporary data folder for
 * the whole batch, then calls Shoot for each room. Shoot boots a fresh world on the preview scene,
 * has Arrange swap in the room and set the camera, runs the asked number of frames and saves the
 * last one as a PNG. With --play, Follow moves the camera along with the bottle unless --at pins
 * it. Shoot disposes its world and drawers itself, so they are gone before Run closes the window
 * and deletes the folder.
 */
using System.CommandLine;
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
    /// <summary>
    /// Arrange needs this scene to hold a child named "Room" and a camera, and throws without them;
    /// a "Before" child and a BottleSandbox are used when present.
    /// </summary>
    public const string PreviewScene = "scenes/rooms_preview";

    private readonly Option<List<string>> room = OptionKinds.Texts("--room", "NAME", "a room template, e.g. rooms/random/r03 (repeatable); default every room");
    private readonly Option<string?> outDir = OptionKinds.Text("--out", "DIR", "folder for the pictures, one NAME.png per room (default: shots)");
    private readonly Option<PixelSize?> size = OptionKinds.Size("--size", "window size (default 1280x720; 540x960 with --play)", min: 1);
    private readonly Option<int> frames = OptionKinds.Whole("--frames", "N", "frames to run before the picture", min: 1, fallback: 30);
    private readonly Option<bool> play = OptionKinds.Flag("--play", "frame as the game does: close up, portrait, following the bottle");
    private readonly Option<float?> at = OptionKinds.Real("--at", "X", "with --play: put the camera at room x = X instead of following the bottle");
    private readonly Option<List<int>> taps = OptionKinds.FrameList("--taps", "tap on these frames (counted like the program's --taps)");
    private readonly Option<bool> markers = OptionKinds.Flag("--markers", "show the room's checkpoint marker raised and the finish's confetti");
    private readonly Option<bool> title = OptionKinds.Flag("--title", "put the in-world title by the spawn point, as a level's first room has it");

    public Command Command()
    {
        var command = new Command("room-shot", "screenshot rooms in the window (the whole room, or the game's view with --play)")
        {
            room, outDir, size, frames, play, at, taps, markers, title,
        };
        command.SetAction(r =>
        {
            bool asPlayed = r.GetValue(play);
            // The default size depends on --play, so it is chosen here and not as the option's
            // fallback; a typed --size wins in both cases.
            var windowSize = r.GetValue(size) ?? (asPlayed ? new PixelSize(540, 960) : new PixelSize(1280, 720));
            return Run(r.GetValue(room) ?? [], r.GetValue(outDir) ?? "shots", windowSize, r.GetValue(frames), asPlayed,
                r.GetValue(title), r.GetValue(markers), r.GetValue(at), (r.GetValue(taps) ?? []).ToHashSet());
        });
        return command;
    }

    private static int Run(List<string> rooms, string outDir, PixelSize size, int frames, bool play, bool title, bool markers, float? at, HashSet<int> taps)
    {
        // Checked ahead of the Raylib calls, so a machine without a display gets a message and not
        // a failed window.
        if (!DisplayCheck.HasDisplay())
        {
            Console.Error.WriteLine("room-shot: no display to open a window on (try xvfb-run)");
            return 1;
        }
        var (width, height) = (size.Width, size.Height);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib applies this flag while creating the window, so anti-aliasing has to be asked for
        // before InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, "room-shot");
        // A new name for each run keeps its data apart from that of other runs going on at the
        // same time.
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
                // The last part of the template name becomes the file name: rooms/random/r03 is
                // saved as r03.png.
                var path = Path.GetFullPath(Path.Combine(outDir, room.Split('/')[^1] + ".png"));
                Shoot(room, path, data, width, height, frames, play, title, markers, at, taps);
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
            // A folder that was never created raises DirectoryNotFoundException, which is an
            // IOException; trouble with this clean-up must not replace the command's own result.
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }


    private static void Shoot(string roomName, string path, string data, int width, int height, int frames, bool play, bool title, bool markers, float? at, HashSet<int> taps)
    {
        // Declared outside the try so that the finally can release whatever was made, even when
        // arranging throws part way; world is still null if Boot itself failed.
        var drawers = new List<IFrameDrawer>();
        World? world = null;
        try
        {
            var boot = new BootOptions { Scene = PreviewScene, DataDir = data, Seed = 1, Width = width, Height = height, LogToConsole = false };
            world = GameBoot.Boot(boot, w => DesktopServices.Install(w, drawers, showFrameRate: false));
            // Done before the first frame, so that frame 1 already runs with the new room, spawn
            // point and camera.
            Arrange(world, roomName, play, title, markers, at);
            for (int frame = 1; frame <= frames; frame++)
            {
                world.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                // Move, press and release all reach the input before the frame runs, so one frame
                // receives the whole tap. In a 540x960 window the centre is (270, 480). Taps
                // numbered past the last frame are not reached.
                if (taps.Contains(frame))
                {
                    var centre = new Vector2(width / 2f, height / 2f);
                    world.Input.PointerMove(centre);
                    world.Input.PointerDown(centre);
                    world.Input.PointerUp(centre);
                }
                // The step is fixed, not measured, so game time does not depend on drawing speed:
                // 30 frames are half a second.
                world.Frame(1f / 60f);
                // Follows after the world has moved, so the picture is not drawn with the camera
                // one frame behind the bottle.
                if (play && at is null)
                    Follow(world);
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(24, 26, 32, 255));
                foreach (var d in drawers)
                    d.Draw(world);
                if (frame == frames)
                {
                    // Raylib batches its draw calls, so they are flushed before the screen is
                    // read, or the picture could miss the latest ones. It is read before
                    // EndDrawing, which swaps the buffers.
                    Rlgl.DrawRenderBatchActive();
                    var image = Raylib.LoadImageFromScreen();
                    // The result is held in a variable so that the image is freed before a failed
                    // save throws.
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
            // The window is still open here, so a drawer can release anything tied to its graphics
            // context.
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
        // The neighbours' places and the framing at the end are worked out from the room standing
        // at the origin, so it is placed first.
        room.PlaceOnPosition(Vector3.Zero);
        // Set back by its own start-to-end offset, to lead up to the origin: a local start at x 0
        // and end at x 6 give x -6.
        if (before?.GameObject.GetComponent<RoomDef>() is { } empty)
            empty.PlaceOnPosition(-empty.EndPointLocalPos + empty.StartPointLocalPos);
        var after = world.Instantiate(content.LoadTemplate("rooms/empty"), scene.Transform).GetComponent<RoomDef>();
        after?.PlaceOnPosition(room.EndPointPos);

        // The bottle's driver gets the new room's spawn point in place of the one it had in the
        // scene.
        var driver = world.FindObjectOfType<BottleSandbox>();
        if (driver is not null)
            driver.spawnPoint = room.spawnPoint;
        // The finish marker appears without --markers too, provided the room has a finish position
        // and may be a last room; --markers only adds the confetti.
        if (room.finishPos is { } finish && room.canBeLastRoom)
        {
            var marker = world.Instantiate(content.LoadTemplate("rooms/finish_marker"), room.Transform);
            marker.Transform.Position = finish.Position;
            if (markers && marker.Transform.Find("Confetti") is { } confetti)
                confetti.GameObject.SetActive(true);
        }
        if (markers)
        {
            // The checkpoint is added before the search, so that a pennant it brings under the
            // room is found and its animation restarted.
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
            // X is only a starting value when following: Follow replaces it after each frame
            // unless --at was given. Height, depth and tilt stay as set here.
            camera.Transform.Position = new Vector3(at ?? room.SpawnPointPos.X, 2.6f, -8.5f);
            camera.Transform.Rotation = Euler.ToQuaternion(6f, 0f, 0f);
            return;
        }
        float aspect = world.Screen.Width / (float)world.Screen.Height;
        float halfV = camera.fieldOfView * 0.5f * Euler.Deg2Rad;
        // The field of view is vertical, so the horizontal half angle is derived from the window's
        // aspect: 60 degrees at 1280x720 gives a half-width tangent of 0.577 * 1.778 = 1.026.
        float halfH = MathF.Atan(MathF.Tan(halfV) * aspect);
        // Takes the larger of the distance that fits the length plus 0.6 at each end and the one
        // that shows 3.6 units above and below the centre. At 60 degrees and 1280x720, length 20
        // needs 10.6 / 1.026 = 10.3, while length 8 needs only 4.5 and gets the height's 6.2.
        float distance = MathF.Max((length + 1.2f) * 0.5f / MathF.Tan(halfH), 3.6f / MathF.Tan(halfV));
        camera.Transform.Position = new Vector3(length * 0.5f, 3.0f, 0.5f - distance);
    }

    /// <summary>
    /// Copies only the bottle's X, so jumps do not move the view up or down; without a bottle or
    /// camera the view stays where it is.
    /// </summary>
    private static void Follow(World world)
    {
        if (BottleControl.Instance is not { } bottle || world.FindObjectOfType<Camera>() is not { } camera)
            return;
        var p = camera.Transform.Position;
        camera.Transform.Position = new Vector3(bottle.Transform.Position.X, p.Y, p.Z);
    }
}
