using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Tweening;

namespace Upright.Tools.Bench;

/// <summary>
/// Times the tween update with many live tweens: half floats driving a callback,
/// half transform positions, all endless back-and-forth with mixed lengths. The
/// tween phase is bracketed by handlers just before and after it, so the figures
/// are the tweener's own work; allocations are counted over the same span.
/// </summary>
public sealed class TweenBench : ITool
{
    private const double GoalMicroseconds = 200;

    public string Name => "bench-tween";

    public string Summary => "time and allocations per frame of 1,000 live float and vector tweens";

    public int Run(string[] args)
    {
        // A long warm-up lets the JIT settle on its optimised code before timing starts.
        int tweens = 1000, frames = 3000, warmup = 2000;
        for (int i = 0; i < args.Length; i++)
        {
            bool ok = args[i] switch
            {
                "--tweens" when i + 1 < args.Length => int.TryParse(args[++i], CultureInfo.InvariantCulture, out tweens) && tweens > 0,
                "--frames" when i + 1 < args.Length => int.TryParse(args[++i], CultureInfo.InvariantCulture, out frames) && frames > 0,
                "--warmup" when i + 1 < args.Length => int.TryParse(args[++i], CultureInfo.InvariantCulture, out warmup) && warmup >= 0,
                _ => false,
            };
            if (!ok)
            {
                Console.Error.WriteLine("usage: bench-tween [--tweens N] [--frames N] [--warmup N]");
                return 2;
            }
        }

        var world = new World();
        var tweener = Tweener.Install(world);
        var values = new float[tweens];
        var holder = world.CreateObject("Holder");
        var mover = holder.AddComponent<BenchMover>();
        double sink = 0;
        for (int i = 0; i < tweens; i++)
        {
            float duration = 0.5f + (i % 17) * 0.1f;
            var ease = (Ease)(1 + i % 30);
            if (i % 2 == 0)
            {
                int index = i;
                Tween.Float(mover, 0f, 1f, duration, v => values[index] = v)
                    .SetEase(ease).SetLoops(-1, LoopType.Yoyo).OnUpdate(() => sink += values[index]);
            }
            else
            {
                var t = world.CreateObject("Platform" + i, holder.Transform).Transform;
                Tween.LocalPosition(t, new Vector3(i % 7, 1, 0), duration).SetEase(ease).SetLoops(-1, LoopType.Yoyo);
            }
        }

        long start = 0, allocStart = 0, allocated = 0;
        bool measuring = false;
        var ticks = new long[frames];
        int frame = 0;
        // The whole after-update phase: from before its first slot to after its last.
        world.AddPhaseHandler(FrameSlot.ReactiveTimers, position: SlotPosition.Before, handler: () =>
        {
            allocStart = GC.GetAllocatedBytesForCurrentThread();
            start = Stopwatch.GetTimestamp();
        });
        world.AddPhaseHandler(FrameSlot.Particles, position: SlotPosition.After, handler: () =>
        {
            long end = Stopwatch.GetTimestamp();
            long alloc = GC.GetAllocatedBytesForCurrentThread() - allocStart;
            if (!measuring)
                return;
            ticks[frame++] = end - start;
            allocated += alloc;
        });

        for (int i = 0; i < warmup; i++)
            world.Frame(1f / 60f);
        int gcBefore = GC.CollectionCount(0);
        measuring = true;
        var wall = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
            world.Frame(1f / 60f);
        wall.Stop();
        measuring = false;
        int gcs = GC.CollectionCount(0) - gcBefore;

        var us = ticks.Select(t => t * 1e6 / Stopwatch.Frequency).OrderBy(x => x).ToArray();
        double median = us[us.Length / 2];
        double p95 = us[Math.Min(us.Length - 1, (int)Math.Ceiling(us.Length * 0.95) - 1)];
        double max = us[^1];
        double wholeFrame = wall.Elapsed.TotalMilliseconds * 1000 / frames;

        Console.WriteLine($"bench-tween: {tweener.Count} live tweens ({(tweens + 1) / 2} float with a callback, {tweens / 2} transform position), {frames} frames after {warmup} warm-up");
        Console.WriteLine($"  tween update per frame: median {median:F1} us, p95 {p95:F1} us, max {max:F1} us ({median * 1000 / Math.Max(1, tweens):F0} ns per tween)");
        Console.WriteLine($"  whole headless frame:   mean {wholeFrame:F1} us");
        Console.WriteLine($"  allocated in the tween update: {allocated} bytes over {frames} frames ({(double)allocated / frames:F1} per frame); gen-0 collections: {gcs}");
        Console.WriteLine($"  goal <= {GoalMicroseconds:F0} us per frame: {(p95 <= GoalMicroseconds ? "met" : "NOT met")} (p95); no allocations: {(allocated == 0 ? "met" : "NOT met")}");
        GC.KeepAlive(sink);
        return 0;
    }

    /// <summary>Owner of the float tweens, as a game component would be.</summary>
    private sealed class BenchMover : Component
    {
    }
}
