/*
 * Checks when routines resume, counted in frames of one sixtieth of a second. Mark writes the
 * frame number before and after a wait into Runner.Marks, and Step moves the world on.
 * StartRoutine runs the body up to its first yield at once, so a routine started before any step
 * begins at frame 0. xUnit creates a new instance of the class for each test case, so the world
 * starts fresh each time.
 */
using System.Collections;
using R3;
using Upright.Engine.Core;
using Upright.Engine.Diagnostics;
using Upright.Engine.Reactive;
using Xunit;

namespace Upright.Tests.Engine.Core;

public sealed class RoutineTests
{
    private const float Frame = 1f / 60f;

    private readonly World world = new();

    private sealed class Runner : Component
    {
        public readonly List<string> Marks = new();
    }

    private Runner NewRunner(string name = "runner") => world.CreateObject(name).AddComponent<Runner>();

    private void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
            world.Frame(Frame);
    }

    /// <summary>
    /// Yields the given wait once, so the difference between the two frame numbers is the length of
    /// the wait in frames.
    /// </summary>
    private IEnumerator Mark(Runner r, string label, IWait wait)
    {
        r.Marks.Add($"{label} begin {world.Time.FrameCount}");
        yield return wait;
        r.Marks.Add($"{label} end {world.Time.FrameCount}");
    }

    /// <summary>
    /// The expected frame is 60 divided by the time scale: at 0.5 one game second takes two real
    /// seconds, or 120 frames.
    /// </summary>
    [Theory]
    [InlineData(1f, 60)]
    [InlineData(0.5f, 120)]
    [InlineData(0.01f, 6000)]
    public void GameSecondsStretchWithTheTimeScale(float timeScale, int expectedFrame)
    {
        world.Time.TimeScale = timeScale;
        var r = NewRunner();
        r.StartRoutine(Mark(r, "wait", Wait.Seconds(1f)));

        // Stops one frame short to show that the wait doesn't end early.
        Step(expectedFrame - 1);
        Assert.Equal(new[] { "wait begin 0" }, r.Marks);
        Step(1);
        Assert.Equal(new[] { "wait begin 0", $"wait end {expectedFrame}" }, r.Marks);
        // Unscaled time is 1 / timeScale seconds, for example 100 at a scale of 0.01, compared to
        // three decimals.
        Assert.Equal(1.0 / timeScale, world.Time.UnscaledTime, 3);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.01f)]
    public void RealSecondsIgnoreTheTimeScale(float timeScale)
    {
        world.Time.TimeScale = timeScale;
        var r = NewRunner();
        r.StartRoutine(Mark(r, "real", Wait.RealSeconds(1f)));

        // Sixty frames make one real second at either scale.
        Step(60);

        Assert.Equal("real end 60", r.Marks[^1]);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.01f)]
    public void RoutineAndReactiveTimerOfTheSameLengthFireInTheSameFrame(float timeScale)
    {
        using var time = ReactiveTime.Install(world);
        world.Time.TimeScale = timeScale;
        var r = NewRunner();
        // Starting at frame 7 instead of 0 shows that both waits count from their own start.
        Step(7);
        int timerFrame = -1;
        using var timer = Observable.Timer(TimeSpan.FromSeconds(0.75), time.TimeProvider).Subscribe(_ => timerFrame = world.Time.FrameCount);
        r.StartRoutine(Mark(r, "routine", Wait.Seconds(0.75f)));

        // The two extra frames leave room for the truncation to int and for float rounding.
        Step((int)(0.75f / timeScale * 60f) + 2);

        Assert.Equal($"routine end {timerFrame}", r.Marks[^1]);
        // At scale 1 this is 7 + 45 = 52, and at 0.01 it is 7 + 4500 = 4507.
        Assert.Equal(7 + (int)Math.Round(0.75 / timeScale * 60.0), timerFrame);
    }

    [Fact]
    public void YieldNullWaitsExactlyOneFrame()
    {
        var r = NewRunner();
        IEnumerator Frames()
        {
            for (int i = 0; i < 3; i++)
            {
                r.Marks.Add($"frame {world.Time.FrameCount}");
                yield return null;
            }
        }

        r.StartRoutine(Frames());
        // More steps than the loop has turns, so the list also shows that the routine has ended.
        Step(5);

        Assert.Equal(new[] { "frame 0", "frame 1", "frame 2" }, r.Marks);
    }

    [Fact]
    public void YieldingARoutineWaitsForItToFinish()
    {
        var r = NewRunner();
        IEnumerator Outer()
        {
            yield return r.StartRoutine(Mark(r, "inner", Wait.Seconds(0.5f)));
            r.Marks.Add($"outer end {world.Time.FrameCount}");
        }

        r.StartRoutine(Outer());
        Step(60);

        // The inner wait of 0.5 s ends at frame 30, and the outer routine resumes one frame after
        // that.
        Assert.Equal(new[] { "inner begin 0", "inner end 30", "outer end 31" }, r.Marks);
    }

    public static TheoryData<string> Interruptions => new() { "stop", "stop all", "deactivate", "deactivate parent", "destroy" };

    [Theory]
    [MemberData(nameof(Interruptions))]
    public void InterruptedRoutineNeverResumes(string how)
    {
        var parent = world.CreateObject("parent");
        var r = world.CreateObject("runner", parent.Transform).AddComponent<Runner>();
        var routine = r.StartRoutine(Mark(r, "cut", Wait.Seconds(0.5f)));
        // Interrupts at frame 10, well before the wait would end at frame 30; the 60 steps that
        // follow go far past it.
        Step(10);

        switch (how)
        {
            case "stop": r.StopRoutine(routine); break;
            case "stop all": r.StopAllRoutines(); break;
            case "deactivate": r.GameObject.SetActive(false); break;
            case "deactivate parent": r.Transform.Parent!.GameObject.SetActive(false); break;
            case "destroy": world.Destroy(r.GameObject); break;
        }
        Step(60);

        Assert.Equal(new[] { "cut begin 0" }, r.Marks);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void DisablingOnlyTheComponentLetsItsRoutinesRunOn()
    {
        // As in the usual component model: switching a component off stops its frame calls, not its routines.
        var r = NewRunner();
        r.StartRoutine(Mark(r, "on", Wait.Seconds(0.5f)));
        r.Enabled = false;

        Step(30);

        Assert.Equal("on end 30", r.Marks[^1]);
    }

    [Fact]
    public void FailingRoutineIsLoggedAndStoppedWhileOthersRun()
    {
        var r = NewRunner();
        IEnumerator Fails()
        {
            // Yielding first makes the exception arise inside world.Frame, not inside
            // StartRoutine.
            yield return Wait.Seconds(0.1f);
            throw new InvalidOperationException("routine fault");
        }

        var failing = r.StartRoutine(Fails());
        r.StartRoutine(Mark(r, "ok", Wait.Seconds(0.2f)));
        Step(20);

        Assert.False(failing.IsRunning);
        // 0.2 s is 12 frames, so this routine outlives the other one's failure at about frame 6.
        Assert.Equal("ok end 12", r.Marks[^1]);
        Assert.Contains(world.Log.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("routine fault"));
    }
}
