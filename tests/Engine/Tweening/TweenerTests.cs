/*
 * Tests the Tweener service and the tweens it runs: timing, delays, loops, pausing, killing,
 * targets and errors. Each test installs a tweener in its own World and advances it only through
 * World.Frame, while setters store the current value in a local. A tween made between frames moves
 * in the very next frame, but one made during a frame shows its start first and moves a frame
 * later; the expected numbers depend on that. Most tweens are linear from 0 to 1 over 1 s, so the
 * value can be read as seconds played.
 */
using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Tweening;
using Xunit;

namespace Upright.Tests.Engine.Tweening;

public class TweenerTests
{
    // An eighth of a second adds up exactly in binary, so pass ends fall on frame ends.
    private const float Step = 0.125f;

    private readonly World world = new() { RethrowExceptions = true };
    private readonly Tweener tweener;

    public TweenerTests()
    {
        tweener = Tweener.Install(world);
    }

    /// <summary>
    /// Plays whole frames, rounded to the nearest count. Pass lengths that are multiples of the
    /// step if the test needs values at exact pass ends.
    /// </summary>
    private void Run(float seconds, float step = Step)
    {
        int frames = (int)Math.Round(seconds / step);
        for (int i = 0; i < frames; i++)
            world.Frame(step);
    }

    [Fact]
    public void Install_and_Of_give_one_tweener_per_world()
    {
        // Installing a second time returns the tweener that is already there.
        Assert.Same(tweener, Tweener.Install(world));
        Assert.Same(tweener, Tweener.Of(world));
        var other = new World();
        // Of on a world without a tweener installs one, and the next line finds it registered as a
        // service.
        Assert.NotSame(tweener, Tweener.Of(other));
        Assert.Same(Tweener.Of(other), other.GetService<Tweener>());
    }

    [Fact]
    public void A_tween_reaches_its_end_calls_back_once_and_is_removed()
    {
        // Starts outside the range of the tween, so a setter that never ran would show.
        float value = -1;
        int starts = 0, completes = 0, updates = 0;
        var t = tweener.Float(2f, 4f, 1f, v => value = v).SetEase(Ease.Linear)
            .OnStart(() => starts++).OnUpdate(() => updates++).OnComplete(() => completes++);

        world.Frame(Step);
        // The tween was made outside a frame, so the whole first step counts: 2 + 0.125 * 2 =
        // 2.25.
        Assert.Equal(2.25f, value, 1e-5f);
        Run(0.375f);
        Assert.Equal(3f, value, 1e-5f);
        Assert.True(t.IsPlaying);
        Run(0.5f);
        Assert.Equal(4f, value);
        Assert.Equal((1, 1), (starts, completes));
        // One second is 8 frames of 0.125 s, and both the first and the last frame report an
        // update.
        Assert.Equal(8, updates);
        Assert.False(t.IsActive);
        Assert.Equal(0, tweener.Count);

        // Frames after the end must not complete the tween a second time.
        Run(1f);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void A_tween_made_during_a_frame_shows_its_start_that_frame_and_moves_from_the_next()
    {
        var holder = world.CreateObject("Holder");
        var maker = holder.AddComponent<TweenMaker>();
        world.Frame(Step);
        Assert.Equal(10f, maker.Value);
        // The start value is already written when LateUpdate runs, so code there never sees the
        // old value for a frame.
        Assert.Equal(10f, maker.SeenInLateUpdate);
        world.Frame(Step);
        Assert.Equal(10.125f, maker.Value, 1e-5f);
    }

    [Fact]
    public void A_getter_tween_reads_its_start_when_the_delay_runs_out()
    {
        // The start comes from the getter, so this variable is both the source and the destination
        // of the tween.
        float value = 5;
        bool started = false;
        tweener.Float(() => value, 10f, 1f, v => value = v).SetEase(Ease.Linear).SetDelay(0.5f).OnStart(() => started = true);
        Run(0.25f);
        value = 6; // someone moves it while the tween waits
        Run(0.125f);
        Assert.False(started);
        Assert.Equal(6f, value);
        // This frame brings the total to 0.5 s and uses up the delay, so the getter is read now
        // and finds 6, not 5.
        Run(0.125f);
        Assert.True(started);
        Assert.Equal(6f, value, 1e-5f);
        Run(0.5f);
        // Halfway from the late start: 6 + (10 - 6) / 2 = 8.
        Assert.Equal(8f, value, 1e-5f);
        Run(0.5f);
        Assert.Equal(10f, value);
        Assert.Equal(0, tweener.Count);
    }

    // Passes count one way each: 2 yoyo passes go there and back.
    [Theory]
    [InlineData(LoopType.Yoyo, 2, 0.5, 0.5f, false)]
    [InlineData(LoopType.Yoyo, 2, 1.0, 1.0f, false)]
    [InlineData(LoopType.Yoyo, 2, 1.25, 0.75f, false)]
    [InlineData(LoopType.Yoyo, 2, 2.0, 0.0f, true)]
    [InlineData(LoopType.Yoyo, 3, 3.0, 1.0f, true)]
    [InlineData(LoopType.Yoyo, -1, 10.25, 0.25f, false)]
    [InlineData(LoopType.Yoyo, -1, 11.25, 0.75f, false)]
    [InlineData(LoopType.Restart, 3, 1.25, 0.25f, false)]
    [InlineData(LoopType.Restart, 3, 2.75, 0.75f, false)]
    [InlineData(LoopType.Restart, 3, 3.0, 1.0f, true)]
    [InlineData(LoopType.Restart, -1, 7.5, 0.5f, false)]
    public void Loops(LoopType type, int loops, double seconds, float expected, bool done)
    {
        // The expected value follows from the whole passes and the rest. Yoyo at 11.25 s has 11
        // passes behind it, an odd number, so it is coming back: 1 - 0.25 = 0.75. Restart at 3 s
        // of 3 passes stays at the end value 1 and does not wrap to 0.
        float value = 0;
        bool completed = false;
        var t = tweener.Float(0f, 1f, 1f, v => value = v).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => completed = true);
        Run((float)seconds);
        Assert.Equal(expected, value, 1e-4f);
        Assert.Equal(done, completed);
        Assert.Equal(done, !t.IsActive);
    }

    [Fact]
    public void Passes_are_counted_and_leftover_time_carries_into_the_next_pass()
    {
        float value = 0;
        int steps = 0;
        var t = tweener.Float(0f, 1f, 1f, v => value = v).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnStepComplete(() => steps++);
        // 0.3 s frames never land on a pass end; 20 of them make 6 s exactly.
        for (int i = 0; i < 20; i++)
            world.Frame(0.3f);
        // Six seconds are six passes. Each pass end is counted once although it falls inside a
        // frame, and the time left over goes to the next pass.
        Assert.Equal(6, steps);
        Assert.Equal(6, t.CompletedLoops);
        // After an even number of yoyo passes the value is back at the start.
        Assert.Equal(0f, value, 1e-3f);
        world.Frame(0.3f);
        // The seventh pass goes out again, so one more frame of 0.3 s gives 0.3.
        Assert.Equal(0.3f, value, 1e-3f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_tween_without_length_ends_at_once_with_its_end_value(float duration)
    {
        float value = 0;
        int completes = 0, steps = 0;
        // Endless loops are asked for on purpose: with no length, the passes would never use up
        // any time. The tween makes a single pass and completes instead.
        tweener.Float(0f, 3f, duration, v => value = v).SetLoops(-1).OnStepComplete(() => steps++).OnComplete(() => completes++);
        world.Frame(Step);
        Assert.Equal(3f, value);
        Assert.Equal((1, 1), (steps, completes));
        Assert.Equal(0, tweener.Count);
    }

    [Fact]
    public void Pause_all_holds_every_playing_tween_and_resume_all_only_those()
    {
        float a = 0, b = 0, c = 0;
        tweener.Float(0f, 1f, 1f, v => a = v).SetEase(Ease.Linear);
        var own = tweener.Float(0f, 1f, 1f, v => b = v).SetEase(Ease.Linear);
        Run(0.25f);
        // Paused by itself before PauseAll, so ResumeAll must not wake it later.
        own.Pause();
        tweener.PauseAll();
        Run(0.5f);
        Assert.Equal(0.25f, a, 1e-5f);
        Assert.Equal(0.25f, b, 1e-5f);
        Assert.False(own.IsPlaying);

        // A tween started while everything is paused plays: only the running ones were covered.
        tweener.Float(0f, 1f, 1f, v => c = v).SetEase(Ease.Linear);
        Run(0.25f);
        Assert.Equal(0.25f, c, 1e-5f);

        tweener.ResumeAll();
        Run(0.25f);
        // 0.25 s before the pause and 0.25 s after it; the time in between is not made up.
        Assert.Equal(0.5f, a, 1e-5f);
        Assert.Equal(0.25f, b, 1e-5f); // paused on its own: stays paused
        own.Play();
        Run(0.25f);
        Assert.Equal(0.5f, b, 1e-5f);
    }

    [Fact]
    public void Real_time_tweens_ignore_the_time_scale()
    {
        float game = 0, real = 0;
        tweener.Float(0f, 1f, 1f, v => game = v).SetEase(Ease.Linear);
        tweener.Float(0f, 1f, 1f, v => real = v).SetEase(Ease.Linear).SetUpdate(useRealTime: true);
        // Set after both tweens were made, so the scale is applied frame by frame and not fixed
        // when a tween is created.
        world.Time.TimeScale = 0.01f;
        Run(1f);
        Assert.Equal(1f, real);
        Assert.Equal(0.01f, game, 1e-5f);
        // The scaled tween has played only 0.01 s and is the one still running.
        Assert.Equal(1, tweener.Count);
    }

    [Fact]
    public void Kill_stops_without_completing_and_kill_with_completion_jumps_to_the_end()
    {
        float a = 0, b = 0;
        int aDone = 0, bDone = 0;
        var ta = tweener.Float(0f, 1f, 1f, v => a = v).SetEase(Ease.Linear).OnComplete(() => aDone++);
        var tb = tweener.Float(0f, 1f, 1f, v => b = v).SetEase(Ease.Linear).SetLoops(3, LoopType.Yoyo).OnComplete(() => bDone++);
        Run(0.5f);
        ta.Kill();
        // Completing skips the passes that remain. Out, back and out again ends at 1, and
        // OnComplete still runs.
        tb.Kill(complete: true);
        Assert.Equal(0.5f, a, 1e-5f);
        Assert.Equal(1f, b); // three passes end at the far end
        Assert.Equal((0, 1), (aDone, bDone));
        Run(0.5f);
        Assert.Equal(0.5f, a, 1e-5f);
        Assert.Equal(0, tweener.Count);
    }

    [Theory]
    [InlineData(LoopType.Yoyo, 0.25, 1f)]   // going out: finish at the far end
    [InlineData(LoopType.Yoyo, 1.25, 0f)]   // coming back: finish at the start
    [InlineData(LoopType.Restart, 1.25, 1f)]
    public void Completing_an_endless_tween_finishes_its_current_pass(LoopType type, double seconds, float expected)
    {
        float value = -1;
        int done = 0;
        var t = tweener.Float(0f, 1f, 1f, v => value = v).SetEase(Ease.Linear).SetLoops(-1, type).OnComplete(() => done++);
        Run((float)seconds);
        // An endless tween has no last pass to jump to, so the end of the pass it is in decides
        // the value.
        t.Kill(complete: true);
        Assert.Equal(expected, value, 1e-5f);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Kill_all_by_object_reaches_its_transform_and_component_tweens_only()
    {
        var box = world.CreateObject("Box");
        var other = world.CreateObject("Other");
        var maker = box.AddComponent<TweenMaker>();
        // The next three tweens belong to the box in different ways: through its Transform,
        // through one of its components, and through SetTarget.
        var byTransform = Tween.Scale(box.Transform, Vector3.One * 2, 1f);
        var byOwner = Tween.Float(maker, 0f, 1f, 1f, _ => { });
        var byObject = tweener.Float(0f, 1f, 1f, _ => { }).SetTarget(box);
        var elsewhere = Tween.Scale(other.Transform, Vector3.One * 2, 1f);
        // This one has no target, so no search by object may reach it.
        var loose = tweener.Float(0f, 1f, 1f, _ => { });

        Assert.True(tweener.IsTweening(box));
        Assert.Equal(3, tweener.KillAll(box));

        Assert.False(byTransform.IsActive);
        Assert.False(byOwner.IsActive);
        Assert.False(byObject.IsActive);
        Assert.True(elsewhere.IsActive);
        Assert.True(loose.IsActive);
        Assert.False(tweener.IsTweening(box));

        // A Transform works as the key too. With complete set, the scale jumps to its end value
        // without a frame.
        tweener.KillAll(other.Transform, complete: true);
        Assert.Equal(Vector3.One * 2, other.Transform.LocalScale);
    }

    [Fact]
    public void A_tween_whose_target_is_destroyed_stops_silently()
    {
        var box = world.CreateObject("Box");
        var gone = world.CreateObject("Gone");
        var owner = gone.AddComponent<TweenMaker>();
        int called = 0;
        Tween.Scale(box.Transform, Vector3.Zero, 1f).OnUpdate(() => called++).OnComplete(() => called++);
        Tween.Float(owner, 0f, 1f, 1f, _ => called++).OnComplete(() => called++);
        // Both tweens must be running before their targets go. This frame also makes TweenMaker
        // start a tween of its own, which belongs to the same object.
        world.Frame(Step);
        // Callbacks up to here are expected; the test is that the number stays the same after the
        // objects are destroyed.
        int before = called;

        world.Destroy(box);
        world.Destroy(owner.GameObject);
        Run(2f);
        Assert.Equal(before, called);
        // The tween that TweenMaker made for itself is gone as well.
        Assert.Equal(0, tweener.Count);
        Assert.True(box.IsDestroyed);
    }

    [Fact]
    public void A_failing_setter_is_logged_and_dropped_while_the_others_play_on()
    {
        // With rethrowing on, the exception would leave World.Frame and end the test; off, it is
        // logged and the frame goes on.
        world.RethrowExceptions = false;
        float good = 0;
        int calls = 0;
        tweener.Float(0f, 1f, 1f, _ =>
        {
            calls++;
            throw new InvalidOperationException("broken setter");
        });
        tweener.Float(0f, 1f, 1f, v => good = v).SetEase(Ease.Linear);
        Run(0.5f);
        // Four frames ran but the setter was called once: the tween is dropped at its first
        // failure and not tried again.
        Assert.Equal(1, calls);
        Assert.Equal(1, world.Log.Count("broken setter"));
        Assert.Equal(0.5f, good, 1e-5f);
        Assert.Equal(1, tweener.Count);
    }

    [Fact]
    public void Restart_replays_a_finished_tween_and_rewind_parks_it_at_the_start()
    {
        float value = 0;
        int starts = 0;
        var t = tweener.Float(1f, 2f, 0.5f, v => value = v).SetEase(Ease.Linear).OnStart(() => starts++);
        world.Frame(Step);
        // With the frame before it this is 0.625 s, more than the 0.5 s the tween needs, so it has
        // surely ended and been removed.
        Run(0.5f);
        Assert.False(t.IsActive);

        t.Restart();
        // The start value is written by Restart itself, before the next frame.
        Assert.Equal(1f, value);
        Run(0.25f);
        Assert.Equal(1.5f, value, 1e-5f);
        // A restart counts as a new start, so OnStart runs again.
        Assert.Equal(2, starts);

        t.Rewind();
        Assert.Equal(1f, value);
        // After Rewind the tween stays put until Play is called.
        Run(0.5f);
        Assert.Equal(1f, value);
        Assert.False(t.IsPlaying);
        t.Play();
        Run(0.5f);
        Assert.Equal(2f, value);
    }

    [Fact]
    public void A_completion_callback_can_chain_the_next_tween()
    {
        // First pass out, then an endless shuttle from wherever the first ended.
        float x = 0;
        Tween? shuttle = null;
        // The second tween is made inside the callback of the first. Its getter reads x when it
        // starts, so the shuttle begins at 1, where the first tween ended.
        tweener.Float(() => x, 1f, 0.5f, v => x = v).SetEase(Ease.InOutSine)
            .OnComplete(() => shuttle = tweener.Float(() => x, -1f, 1f, v => x = v).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo));
        Run(0.5f);
        // The shuttle was made during this frame, so it has not moved x yet.
        Assert.Equal(1f, x);
        Assert.NotNull(shuttle);
        Run(1f);
        Assert.Equal(-1f, x, 1e-5f);
        Run(1f);
        // The second yoyo pass returns to the start that was read once, 1, and not to the 0 where
        // x began.
        Assert.Equal(1f, x, 1e-5f);
        Assert.Equal(1, tweener.Count);
    }

    [Fact]
    public void World_x_moves_under_a_parent_and_leaves_y_and_z()
    {
        var parent = world.CreateObject("Room");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var board = world.CreateObject("Board", parent.Transform);
        board.Transform.LocalPosition = new Vector3(1, 2, 3);
        Tween.PositionX(board.Transform, 15f, 1f).SetEase(Ease.InOutSine);
        Run(0.5f);
        // The tween works on world X: the board starts at 10 + 1 = 11, and halfway to 15 is 13.
        Assert.Equal(13f, board.Transform.Position.X, 1e-4f);
        // The tween has to read Y and Z afresh each time it writes X; values kept from its start
        // would undo this change.
        board.Transform.LocalPosition = board.Transform.LocalPosition with { Y = 5 }; // something else moves it meanwhile
        Run(0.5f);
        Assert.Equal(new Vector3(15, 5, 3), board.Transform.Position);
        // World 15 less the parent's 10 leaves 5 in local space.
        Assert.Equal(5f, board.Transform.LocalPosition.X, 1e-4f);
    }

    [Fact]
    public void Rotations_take_the_shorter_way_round()
    {
        Quaternion q = Quaternion.Identity;
        var to = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 350f * Euler.Deg2Rad);
        tweener.Rotation(() => q, to, 1f, v => q = v).SetEase(Ease.Linear);
        Run(0.5f);
        // A turn to 350 degrees is 10 degrees backwards, so halfway is -5; the long way round
        // would pass 175.
        var mid = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -5f * Euler.Deg2Rad);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped. A value above 0.99999 means the two differ by about half a degree at most.
        Assert.True(MathF.Abs(Quaternion.Dot(q, mid)) > 0.99999f, $"halfway was {q}");
        Run(0.5f);
        Assert.True(MathF.Abs(Quaternion.Dot(q, to)) > 0.99999f);
    }

    [Fact]
    public void Scales_colours_and_vectors_blend_and_colours_stay_in_range()
    {
        var box = world.CreateObject("Box");
        Tween.Scale(box.Transform, new Vector3(2, 3, 4), 1f).SetEase(Ease.Linear);
        Color tint = Color.Black;
        tweener.Color(Color.Black, Color.White, 1f, c => tint = c).SetEase(Ease.OutBack);
        Vector2 size = new(45, 80);
        tweener.Vector2(() => size, new Vector2(282, 80), 1f, v => size = v).SetEase(Ease.Linear);
        Run(0.5f);
        Assert.Equal(new Vector3(1.5f, 2f, 2.5f), box.Transform.LocalScale);
        // 45 + (282 - 45) / 2 = 163.5, while the height has the same start and end and stays at
        // 80.
        Assert.Equal(new Vector2(163.5f, 80), size);
        Run(0.25f);
        Assert.Equal(1f, tint.R); // OutBack overshoots here; the colour is held at white
        Run(0.25f);
        Assert.Equal(Color.White, tint);
    }

    [Fact]
    public void Factories_refuse_templates_and_missing_setters()
    {
        // Made with the constructor and not by a world, so there is no tweener that could run a
        // tween on it.
        var template = new GameObject("Template");
        Assert.Throws<InvalidOperationException>(() => Tween.Scale(template.Transform, Vector3.One, 1f));
        // A missing setter is refused when the tween is made, not in the first frame that would
        // call it.
        Assert.Throws<ArgumentNullException>(() => tweener.Float(0f, 1f, 1f, null!));
    }

    /// <summary>
    /// Makes one tween from inside Update, to test creation in the middle of a frame. Other tests
    /// use it just as a component that owns tweens.
    /// </summary>
    private sealed class TweenMaker : Component
    {
        public float Value;
        /// <summary>
        /// NaN stands for "not recorded yet", since every real number could be a value.
        /// </summary>
        public float SeenInLateUpdate = float.NaN;
        /// <summary>
        /// Without this flag each frame would add another tween writing to the same Value.
        /// </summary>
        private bool made;

        protected override void Update()
        {
            if (made)
                return;
            made = true;
            Tween.Float(this, 10f, 11f, 1f, v => Value = v).SetEase(Ease.Linear);
        }

        protected override void LateUpdate()
        {
            // NaN is not equal to itself, so IsNaN is needed here. Only the first LateUpdate that
            // sees a real Value is kept.
            if (float.IsNaN(SeenInLateUpdate))
                SeenInLateUpdate = Value;
        }
    }
}
