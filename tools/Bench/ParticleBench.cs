/*
 * Opens a raylib window and takes one of two paths through it. Without a scene name, Measure
 * builds a synthetic world, runs 240 untimed frames to fill it, then times the requested number
 * and prints the figures. With a scene name, Shoot loads that scene and saves pictures of chosen
 * frames. Both go through Frame, which steps the world by 1/60 s and then renders the scene and
 * the particles. Simulation cost is caught by handlers on either side of the world's particle
 * slot, while drawing cost is read from the drawer after each frame.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Upright.Desktop.Hosting;
using Upright.Desktop.Particles;
using Upright.Desktop.Rendering;
using Upright.Engine.Content;
using Upright.Engine.Core;
using Upright.Engine.Diagnostics;
using Upright.Engine.Particles;
using Upright.Engine.Rendering;
using Upright.Engine.Tweening;
using Color = Upright.Engine.Core.Color;
using Material = Upright.Engine.Rendering.Material;

namespace Upright.Tools.Bench;

/// <summary>
/// Cost of particles in a window: a confetti stream and a glowing stream kept at a
/// steady number of live particles, stepped at 1/60 s. Prints the simulation and the
/// drawing time per frame (CPU) and what they allocate. With --scene it instead plays
/// a content scene at exactly 1/60 s per frame and saves pictures at chosen frames,
/// for looking at effects as they unfold.
/// </summary>
public sealed class ParticleBench : ITool
{
    /// <summary>
    /// Held against the mean simulation time plus the 95th percentile of our own drawing work. The
    /// outcome is only printed: the exit code is 0 whether or not the goal is met.
    /// </summary>
    private const double GoalMilliseconds = 1.0;

    private readonly Option<int> particles = OptionKinds.Whole("--particles", "N", "live particles to time", min: 1, fallback: 2000);
    /// <summary>
    /// At least 1, because Measure divides by this number and takes percentiles of arrays of this
    /// length.
    /// </summary>
    private readonly Option<int> frames = OptionKinds.Whole("--frames", "N", "frames timed", min: 1, fallback: 600);
    private readonly Option<PixelSize?> size = OptionKinds.Size("--size", "window size (default 540x960)", min: 1);
    private readonly Option<string?> scene = OptionKinds.Text("--scene", "NAME", "instead of timing: play this effect scene and save pictures");
    private readonly Option<List<int>> shots = OptionKinds.FrameList("--shots", "with --scene: the frames to save");
    private readonly Option<string?> prefix = OptionKinds.Text("--prefix", "PATH", "with --scene: the pictures are PATH-FRAME.png (default fx)");

    public Command Command()
    {
        var command = new Command("bench-particles", "CPU time of simulating and drawing particles, or pictures of an effect scene") { particles, frames, size, scene, shots, prefix };
        // The sorted set drops repeated frame numbers and gives Shoot the highest one through Max,
        // which is where it stops.
        command.SetAction(r => Run(
            r.GetValue(particles),
            r.GetValue(frames),
            r.GetValue(size) ?? new PixelSize(540, 960),
            r.GetValue(scene),
            new SortedSet<int>(r.GetValue(shots) ?? []),
            r.GetValue(prefix)));
        return command;
    }

    /// <summary>
    /// Returns 1 if the window does not open, otherwise what the chosen path returns. When a scene
    /// is named, the particle and frame counts have no effect.
    /// </summary>
    private static int Run(int particles, int frames, PixelSize size, string? scene, SortedSet<int> shots, string? prefix)
    {
        var (width, height) = (size.Width, size.Height);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "bench-particles");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("bench-particles: no window (is there a display? try xvfb-run).");
            return 1;
        }
        // Zero lifts raylib's frame rate cap, so the loop does not sleep between frames.
        Raylib.SetTargetFPS(0);
        var log = new Log { ToConsole = true };
        try
        {
            // Both are declared inside the try so that they are disposed, drawer first and then
            // renderer, before the finally block closes the window. Their graphics resources need
            // the window's GL context to still exist at that point.
            using var renderer = new RaylibRenderer(log);
            using var drawer = new ParticleDrawer(renderer, log);
            return scene is null
                ? Measure(renderer, drawer, log, particles, frames)
                : Shoot(renderer, drawer, log, scene, shots, prefix ?? "fx");
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Takes the simulation figures from the two phase handlers and the drawing figures from the
    /// drawer, then prints means and percentiles over the timed frames only.
    /// </summary>
    private static int Measure(RaylibRenderer renderer, ParticleDrawer drawer, Log log, int particles, int frames)
    {
        var world = new World(log, seed: 1);
        world.Screen.SetSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Build(world, particles);

        // Shared by the two handlers below: the first stores a starting point, the second adds the
        // difference to the totals.
        long simStart = 0, simAlloc = 0, simTicks = 0, simBytes = 0;
        bool measuring = false;
        world.AddPhaseHandler(FrameSlot.Particles, position: SlotPosition.Before, handler: () =>
        {
            // The allocation counter is read before the clock here and after it in the closing
            // handler, so neither reading falls inside the timed span.
            simAlloc = GC.GetAllocatedBytesForCurrentThread();
            simStart = Stopwatch.GetTimestamp();
        });
        world.AddPhaseHandler(FrameSlot.Particles, position: SlotPosition.After, handler: () =>
        {
            // The clock is read before anything else so that the check below is not timed. Warm-up
            // frames pass through here too, but leave the totals alone until measuring is set.
            long end = Stopwatch.GetTimestamp();
            if (!measuring)
                return;
            simTicks += end - simStart;
            simBytes += GC.GetAllocatedBytesForCurrentThread() - simAlloc;
        });

        // Fill up to the steady number and let the JIT settle first.
        for (int i = 0; i < 240; i++)
            Frame(world, renderer, drawer, null);

        var drawMs = new double[frames];
        var submitMs = new double[frames];
        long drawBytes = 0;
        int drawn = 0, draws = 0;
        measuring = true;
        for (int i = 0; i < frames; i++)
        {
            drawBytes += Frame(world, renderer, drawer, null);
            drawMs[i] = drawer.LastFrameMilliseconds;
            submitMs[i] = drawer.LastFrameSubmitMilliseconds;
            // Overwritten on each pass, so the report shows the particle and draw call counts of
            // the last timed frame, not an average.
            drawn = drawer.LastFrameParticles;
            draws = drawer.LastFrameDrawCalls;
        }
        measuring = false;

        // Stopwatch ticks to milliseconds per frame. With a frequency of 10,000,000 ticks a
        // second, 6,000,000 ticks over 600 frames make 600 ms in all, or 1 ms a frame.
        double simMs = simTicks * 1000.0 / Stopwatch.Frequency / frames;
        double p50 = Percentile(drawMs, 50), p95 = Percentile(drawMs, 95);
        // What our code does per frame, without the driver's vertex work inside the GL calls.
        var own = drawMs.Zip(submitMs, (d, s) => d - s).ToArray();
        // Taken from the per-frame differences, because the difference of two percentiles could
        // mix figures from different frames.
        double own95 = Percentile(own, 95);
        int live = ParticleScene.Of(world).ParticleCount;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench-particles: {live} live particles ({particles} asked), {drawn} drawn in {draws} draw calls, {frames} frames"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  simulate ms  mean {simMs:F3}   allocated {simBytes / (double)frames:F1} bytes per frame"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  draw ms      p50 {p50:F3}  p95 {p95:F3}  in all, of which GL upload and draw calls p50 {Percentile(submitMs, 50):F3}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  draw ms      p50 {Percentile(own, 50):F3}  p95 {own95:F3}  own work: culling, corners, depth sort"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  allocated    {drawBytes / (double)frames:F1} bytes per frame in the whole render"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  goal simulate + own drawing work < {GoalMilliseconds:F1} ms: {(simMs + own95 < GoalMilliseconds ? "met" : "NOT met")} ({simMs + own95:F3} ms at p95; software GL adds its vertex work inside the draw call)"));
        return 0;
    }

    /// <summary>
    /// Plays the scene from frame 1 up to the last one wanted, drawing every frame on the way so
    /// that effects reach each picture through the same 1/60 s steps.
    /// </summary>
    private static int Shoot(RaylibRenderer renderer, ParticleDrawer drawer, Log log, string sceneName, SortedSet<int> shots, string prefix)
    {
        var content = new ContentLibrary(ContentLibrary.FindRoot());
        var world = new World(log, seed: 1);
        // The content library and the tweener are put into the world before the scene is loaded
        // into it.
        world.SetService(content);
        Tweener.Install(world);
        world.Screen.SetSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        world.LoadScene(content.LoadTemplate(sceneName));
        // With no frames listed, a single picture is taken at frame 60, one second in. With 10 and
        // 45 listed, the run ends at 45.
        int last = shots.Count == 0 ? 60 : shots.Max;
        for (int frame = 1; frame <= last; frame++)
        {
            // The path is made absolute because Frame creates the picture's folder from it. Frame
            // numbers are padded to three digits, so the default prefix gives fx_060.png for frame
            // 60.
            string? file = shots.Contains(frame) || (shots.Count == 0 && frame == last)
                ? Path.GetFullPath($"{prefix}_{frame:000}.png")
                : null;
            Frame(world, renderer, drawer, file);
            if (file is not null)
                Console.WriteLine($"frame {frame} ({frame / 60f:0.00} s): {drawer.LastFrameParticles} particles, {file}");
        }
        return 0;
    }

    // One frame at 1/60 s; returns the bytes allocated while rendering it.
    private static long Frame(World world, RaylibRenderer renderer, ParticleDrawer drawer, string? screenshot)
    {
        world.Frame(1f / 60f);
        Raylib.BeginDrawing();
        // Counts only what this thread allocates in the two calls below. The world's step and the
        // saving of a picture lie outside the count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        renderer.Render(world);
        drawer.Draw(world);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (screenshot is not null)
        {
            // Raylib collects vertices in a batch. It is flushed here so that whatever is still
            // waiting shows in the pixels read next.
            Rlgl.DrawRenderBatchActive();
            // Read before EndDrawing, which swaps the buffers and could leave other contents in
            // the one being read.
            var image = Raylib.LoadImageFromScreen();
            Directory.CreateDirectory(Path.GetDirectoryName(screenshot)!);
            if (!Raylib.ExportImage(image, screenshot))
                Console.Error.WriteLine($"bench-particles: could not write {screenshot}");
            // The image's pixels are native memory that the garbage collector does not free.
            Raylib.UnloadImage(image);
        }
        Raylib.EndDrawing();
        return allocated;
    }

    // A camera over a floor, a confetti fountain and a glowing stream sharing the particles.
    private static void Build(World world, int particles)
    {
        var cameraObject = world.CreateObject("Camera");
        cameraObject.Tag = RenderScene.MainCameraTag;
        cameraObject.Transform.Position = new Vector3(0f, 2f, -7f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.clearColor = Color.Hex("#27303d");
        var sun = world.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        sun.AddComponent<Light>().type = LightType.Directional;
        var floor = world.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.25f, 2f);
        var floorRenderer = floor.AddComponent<MeshRenderer>();
        floorRenderer.shape = MeshShape.Box(new Vector3(20f, 0.5f, 14f));
        floorRenderer.material = new Material(Color.Hex("#c89a6a"));

        const float lifetime = 2f;
        // The second stream gets the remainder, so an odd total is kept: 2001 splits into 1000 and
        // 1001.
        int half = particles / 2;
        Stream(world, "Confetti", new Vector3(-1f, 0f, 0f), half, lifetime, ps =>
        {
            ps.renderMode = ParticleRenderMode.Confetti;
            ps.aspect = 0.45f;
            ps.palette = [Color.Hex("#ff3b5c"), Color.Hex("#ffc531"), Color.Hex("#2fb8f0"), Color.Hex("#52d869"), Color.Hex("#a66bff")];
            ps.rotationSpeed = new Vector2(400f, 900f);
            ps.startRotation = new Vector2(0f, 360f);
            ps.turbulence = 4f;
        });
        Stream(world, "Glow", new Vector3(1f, 0f, 0f), particles - half, lifetime, ps =>
        {
            ps.sprite = ParticleSprite.Star;
            ps.blend = ParticleBlend.Additive;
            ps.startColor = Color.Hex("#fff3c0");
            ps.sizeOverLifetime = new EaseCurve(true, new Vector2(0, 0.2f), new Vector2(0.2f, 1f), new Vector2(1, 0));
        });
    }

    private static void Stream(World world, string name, Vector3 at, int alive, float lifetime, Action<ParticleSystem> look)
    {
        var go = world.CreateObject(name);
        // Kept inactive until every field is set and the caller's look has been applied, so the
        // system becomes active with its final settings.
        go.SetActive(false);
        go.Transform.Position = at;
        var ps = go.AddComponent<ParticleSystem>();
        ps.simulationSpace = ParticleSimulationSpace.World;
        ps.maxParticles = alive;
        ps.startLifetime = new Vector2(lifetime, lifetime);
        // Births per second that balance deaths at the wanted number: 1000 particles living 2 s
        // need 500 a second. The 240 warm-up frames last 4 s, two whole lifetimes, so the count
        // has levelled off before timing starts.
        ps.rateOverTime = alive / lifetime;
        ps.startSpeed = new Vector2(4f, 7f);
        ps.startSize = new Vector2(0.12f, 0.2f);
        ps.gravityModifier = 0.5f;
        ps.drag = 1.5f;
        ps.shape = new ParticleShape { kind = ParticleShapeKind.Cone, angle = 35f, radius = 0.3f };
        ps.colorOverLifetime = [new(0f, Color.White), new(0.8f, Color.White), new(1f, Color.White.WithAlpha(0f))];
        look(ps);
        go.SetActive(true);
    }

    private static double Percentile(double[] values, double p)
    {
        // Sorts a copy. Measure takes percentiles of the drawing times before pairing them with
        // the submit times, and sorting in place would break that pairing.
        var sorted = values.ToArray();
        Array.Sort(sorted);
        // Nearest-rank percentile: for 600 values, p95 is rank 570, index 569. The result is a
        // measured value, never an interpolated one.
        int index = (int)Math.Ceiling(p / 100.0 * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }
}
