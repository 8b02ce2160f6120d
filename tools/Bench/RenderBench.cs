/*
 * Opens a raylib window, builds a fixed scene, and draws it for ten untimed frames and then the
 * timed ones. Frame does the work of one picture: it moves the scene's boxes and lamps, steps the
 * world by 1/60 s, renders, and returns the time spent in the Render call alone. Run measures the
 * whole of Frame from outside, along with the thread's allocations and the process's CPU time, and
 * prints the lot. A requested screenshot is taken in one extra frame after the figures have been
 * gathered. BenchScene holds what has to move between frames.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Upright.Desktop.Hosting;
using Upright.Desktop.Rendering;
using Upright.Engine.Core;
using Upright.Engine.Diagnostics;
using Upright.Engine.Rendering;
using Color = Upright.Engine.Core.Color;
using Material = Upright.Engine.Rendering.Material;
using Transform = Upright.Engine.Core.Transform;

namespace Upright.Tools.Bench;

/// <summary>
/// Frame time of the lit renderer: a window of lit boxes on a textured floor with
/// a sun and coloured lamps, drawn for a number of frames; prints percentiles and
/// can save the last frame as a PNG.
/// </summary>
public sealed class RenderBench : ITool
{
    /// <summary>
    /// At least 1, because the averages divide by it and the percentiles need a sample.
    /// </summary>
    private readonly Option<int> frames = OptionKinds.Whole("--frames", "N", "frames timed", min: 1, fallback: 600);
    private readonly Option<int> boxes = OptionKinds.Whole("--boxes", "N", "boxes in the scene", min: 0, fallback: 300);
    private readonly Option<PixelSize?> size = OptionKinds.Size("--size", "window size (default 540x960)");
    private readonly Option<string?> screenshot = OptionKinds.Text("--screenshot", "FILE", "save the last frame as a PNG");

    public Command Command()
    {
        var command = new Command("bench-render", "frame time of the lit renderer in a window") { frames, boxes, size, screenshot };
        // The screenshot path is made absolute here because Frame creates its folder. A bare file
        // name has an empty folder part, which CreateDirectory rejects.
        command.SetAction(r => Run(
            r.GetValue(frames),
            r.GetValue(boxes),
            r.GetValue(size) ?? new PixelSize(540, 960),
            r.GetValue(screenshot) is { } shot ? Path.GetFullPath(shot) : null));
        return command;
    }

    /// <summary>
    /// Returns 1 if the window does not open and 0 after a complete run, whether or not the frame
    /// time goal was reached.
    /// </summary>
    private static int Run(int frames, int boxes, PixelSize size, string? screenshot)
    {
        var (width, height) = (size.Width, size.Height);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "bench-render");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("bench-render: no window (is there a display? try xvfb-run).");
            return 1;
        }
        // Zero removes raylib's frame rate cap; with one, the frame times would include its
        // waiting.
        Raylib.SetTargetFPS(0);
        var log = new Log { ToConsole = true };
        try
        {
            // Declared inside the try so that it is disposed before the finally block closes the
            // window, while its GL context still exists.
            using var renderer = new RaylibRenderer(log);
            var world = new World(log, seed: 1);
            world.Screen.SetSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            var scene = BenchScene.Build(world, boxes);

            // Warm up: first uploads and shader compilation are not what we measure.
            for (int i = 0; i < 10; i++)
                Frame(world, scene, renderer, i, null);

            var frameMs = new double[frames];
            var renderMs = new double[frames];
            // Taken after the sample arrays are allocated, so they are not counted. The counter
            // covers this thread only, unlike the CPU time read next, which covers the whole
            // process and can therefore exceed the elapsed time.
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
            for (int i = 0; i < frames; i++)
            {
                long start = Stopwatch.GetTimestamp();
                // The index goes on from the ten warm-up frames, so the lamps continue along their
                // circles without a jump.
                renderMs[i] = Frame(world, scene, renderer, i + 10, null);
                frameMs[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            // Whole-number division: less than one byte a frame on average shows as 0.
            long perFrame = (GC.GetAllocatedBytesForCurrentThread() - allocated) / frames;
            double cpuPerFrame = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalMilliseconds / frames;
            // Read before the screenshot frame, so the printed counts belong to the last timed
            // frame.
            var stats = renderer.LastFrame;
            if (screenshot is not null)
                Frame(world, scene, renderer, frames + 10, screenshot);

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench-render: {width}x{height}, {boxes} boxes, {frames} frames, {stats.Objects} objects in {stats.DrawCalls} draw calls, {stats.Triangles} triangles, {stats.PointLights} point lights, {stats.MaterialChanges} material changes"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame ms   p50 {Percentile(frameMs, 50):F2}  p95 {Percentile(frameMs, 95):F2}  p99 {Percentile(frameMs, 99):F2}  max {frameMs.Max():F2}"));
            // The goal holds for the default scene and size.
            double? goal = boxes == 300 && width == 540 && height == 960 ? 8.0 : null;
            Console.WriteLine(FrameStats.Line($"render frame ({width}x{height}, {boxes} boxes)", frameMs, goal));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"render ms  p50 {Percentile(renderMs, 50):F2}  p95 {Percentile(renderMs, 95):F2}  (CPU side of Render)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"cpu ms     {cpuPerFrame:F2} per frame over all threads (software GL rasterises on the CPU)"));
            Console.WriteLine($"allocated  {perFrame} bytes per frame");
            if (screenshot is not null)
                Console.WriteLine($"screenshot {screenshot}");
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Renders one picture and returns the milliseconds of Render alone. Moving the scene, stepping
    /// the world and presenting the picture show up only in the caller's own timing.
    /// </summary>
    private static double Frame(World world, BenchScene scene, RaylibRenderer renderer, int index, string? screenshot)
    {
        // Must come before the world steps and renders: it is also what first puts the lamps in
        // their places, since Build leaves their positions unset.
        scene.Animate(index);
        world.Frame(1f / 60f);
        Raylib.BeginDrawing();
        long start = Stopwatch.GetTimestamp();
        renderer.Render(world);
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (screenshot is not null)
        {
            // Read before EndDrawing swaps the buffers, while the picture just drawn is still the
            // one being read.
            var image = Raylib.LoadImageFromScreen();
            Directory.CreateDirectory(Path.GetDirectoryName(screenshot)!);
            if (!Raylib.ExportImage(image, screenshot))
                Console.Error.WriteLine($"bench-render: could not write {screenshot}");
            // The pixels are native memory, which the garbage collector does not release.
            Raylib.UnloadImage(image);
        }
        Raylib.EndDrawing();
        return ms;
    }

    private static double Percentile(double[] values, double p)
    {
        // A copy is sorted, so the caller's samples stay in frame order for whatever reads them
        // next.
        var sorted = values.ToArray();
        Array.Sort(sorted);
        // Nearest-rank percentile: of 600 values, p50 is index 299, p95 index 569 and p99 index
        // 593. The clamp keeps the index within the array at the extremes of p.
        int index = (int)Math.Ceiling(p / 100.0 * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }

    /// <summary>The measured scene: a floor, a papered back wall, a grid of boxes, a few bottles and lamps.</summary>
    private sealed class BenchScene
    {
        /// <summary>
        /// Every third box, turned a little on each Animate call.
        /// </summary>
        private readonly List<Transform> spinners = new();
        /// <summary>
        /// Each lamp circles its centre; the phase in radians makes them start at different points.
        /// </summary>
        private readonly List<(Transform Lamp, Vector3 Centre, float Phase)> lamps = new();

        /// <summary>
        /// Fills the world and returns the object that keeps hold of its moving parts. The world
        /// owns the objects; this one stores only their transforms.
        /// </summary>
        public static BenchScene Build(World world, int boxCount)
        {
            var scene = new BenchScene();
            var settings = world.CreateObject("Settings").AddComponent<RenderSettings>();
            settings.ambientColor = Color.Hex("#7d8aa0");
            settings.ambientGroundColor = Color.Hex("#5a4e46");

            var cameraObject = world.CreateObject("Camera");
            cameraObject.Tag = RenderScene.MainCameraTag;
            cameraObject.Transform.Position = new Vector3(0f, 17f, -17f);
            cameraObject.Transform.EulerAngles = new Vector3(42f, 0f, 0f);
            var camera = cameraObject.AddComponent<Camera>();
            camera.fieldOfView = 60f;
            camera.clearColor = Color.Hex("#27303d");

            var sun = world.CreateObject("Sun");
            sun.Transform.EulerAngles = new Vector3(52f, -35f, 0f);
            var sunLight = sun.AddComponent<Light>();
            sunLight.type = LightType.Directional;
            sunLight.color = Color.Hex("#fff1dc");
            sunLight.intensity = 0.6f;

            var floorMaterial = new Material(Color.White)
            {
                Name = "Floor",
                TexturePattern = new TexturePattern { kind = TexturePatternKind.Wood, seed = 3, color = Color.Hex("#c8955c"), accent = Color.Hex("#7a4a26"), count = 4 },
                MainTextureScale = new Vector2(1f, 1f),
                Smoothness = 0.35f,
            };
            var floor = Solid(world, "Floor", MeshShape.Box(new Vector3(26f, 0.4f, 40f), uvPerUnit: 0.25f), floorMaterial);
            // Half the slab's thickness below zero, which puts the floor's upper face at y = 0.
            // Everything standing on it is placed from that height.
            floor.Transform.Position = new Vector3(0f, -0.2f, 6f);

            var wallMaterial = new Material(Color.White)
            {
                Name = "Wall",
                TexturePattern = new TexturePattern { kind = TexturePatternKind.Damask, color = Color.Hex("#5d7a8c"), accent = Color.Hex("#8fb0c2"), count = 3 },
                Smoothness = 0.1f,
            };
            var wall = Solid(world, "Wall", MeshShape.Box(new Vector3(26f, 8f, 0.4f), uvPerUnit: 0.33f), wallMaterial);
            wall.Transform.Position = new Vector3(0f, 4f, 26.2f);

            Color[] palette = [Color.Hex("#e8735a"), Color.Hex("#f2c14e"), Color.Hex("#5fb49c"), Color.Hex("#5b8bd9"), Color.Hex("#c17ad6"), Color.Hex("#eae2d6")];
            // ToList creates each paint once, so boxes with the same paint share one Material
            // object. Left as a lazy query, every enumeration would make new ones. With the tiled
            // one added below, there are seven to choose from.
            var materials = palette.Select((c, i) => new Material(c) { Name = $"Paint{i}", Smoothness = 0.2f + 0.1f * (i % 3) }).ToList();
            materials.Add(new Material(Color.White)
            {
                Name = "Tiled",
                TexturePattern = new TexturePattern { kind = TexturePatternKind.Tiles, color = Color.Hex("#f0ece4"), accent = Color.Hex("#8a857c"), count = 2, seed = 2 },
                Smoothness = 0.6f,
            });

            // A fixed seed gives the same scene on each run. Every box uses five draws in the same
            // order, so a run with more boxes begins with the same ones as a run with fewer.
            var random = new Random(7);
            const int columns = 12;
            for (int i = 0; i < boxCount; i++)
            {
                // Fills rows of twelve, so 300 boxes make 25 rows. A box count of zero skips the
                // loop and leaves nothing to spin.
                int col = i % columns, row = i / columns;
                var size = new Vector3(0.5f + random.NextSingle() * 0.6f, 0.4f + random.NextSingle() * 1.6f, 0.5f + random.NextSingle() * 0.6f);
                // Round sizes so the cache shares meshes, as content would.
                size = new Vector3(MathF.Round(size.X, 1), MathF.Round(size.Y, 1), MathF.Round(size.Z, 1));
                var box = Solid(world, $"Box{i:000}", MeshShape.Box(size), materials[random.Next(materials.Count)]);
                // Columns are centred on x = 0, and half the height lifts each box onto the floor.
                // Box 13 is column 1, row 1: x = (1 - 5.5) * 1.6 = -7.2 and z = 1.55 - 6 = -4.45.
                box.Transform.Position = new Vector3((col - (columns - 1) / 2f) * 1.6f, size.Y / 2f, row * 1.55f - 6f);
                box.Transform.EulerAngles = new Vector3(0f, random.NextSingle() * 90f, 0f);
                if (i % 3 == 0)
                    scene.spinners.Add(box.Transform);
            }

            // A few bottles and a ball up front, one of them see-through.
            Vector2[] profile =
            [
                new(0.26f, 0f), new(0.3f, 0.03f), new(0.31f, 0.1f), new(0.31f, 0.62f),
                new(0.27f, 0.74f), new(0.16f, 0.84f), new(0.11f, 0.9f), new(0.11f, 1.02f), new(0.12f, 1.04f),
            ];
            // One shape serves all three bottles. Its profile starts at height 0, so they stand on
            // the floor at y = 0 even when scaled.
            var bottleShape = MeshShape.Lathe(profile, 32);
            var green = new Material(Color.Hex("#3fae6a")) { Name = "Bottle", Smoothness = 0.85f };
            var clear = new Material(Color.Hex("#bfe3ff").WithAlpha(0.45f)) { Name = "Glass", Smoothness = 0.95f };
            for (int i = 0; i < 3; i++)
            {
                // The middle bottle gets the material with alpha 0.45, so the scene also includes
                // a see-through object.
                var bottle = Solid(world, $"Bottle{i}", bottleShape, i == 1 ? clear : green);
                bottle.Transform.Position = new Vector3(-2.4f + i * 2.4f, 0f, -8.2f);
                bottle.Transform.LocalScale = new Vector3(1.6f);
            }
            // The ball is raised by its radius and the can below by half its height, both 0.45, so
            // they rest on the floor.
            var ball = Solid(world, "Ball", MeshShape.Sphere(0.45f, 24), new Material(Color.Hex("#e04f4f")) { Smoothness = 0.7f });
            ball.Transform.Position = new Vector3(4.3f, 0.45f, -8f);
            var can = Solid(world, "Can", MeshShape.Cylinder(0.3f, 0.9f, 24), new Material(Color.Hex("#d0d4da")) { Smoothness = 0.9f });
            can.Transform.Position = new Vector3(-4.3f, 0.45f, -8f);

            Color[] lampColours = [Color.Hex("#ffb067"), Color.Hex("#67e0ff"), Color.Hex("#ff7ab8"), Color.Hex("#fff07a")];
            for (int i = 0; i < lampColours.Length; i++)
            {
                var lamp = world.CreateObject($"Lamp{i}");
                var light = lamp.AddComponent<Light>();
                light.type = LightType.Point;
                light.color = lampColours[i];
                light.range = 7f;
                light.intensity = 2.2f;
                // The bulb sits on the same object as the light, so moving the one transform in
                // Animate carries both.
                var bulb = lamp.AddComponent<MeshRenderer>();
                bulb.shape = MeshShape.Sphere(0.18f, 12);
                bulb.material = new Material(lampColours[i]) { Unlit = true, EmissionColor = lampColours[i] * 0.4f };
                // Even lamps go left and odd ones right; the first two are at z = 0 and the last
                // two at z = 12. Lamp 3 therefore circles around (4.5, 2.2, 12).
                var centre = new Vector3((i % 2 == 0 ? -1f : 1f) * 4.5f, 2.2f, i < 2 ? 0f : 12f);
                scene.lamps.Add((lamp.Transform, centre, i * 1.7f));
            }
            return scene;
        }

        /// <summary>
        /// Creates an object that can be drawn but leaves it at its default position; callers place
        /// it afterwards.
        /// </summary>
        private static GameObject Solid(World world, string name, MeshShape shape, Material material)
        {
            var go = world.CreateObject(name);
            var r = go.AddComponent<MeshRenderer>();
            r.shape = shape;
            r.material = material;
            return go;
        }

        /// <summary>
        /// Lamps are placed from the frame index, so the same index gives the same spot. Boxes turn
        /// by a fixed amount per call whatever the index is, so skipping or repeating a call
        /// changes their angle.
        /// </summary>
        public void Animate(int frame)
        {
            // A turn of 0.01 radians about the vertical axis, built once and applied to each
            // spinning box.
            var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.01f);
            foreach (var t in spinners)
                t.LocalRotation = spin * t.LocalRotation;
            foreach (var (lamp, centre, phase) in lamps)
            {
                // At 0.02 radians a frame, a lamp takes about 314 frames to go once around its
                // circle of radius 2.5, staying at the height of its centre.
                float a = frame * 0.02f + phase;
                lamp.LocalPosition = centre + new Vector3(MathF.Cos(a) * 2.5f, 0f, MathF.Sin(a) * 2.5f);
            }
        }
    }
}
