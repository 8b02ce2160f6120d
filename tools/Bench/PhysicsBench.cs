/*
 * Builds a fixed world of box colliders, runs it untimed for a while, and then records two
 * durations per frame: the physics step as the physics world reports it, and the whole world frame
 * by stopwatch. Two small components keep the load alive: one slides the kinematic movers along a
 * sine, the other throws the bottle up again some steps after it lands. Their FixedUpdate and
 * collision callbacks are driven by the same world frames that are being timed. Random numbers
 * come from fixed seeds, so runs start from the same layout.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Upright.Desktop.Hosting;
using Upright.Engine.Core;
using Upright.Engine.Physics;

namespace Upright.Tools.Bench;

/// <summary>
/// Times the physics step for a room-sized load: one bottle-sized dynamic
/// body hopping about, 200 static boxes and 20 kinematic movers sliding back
/// and forth. Prints the median and 95th percentile of the step time.
/// </summary>
public sealed class PhysicsBench : ITool
{
    private readonly Option<int> frames = OptionKinds.Whole("--frames", "N", "steps timed", min: 1, fallback: 3000);
    private readonly Option<int> warmup = OptionKinds.Whole("--warmup", "N", "steps run first, untimed", min: 0, fallback: 300);

    public Command Command()
    {
        var command = new Command("bench-physics", "time the physics step: 1 dynamic bottle, 200 static boxes, 20 kinematic movers") { frames, warmup };
        command.SetAction(r => Run(r.GetValue(frames), r.GetValue(warmup)));
        return command;
    }

    /// <summary>
    /// Returns 0 in all cases; the goal is printed beside the figures for the reader to compare.
    /// </summary>
    private static int Run(int frames, int warmup)
    {
        var world = new World(seed: 1);
        using var physics = PhysicsWorld.Install(world);
        var bottle = Build(world);

        const float step = 1f / 60f;
        for (int i = 0; i < warmup; i++)
            world.Frame(step);

        var stepTimes = new double[frames];
        var frameTimes = new double[frames];
        var watch = new Stopwatch();
        int contacts = 0;
        var log = bottle.GetComponent<HopCounter>()!;
        // Landings made during the warm-up are subtracted later, so the report counts those of the
        // timed steps only.
        int landingsBefore = log.landings;
        // Read after the sample arrays and the stopwatch exist, so their memory is not charged to
        // the frames.
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        int collectionsBefore = GC.CollectionCount(0);
        for (int i = 0; i < frames; i++)
        {
            watch.Restart();
            world.Frame(step);
            frameTimes[i] = watch.Elapsed.TotalMilliseconds;
            stepTimes[i] = physics.LastStepMilliseconds;
        }
        contacts = log.landings - landingsBefore;
        double bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / (double)frames;
        int collections = GC.CollectionCount(0) - collectionsBefore;

        Console.WriteLine($"physics step over {frames} steps (1 dynamic, 200 static, 20 kinematic; {contacts} landings):");
        Report("step ", stepTimes);
        Report("frame", frameTimes);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  allocated {bytesPerFrame:F0} bytes per frame, {collections} gen-0 collections"));
        // Finds the first step that took the longest time, shown counting from 1. A low number
        // hints at start-up cost rather than steady load.
        int worst = Array.IndexOf(stepTimes, stepTimes.Max());
        Console.WriteLine($"  slowest step: number {worst + 1} of {frames}");
        Console.WriteLine("goal: median step <= 0.300 ms");
        return 0;
    }

    private static void Report(string label, double[] samples)
    {
        // Sorts a copy, so the caller's samples keep their order and the slowest step can still be
        // located. For 3000 samples the median is index 1500 and p95 is index 2850; an even count
        // takes the upper middle value without averaging.
        var sorted = samples.Order().ToArray();
        double median = sorted[sorted.Length / 2];
        double p95 = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.95))];
        double max = sorted[^1];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {label}  median {median:F3} ms   p95 {p95:F3} ms   max {max:F3} ms"));
    }

    private static GameObject Build(World world)
    {
        // Draws are consumed in a fixed order, three for a furniture box's position and one for
        // its width. Adding or moving a draw changes every box after it.
        var random = new Random(7);
        // A long row of furniture: floors, shelves and blocks.
        for (int i = 0; i < 200; i++)
        {
            var box = world.CreateObject($"Static{i}");
            // Every fourth box is a floor tile 4 wide, placed at x = 0, 4, 8 and so on, so the 50
            // tiles meet edge to edge. The other 150 are scattered above them.
            bool floor = i % 4 == 0;
            box.Transform.Position = floor
                ? new Vector3(i / 4 * 4f, -0.5f, 0f)
                : new Vector3(i * 1f + (float)random.NextDouble(), 0.2f + (float)random.NextDouble() * 2f, (float)random.NextDouble() * 2f - 1f);
            box.AddComponent<BoxCollider>().size = floor ? new Vector3(4f, 1f, 3f) : new Vector3(0.4f + (float)random.NextDouble(), 0.3f, 0.6f);
        }

        for (int i = 0; i < 20; i++)
        {
            var mover = world.CreateObject($"Mover{i}");
            mover.Transform.Position = new Vector3(i * 10f + 2f, 0.6f + (i % 3) * 0.5f, 0f);
            mover.AddComponent<Rigidbody>().isKinematic = true;
            mover.AddComponent<BoxCollider>().size = new Vector3(1.2f, 0.2f, 0.8f);
            var slide = mover.AddComponent<SlideBackAndForth>();
            // Periods run from 2.0 to 3.9 s, so the movers drift out of step with each other.
            slide.period = 2f + i * 0.1f;
        }

        var bottle = world.CreateObject("Bottle");
        bottle.Tag = "Player";
        bottle.Transform.Position = new Vector3(2f, 2f, 0f);
        var rb = bottle.AddComponent<Rigidbody>();
        rb.continuous = true;
        // Leaves the bottle free to move in x and y and to turn about z only, which keeps it over
        // the row.
        rb.constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
        bottle.AddComponent<BoxCollider>().size = new Vector3(0.25f, 0.7f, 0.25f);
        bottle.AddComponent<HopCounter>();
        return bottle;
    }

    /// <summary>Slides a kinematic platform along x around where it started, as the room movers do.</summary>
    private sealed class SlideBackAndForth : Component
    {
        public float period = 3f;
        private Vector3 start;
        private Rigidbody? body;

        protected override void Start()
        {
            start = Transform.Position;
            body = GetComponent<Rigidbody>();
        }

        protected override void FixedUpdate()
        {
            float t = (float)Time.FixedTime;
            // Computed from the starting point and the clock rather than from the last position,
            // so errors do not build up. With a period of 2 s, the mover is 0.5 to the right at t
            // = 0.5 s.
            body?.MovePosition(start + new Vector3(0.5f * MathF.Sin(t * MathF.Tau / period), 0f, 0f));
        }
    }

    /// <summary>Keeps the bottle hopping from surface to surface and counts its landings.</summary>
    private sealed class HopCounter : Component
    {
        public int landings;
        /// <summary>
        /// Fixed updates left until the next hop, or -1 when no hop is pending.
        /// </summary>
        private int wait = -1;
        private int hops;
        private Rigidbody? body;

        protected override void Start() => body = GetComponent<Rigidbody>();

        protected override void FixedUpdate()
        {
            // The order matters: the countdown is reached only when a hop is pending. Set to 20 on
            // landing, it lets the hop through on the twentieth update.
            if (body is null || wait < 0 || --wait > 0)
                return;
            wait = -1;
            // Hop forward and back so the bottle stays among the movers at the start of the row.
            float side = ++hops % 2 == 0 ? 1.5f : -1.5f;
            body.velocity = new Vector3(side, 7f, 0f);
            body.AddTorque(new Vector3(0, 0, -6f), ForceMode.VelocityChange);
        }

        protected override void OnCollisionEnter(Collision collision)
        {
            landings++;
            // Further contacts during the countdown are counted as landings but do not restart it,
            // so a bottle that keeps touching things still hops.
            if (wait < 0)
                wait = 20;
        }
    }
}
