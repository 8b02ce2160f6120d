using System.CommandLine;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Upright.Engine.Core;
using Upright.Engine.Tweening;

namespace Upright.Tools.Bench;

/// <summary>
/// A headless frame with 1,000 live tweens and nothing else to do: half floats driving a
/// callback, half transform positions, all endless back-and-forth with mixed lengths and
/// eases; beside it, the same frame of a world with no tweens, so the difference is the
/// tweens' own. The tweens run every frame of play, so the frame should cost under 200 us
/// and the tweens should allocate nothing.
/// </summary>
public class TweenBench : ITool
{
    private const int Tweens = 1000;

    private World world = null!;
    private World empty = null!;
    private float[] values = null!;
    private double sink;

    public Command Command() => MicroBench.Command<TweenBench>("bench-tween",
        "a frame of 1,000 live float and vector tweens: time and allocations",
        BenchGoal.P95(nameof(Frame), 200, allocatesNoMoreThan: nameof(EmptyFrame)));

    [GlobalSetup]
    public void Setup()
    {
        empty = new World();
        world = new World();
        var tweener = Tweener.Install(world);
        values = new float[Tweens];
        var holder = world.CreateObject("Holder");
        var mover = holder.AddComponent<BenchMover>();
        for (int i = 0; i < Tweens; i++)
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
        // The first frames start every tween; what is timed is the steady state.
        for (int i = 0; i < 10; i++)
            world.Frame(1f / 60f);
        if (tweener.Count != Tweens)
            throw new InvalidOperationException($"{tweener.Count} live tweens, not {Tweens}");
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => empty.Frame(1f / 60f);

    [Benchmark]
    public void Frame() => world.Frame(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => GC.KeepAlive(sink);

    /// <summary>Owner of the float tweens, as a game component would be.</summary>
    private sealed class BenchMover : Component
    {
    }
}
