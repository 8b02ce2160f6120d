/*
 * Checks that timers made by a WorldTimeProvider run on the world's frames, not on real time. A
 * test moves time by calling Step or world.Frame. The Timer helper logs each firing in fired as a
 * name and a frame number, and FramesOf picks out one name's frames to compare with counted ones.
 * Frames last 1/60 s, so 0.1 s means frame 6. xUnit builds a new instance per test case, so no
 * timer or log entry carries over.
 */
using Upright.Engine.Core;
using Upright.Engine.Reactive;
using Xunit;

namespace Upright.Tests.Engine.Reactive;

public sealed class WorldTimeProviderTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly World world = new() { RethrowExceptions = true };
    private readonly WorldTimeProvider provider;
    private readonly List<(string Name, int Frame)> fired = new();

    public WorldTimeProviderTests() => provider = new WorldTimeProvider(world);

    public void Dispose() => provider.Dispose();

    /// <summary>
    /// A negative period, the default, becomes infinite through Span and gives a one-shot timer.
    /// The lambda passes on the timer variable, which is set only after CreateTimer returns; that
    /// works because callbacks wait for a frame, even with a zero due time.
    /// </summary>
    private ITimer Timer(string name, double due, double period = -1, Action<ITimer>? then = null)
    {
        ITimer? timer = null;
        timer = provider.CreateTimer(
            _ =>
            {
                fired.Add((name, world.Time.FrameCount));
                then?.Invoke(timer!);
            },
            null,
            Span(due),
            Span(period));
        return timer;
    }

    private static TimeSpan Span(double seconds) => seconds < 0 ? Timeout.InfiniteTimeSpan : TimeSpan.FromSeconds(seconds);

    private void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
            world.Frame(Frame);
    }

    private int[] FramesOf(string name) => fired.Where(f => f.Name == name).Select(f => f.Frame).ToArray();

    /// <summary>
    /// The 30 frames already waited do not count: one second from frame 30 is frame 90, and the
    /// first due time at frame 60 must leave no firing.
    /// </summary>
    [Fact]
    public void ChangeReschedulesFromNow()
    {
        var timer = Timer("t", 1);
        Step(30);
        Assert.True(timer.Change(TimeSpan.FromSeconds(1), Timeout.InfiniteTimeSpan));
        Step(60);
        Assert.Equal(new[] { 90 }, FramesOf("t"));
    }

    [Fact]
    public void InfiniteDueTimeStopsAndDisposedTimersRefuseChange()
    {
        var stopped = Timer("stopped", 0.5);
        var disposed = Timer("disposed", 0.5);
        stopped.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        disposed.Dispose();

        Assert.False(disposed.Change(TimeSpan.Zero, Timeout.InfiniteTimeSpan));
        Step(120);

        Assert.Empty(fired);
        Assert.Equal(0, provider.PendingCount);
    }

    /// <summary>
    /// Exact frame lists over ten seconds expose accumulated rounding: 0.25 s must give 15, 30 and
    /// so on to 600, with none of the 40 ticks a frame off.
    /// </summary>
    [Theory]
    [InlineData(0.1, 6)]
    [InlineData(0.25, 15)]
    [InlineData(0.05, 3)]
    public void PeriodicTimerKeepsItsCadenceWithoutDrift(double period, int framesPerTick)
    {
        Timer("p", period, period);
        Step(600);
        var expected = Enumerable.Range(1, 600 / framesPerTick).Select(i => i * framesPerTick).ToArray();
        Assert.Equal(expected, FramesOf("p"));
    }

    [Fact]
    public void ZeroOrInfinitePeriodFiresOnce()
    {
        provider.CreateTimer(_ => fired.Add(("zero", world.Time.FrameCount)), null, TimeSpan.FromSeconds(0.1), TimeSpan.Zero);
        Timer("infinite", 0.1);
        Step(60);
        Assert.Equal(new[] { 6 }, FramesOf("zero"));
        Assert.Equal(new[] { 6 }, FramesOf("infinite"));
    }

    /// <summary>
    /// A Dispose or Change made by the callback must override the timer's next period. The second
    /// timer fires at 6, then 30 frames apart at 36, 66 and 96; 126 lies past the 120 frames
    /// stepped.
    /// </summary>
    [Fact]
    public void DisposeOrChangeInsideThePeriodicCallbackWins()
    {
        Timer("disposes", 0.1, 0.1, t => t.Dispose());
        int count = 0;
        Timer("slows", 0.1, 0.1, t =>
        {
            if (++count == 1)
                t.Change(TimeSpan.FromSeconds(0.5), TimeSpan.FromSeconds(0.5));
        });

        Step(120);

        Assert.Equal(new[] { 6 }, FramesOf("disposes"));
        Assert.Equal(new[] { 6, 36, 66, 96 }, FramesOf("slows"));
    }

    [Fact]
    public void TimersDueInOneFrameFireInDueOrderThenCreationOrder()
    {
        Timer("late", 0.3);
        Timer("early", 0.1);
        Timer("tie-first", 0.2);
        Timer("tie-second", 0.2);

        // One long frame covers all four.
        world.Frame(1f / 3f);

        Assert.Equal(new[] { "early", "tie-first", "tie-second", "late" }, fired.Select(f => f.Name));
    }

    [Fact]
    public void ZeroDueTimeFiresInTheCurrentFrame()
    {
        Step(3);
        Timer("now", 0);
        Assert.Empty(fired);
        Step(1);
        Assert.Equal(new[] { 4 }, FramesOf("now"));
    }

    /// <summary>
    /// A zero due time set inside the callback is due again at once, so only the limit ends the
    /// loop. Both frames spend the full limit, because the rearmed timer carries over to the next.
    /// </summary>
    [Fact]
    public void TimerThatKeepsRearmingForNowCannotHoldTheFrame()
    {
        Timer("spin", 0, then: t => t.Change(TimeSpan.Zero, Timeout.InfiniteTimeSpan));

        Step(2);

        Assert.Equal(2 * WorldTimeProvider.MaxFiresPerFrame, fired.Count);
        Assert.Equal(WorldTimeProvider.MaxFiresPerFrame, FramesOf("spin").Count(f => f == 2));
    }

    /// <summary>
    /// Calls CreateTimer directly because the Timer helper would turn a negative value into an
    /// infinite one. Timeout.InfiniteTimeSpan is itself -1 ms, so the refused value has to be a
    /// different negative, here -2 s.
    /// </summary>
    [Theory]
    [InlineData(-2.0, 0.0)]
    [InlineData(0.0, -2.0)]
    public void NegativeTimesAreRefused(double due, double period)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() =>
            provider.CreateTimer(_ => { }, null, TimeSpan.FromSeconds(due), TimeSpan.FromSeconds(period)));
    }

    [Fact]
    public void StateIsPassedToTheCallback()
    {
        object? got = null;
        var state = new object();
        provider.CreateTimer(s => got = s, state, TimeSpan.FromSeconds(0.1), Timeout.InfiniteTimeSpan);
        Step(6);
        Assert.Same(state, got);
    }

    /// <summary>
    /// Dispose runs here and again when xUnit disposes the test class, so the provider has to
    /// accept a second call.
    /// </summary>
    [Fact]
    public void DisposedProviderFiresNothing()
    {
        Timer("t", 0.1);
        provider.Dispose();
        Step(60);
        Assert.Empty(fired);
    }

    [Fact]
    public void CallbackErrorsReachTheWorldWhenItRethrows()
    {
        provider.CreateTimer(_ => throw new InvalidOperationException("timer fault"), null, TimeSpan.Zero, Timeout.InfiniteTimeSpan);
        var e = Assert.Throws<InvalidOperationException>(() => world.Frame(Frame));
        Assert.Equal("timer fault", e.Message);
    }
}
