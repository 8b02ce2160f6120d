/*
 * Checks that R3 timers and frame work run on a world's own clock and loop. ReactiveTime.Install
 * gives a world a time provider that follows its scaled game time and a frame provider that
 * follows its frames; the tests subscribe through these and then drive the world by hand with
 * Step. Nothing waits for real time, so results can be pinned to exact frame numbers. Several
 * tests run a second world beside the first to show that clocks, logs and disposal stay separate.
 */
using R3;
using Upright.Engine.Core;
using Upright.Engine.Diagnostics;
using Upright.Engine.Reactive;
using Xunit;

namespace Upright.Tests.Engine.Reactive;

public sealed class ReactiveTimeTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly World world = new();
    private readonly ReactiveTime time;

    /// <summary>
    /// xUnit makes a new instance for each test, so each one starts with a fresh world at frame 0.
    /// </summary>
    public ReactiveTimeTests() => time = ReactiveTime.Install(world);

    public void Dispose() => world.Dispose();

    private void Step(int frames, float delta = Frame)
    {
        for (int i = 0; i < frames; i++)
            world.Frame(delta);
    }

    /// <summary>Steps until <paramref name="done"/> holds; returns the frame it held on.</summary>
    private int StepUntil(Func<bool> done, int limit = 100_000)
    {
        for (int i = 0; i < limit && !done(); i++)
            world.Frame(Frame);
        Assert.True(done(), "never happened");
        return world.Time.FrameCount;
    }

    /// <summary>
    /// The frame is 60 divided by the time scale: at 0.01 a game second takes 100 unscaled seconds,
    /// which is 6000 frames.
    /// </summary>
    [Theory]
    [InlineData(1f, 60)]
    [InlineData(0.5f, 120)]
    [InlineData(2f, 30)]
    [InlineData(0.01f, 6000)]
    public void OneSecondTimerFiresAfterOneSecondOfGameTime(float timeScale, int expectedFrame)
    {
        world.Time.TimeScale = timeScale;
        int firedFrame = -1;
        int firings = 0;
        using var timer = Observable.Timer(TimeSpan.FromSeconds(1), time.TimeProvider).Subscribe(_ =>
        {
            firedFrame = world.Time.FrameCount;
            firings++;
        });

        // Stopping one frame short and then stepping once more fixes the exact frame; a timer that
        // is early by one fails here.
        Step(expectedFrame - 1);
        Assert.Equal(0, firings);
        Step(1);
        Assert.Equal(expectedFrame, firedFrame);
        Assert.Equal(1.0, world.Time.Time, 5);
        // Unscaled time goes on at full rate: at scale 0.5 it has reached 2 seconds when game time
        // reaches 1.
        Assert.Equal(1.0 / timeScale, world.Time.UnscaledTime, 3);

        // Twice the waiting time again, to show that the timer fires just once.
        Step(expectedFrame * 2);
        Assert.Equal(1, firings);
    }

    /// <summary>
    /// Starts a half-second timer from inside Update on frame 10 and keeps the frames it started
    /// and fired on; -1 stands for not yet.
    /// </summary>
    private sealed class StartsTimerInUpdate : Component
    {
        public int StartFrame = -1;
        public int FiredFrame = -1;
        public IDisposable? Timer;

        protected override void Update()
        {
            if (Time.FrameCount != 10)
                return;
            StartFrame = Time.FrameCount;
            Timer = Observable.Timer(TimeSpan.FromSeconds(0.5), World.Service<TimeProvider>()).Subscribe(_ => FiredFrame = Time.FrameCount);
        }
    }

    [Fact]
    public void TimerStartedMidFrameCountsFromThatFramesGameTime()
    {
        var c = world.CreateObject("starter").AddComponent<StartsTimerInUpdate>();
        Step(60);
        Assert.Equal(10, c.StartFrame);
        // Half a second is 30 frames, counted from frame 10. A timer that took its start from the
        // frame before would fire at 39.
        Assert.Equal(40, c.FiredFrame);
        c.Timer!.Dispose();
    }

    [Fact]
    public void DisposedTimerNeverFires()
    {
        bool fired = false;
        var subscription = Observable.Timer(TimeSpan.FromSeconds(1), time.TimeProvider).Subscribe(_ => fired = true);
        Step(30);
        subscription.Dispose();

        Step(600);

        Assert.False(fired);
        // Disposing must take the timer out of the provider, not merely silence it, or cancelled
        // timers would pile up.
        Assert.Equal(0, time.TimeProvider.PendingCount);
    }

    [Fact]
    public void PausedGameTimeHoldsTimers()
    {
        bool fired = false;
        using var _ = Observable.Timer(TimeSpan.FromSeconds(1), time.TimeProvider).Subscribe(_ => fired = true);
        Step(30);
        world.Time.TimeScale = 0f;
        // At scale 0 game time stands still, so even 100 seconds' worth of frames bring the timer
        // no nearer.
        Step(6000);
        Assert.False(fired);

        world.Time.TimeScale = 1f;
        // 30 frames had passed before the pause, so the remaining 30 must be counted in full: 29
        // are too few, one more is enough.
        Step(29);
        Assert.False(fired);
        Step(1);
        Assert.True(fired);
    }

    [Fact]
    public void IntervalTicksOnEachPeriodOfGameTime()
    {
        var frames = new List<int>();
        using var _ = Observable.Interval(TimeSpan.FromSeconds(0.25), time.TimeProvider).Subscribe(_ => frames.Add(world.Time.FrameCount));

        Step(60);

        // A quarter of a second is 15 frames, and the ticks show no drift over the four periods.
        Assert.Equal(new[] { 15, 30, 45, 60 }, frames);
    }

    [Fact]
    public void IntervalShorterThanAFrameCatchesUpWithinTheFrame()
    {
        int ticks = 0;
        using var _ = Observable.Interval(TimeSpan.FromSeconds(0.1), time.TimeProvider).Subscribe(_ => ticks++);

        // Three long frames of a third of a second each.
        Step(3, 1f / 3f);

        // One second holds ten periods of 0.1: after the three frames the total is 3, then 6, then
        // 10, so one frame has to deliver several ticks.
        Assert.Equal(10, ticks);
    }

    /// <summary>
    /// In the second case 0.01 game seconds at scale 0.01 last one unscaled second, hence 60
    /// frames.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5, 30)]
    [InlineData(0.01f, 0.01, 60)]
    public void DelayHoldsValuesForGameTime(float timeScale, double delay, int frames)
    {
        world.Time.TimeScale = timeScale;
        var subject = new Subject<int>();
        var seen = new List<(int Value, int Frame)>();
        using var _ = subject.Delay(TimeSpan.FromSeconds(delay), time.TimeProvider).Subscribe(v => seen.Add((v, world.Time.FrameCount)));

        Step(5);
        // Sent after frame 5, and the second value after frame 6, so each is due its own full
        // delay later: frames 35 and 36 in the first case.
        subject.OnNext(1);
        Step(1);
        subject.OnNext(2);
        Step(frames * 2);

        Assert.Equal(new[] { (1, 5 + frames), (2, 6 + frames) }, seen);
    }

    [Fact]
    public void SubjectDeliversInSubscriptionOrderSynchronously()
    {
        var subject = new Subject<int>();
        var seen = new List<string>();
        using var a = subject.Subscribe(v => seen.Add($"a{v}"));
        using var b = subject.Subscribe(v => seen.Add($"b{v}"));
        using var c = subject.Subscribe(v => seen.Add($"c{v}"));

        subject.OnNext(1);
        seen.Add("after 1");
        b.Dispose();
        subject.OnNext(2);

        // "after 1" comes behind all three deliveries because OnNext returns only when the
        // subscribers have run. Disposing b leaves the order of the others as it was.
        Assert.Equal(new[] { "a1", "b1", "c1", "after 1", "a2", "c2" }, seen);
    }

    [Fact]
    public void NextFrameFromAnUpdateRunsInTheFollowingFrame()
    {
        var c = world.CreateObject("o").AddComponent<AsksForNextFrame>();
        Step(12);
        // Asked for during frame 10 and run in frame 11, not later in the same frame.
        Assert.Equal(11, c.RanOn);
    }

    private sealed class AsksForNextFrame : Component
    {
        public int RanOn = -1;

        protected override void Update()
        {
            // Asks on one frame only; otherwise later updates would overwrite RanOn.
            if (Time.FrameCount == 10)
                Observable.NextFrame(World.Service<FrameProvider>()).Subscribe(_ => RanOn = Time.FrameCount);
        }
    }

    [Fact]
    public void EveryUpdateRunsOncePerFrameOnTheLoop()
    {
        var frames = new List<int>();
        var subscription = Observable.EveryUpdate(time.FrameProvider).Subscribe(_ => frames.Add(world.Time.FrameCount));
        Step(3);
        subscription.Dispose();
        Step(3);

        // The second batch of three frames adds nothing, because the subscription was disposed
        // before it.
        Assert.Equal(new[] { 1, 2, 3 }, frames);
        Assert.Equal(0, time.FrameProvider.Count);
    }

    [Fact]
    public void WorkFromAnotherThreadRunsOnTheMainLoop()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        var worker = new Thread(() => Observable.NextFrame(time.FrameProvider).Subscribe(_ => ranOn = Environment.CurrentManagedThreadId));
        worker.Start();
        // Joining makes sure the subscription is in place before the check. The value is still -1
        // then, so the work did not run on the worker.
        worker.Join();
        Assert.Equal(-1, ranOn);

        Step(2);

        Assert.Equal(mainThread, ranOn);
    }

    [Fact]
    public void ErrorInASubscriberGoesToTheLogOfTheWorldWhoseFrameRanItAndOtherTimersGoOn()
    {
        using var other = new World();
        var otherTime = ReactiveTime.Install(other);
        bool good = false;
        using var bad = Observable.Timer(TimeSpan.FromSeconds(0.5), time.TimeProvider).Subscribe(_ => throw new InvalidOperationException("boom"));
        // Due at the same moment as the failing timer and subscribed after it, so it shows that
        // one error does not stop the rest.
        using var fine = Observable.Timer(TimeSpan.FromSeconds(0.5), time.TimeProvider).Subscribe(_ => good = true);
        using var otherBad = Observable.Timer(TimeSpan.FromSeconds(0.25), otherTime.TimeProvider).Subscribe(_ => throw new InvalidOperationException("bang"));

        // The worlds take turns, so an error sent to whichever world was installed or run last
        // would land in the wrong log. Thirty frames are half a second, enough for all three
        // timers.
        for (int i = 0; i < 30; i++)
        {
            other.Frame(Frame);
            world.Frame(Frame);
        }

        Assert.True(good);
        Assert.Contains(world.Log.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("boom"));
        Assert.DoesNotContain(world.Log.Entries, e => e.Message.Contains("bang"));
        Assert.Contains(other.Log.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("bang"));
        Assert.DoesNotContain(other.Log.Entries, e => e.Message.Contains("boom"));
    }

    [Fact]
    public void InstallRegistersTheProvidersAsWorldServicesAndLeavesR3DefaultsAlone()
    {
        // R3's defaults are shared by the whole process; replacing them would tie unrelated code
        // to one world's clock.
        Assert.NotSame(time.TimeProvider, ObservableSystem.DefaultTimeProvider);
        Assert.NotSame(time.FrameProvider, ObservableSystem.DefaultFrameProvider);
        Assert.Same(time.TimeProvider, world.Service<WorldTimeProvider>());
        Assert.Same(time.TimeProvider, world.Service<TimeProvider>());
        Assert.Same(time.FrameProvider, world.Service<FrameProvider>());
        // A second install on the same world returns the existing instance, so callers may repeat
        // it without splitting the timers over two providers.
        Assert.Same(time, ReactiveTime.Install(world));
    }

    [Fact]
    public void EachWorldsTimersCountThatWorldsGameTime()
    {
        using var other = new World();
        var otherTime = ReactiveTime.Install(other);
        other.Time.TimeScale = 0.5f;
        int mine = -1, theirs = -1;
        using var a = Observable.Timer(TimeSpan.FromSeconds(1), time.TimeProvider).Subscribe(_ => mine = world.Time.FrameCount);
        using var b = Observable.Timer(TimeSpan.FromSeconds(1), otherTime.TimeProvider).Subscribe(_ => theirs = other.Time.FrameCount);

        for (int i = 0; i < 120; i++)
        {
            world.Frame(Frame);
            other.Frame(Frame);
        }

        Assert.Equal(60, mine);
        // At half speed the other world needs 120 frames for its second, even though both are
        // stepped side by side.
        Assert.Equal(120, theirs);
    }

    [Fact]
    public void DisposingTheWorldStopsItsTimersAndFrameWork()
    {
        var other = new World();
        var otherTime = ReactiveTime.Install(other);
        bool fired = false, ran = false;
        using var timer = Observable.Timer(TimeSpan.FromSeconds(0.5), otherTime.TimeProvider).Subscribe(_ => fired = true);
        using var work = Observable.EveryUpdate(otherTime.FrameProvider).Subscribe(_ => ran = true);

        // Disposed before any frame has run, with one timer and one frame subscription still
        // waiting.
        other.Dispose();

        // A full second would have been enough for the timer, but a disposed world refuses the
        // frame.
        Assert.Throws<ObjectDisposedException>(() => other.Frame(1f));
        Assert.False(fired);
        Assert.False(ran);
        // Both providers must have let go of their work even though the subscriptions themselves
        // are disposed only when the test ends.
        Assert.Equal(0, otherTime.TimeProvider.PendingCount);
        Assert.Equal(0, otherTime.FrameProvider.Count);
    }

    [Fact]
    public void GameTimeTimestampsFollowTheTimeScale()
    {
        var provider = time.TimeProvider;
        // Taken before the scale changes; no frame runs in between, so the whole measured span is
        // at half speed.
        long start = provider.GetTimestamp();
        world.Time.TimeScale = 0.5f;
        Step(60);
        // Sixty frames are one unscaled second, which at scale 0.5 makes half a second of game
        // time.
        Assert.Equal(0.5, provider.GetElapsedTime(start).TotalSeconds, 5);
    }
}
