/*
 * Tests how sequences lay out child tweens, gaps and callbacks on one timeline and play them. Each
 * test builds a sequence from a Tweener installed in its own World, then moves time only by
 * calling World.Frame. Setters and callbacks write into local variables, which the assertions read
 * between frames. Most tests use steps of 0.125 or 0.25 s, which add up exactly in binary, so a
 * child's end falls on the end of a frame.
 */
using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Tweening;
using Xunit;

namespace Upright.Tests.Engine.Tweening;

public class SequenceTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no tween or object carries
    /// over between tests.
    /// </summary>
    private readonly World world = new() { RethrowExceptions = true };
    private readonly Tweener tweener;

    public SequenceTests()
    {
        tweener = Tweener.Install(world);
    }

    private void Run(float seconds, float step)
    {
        // Rounding absorbs a division that lands just under a whole number. A time that is not a
        // multiple of the step becomes the nearest number of frames.
        int frames = (int)Math.Round(seconds / step);
        for (int i = 0; i < frames; i++)
            world.Frame(step);
    }

    [Fact]
    public void A_panel_opening_runs_its_steps_at_their_times()
    {
        // Width grows at once; the button scales from 0.03 s; the panel counts as open at 0.23 s.
        var button = world.CreateObject("Sound");
        button.Transform.LocalScale = Vector3.Zero;
        var width = 45f;
        // Null means the callback has not run, so reading Value below fails if it never fires.
        float? buttonStartedAt = null, openAt = null;
        double now = 0;
        var s = tweener.Sequence()
            .Insert(0f, tweener.Float(() => width, 282f, 0.14f, v => width = v).SetEase(Ease.InOutBack))
            .Insert(0.03f, Tween.Scale(button.Transform, Vector3.One, 0.15f).SetEase(Ease.InOutBack).OnStart(() => buttonStartedAt = (float)now))
            .InsertCallback(0.23f, () => openAt = (float)now);
        // The width ends at 0.14 s and the button at 0.03 + 0.15 = 0.18 s, so the callback at 0.23
        // s sets the length although it takes no time itself.
        Assert.Equal(0.23f, s.Duration, 1e-6f);

        const float step = 0.01f;
        for (int i = 0; i < 30; i++)
        {
            // The clock moves before the frame runs, so a callback inside the frame records the
            // time at which that frame ends.
            now += step;
            world.Frame(step);
            // The limit lies between the frames at 0.02 and 0.03 s, which keeps rounding in the
            // summed clock from shifting the check by a frame.
            if (now < 0.025)
                Assert.Equal(Vector3.Zero, button.Transform.LocalScale);
            // InOutBack gives 0.5 at its middle, so the width is 45 + (282 - 45) / 2 = 163.5. The
            // clock is a running sum, hence the tolerance instead of an equality test.
            if (Math.Abs(now - 0.07) < 1e-6)
                Assert.Equal(163.5f, width, 0.01f); // halfway through the width's own 0.14 s
        }

        Assert.Equal(0.03f, buttonStartedAt!.Value, 1e-3f);
        Assert.Equal(0.23f, openAt!.Value, 1e-3f);
        Assert.Equal(282f, width);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
        Assert.False(s.IsActive);
        Assert.Equal(0, tweener.Count);
    }

    [Fact]
    public void Append_join_interval_and_callback_lay_out_a_timeline()
    {
        float a = 0, b = 0;
        var log = new List<string>();
        var s = tweener.Sequence()
            .Append(tweener.Float(0f, 1f, 1f, v => a = v).SetEase(Ease.Linear).OnComplete(() => log.Add("a")))
            .Join(tweener.Float(0f, 1f, 0.5f, v => b = v).SetEase(Ease.Linear).OnComplete(() => log.Add("b")))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add("end"))
            .OnComplete(() => log.Add("done"));
        // Join starts b together with a, and b is shorter, so it adds nothing: 1 s for a plus the
        // 0.5 s interval.
        Assert.Equal(1.5f, s.Duration);

        Run(0.5f, 0.125f);
        Assert.Equal((0.5f, 1f), (a, b));
        Run(1f, 0.125f);
        // b ends at 0.5 s, a at 1 s and the appended callback runs at 1.5 s. The sequence's own
        // completion comes after a callback at the same moment.
        Assert.Equal(["b", "a", "end", "done"], log);
    }

    [Fact]
    public void Restart_loops_replay_the_children_from_their_start()
    {
        float x = 0;
        int calls = 0, childDone = 0;
        tweener.Sequence()
            .AppendInterval(0.25f)
            .Append(tweener.Float(0f, 1f, 0.5f, v => x = v).SetEase(Ease.Linear).OnComplete(() => childDone++))
            .AppendCallback(() => calls++)
            .SetLoops(2, LoopType.Restart);

        Run(0.625f, 0.125f);
        // One pass is 0.25 s of gap and 0.5 s of tween. At 0.625 s the child has run for 0.375 s,
        // which is 0.75 of its length.
        Assert.Equal(0.75f, x);
        world.Frame(0.125f); // the first pass ends on this frame: the callback runs and the second pass begins in its leading gap
        Assert.Equal((1, 1), (calls, childDone));
        // The child is put back to its start value as soon as the new pass begins, not only when
        // its own turn comes after the gap.
        Assert.Equal(0f, x);
        Run(0.5f, 0.125f);
        // The second pass is 0.5 s old: 0.25 s of gap, then half of the child.
        Assert.Equal(0.5f, x);
        Run(0.25f, 0.125f);
        Assert.Equal(1f, x);
        Assert.Equal((2, 2), (calls, childDone));
        Assert.Equal(0, tweener.Count);
    }

    [Fact]
    public void A_yoyo_sequence_plays_back_to_where_it_began()
    {
        var box = world.CreateObject("Box");
        var s = tweener.Sequence()
            .Append(Tween.LocalPosition(box.Transform, new Vector3(1, 0, 0), 1f).SetEase(Ease.Linear))
            .Append(Tween.Scale(box.Transform, new Vector3(2, 2, 2), 1f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);
        Run(2f, 0.25f);
        Assert.Equal((new Vector3(1, 0, 0), new Vector3(2, 2, 2)), (box.Transform.LocalPosition, box.Transform.LocalScale));
        Run(0.5f, 0.25f);
        // Going back, the last child is undone first. Half a second into the return the scale is
        // halfway from 2 to 1, and the position has not moved yet.
        Assert.Equal(new Vector3(1.5f, 1.5f, 1.5f), box.Transform.LocalScale);
        Assert.Equal(new Vector3(1, 0, 0), box.Transform.LocalPosition);
        Run(1.5f, 0.25f);
        // Four seconds in all, two for each direction, bring both values back to what the children
        // found when they started.
        Assert.Equal((Vector3.Zero, Vector3.One), (box.Transform.LocalPosition, box.Transform.LocalScale));
        Assert.False(s.IsActive);
    }

    public static TheoryData<string> BadChildren() => new() { "started", "endless", "in another sequence", "itself", "killed" };

    [Theory]
    [MemberData(nameof(BadChildren))]
    public void A_sequence_takes_only_fresh_finite_tweens(string fault)
    {
        var s = tweener.Sequence();
        Tween child = tweener.Float(0f, 1f, 1f, _ => { });
        switch (fault)
        {
            case "started":
                world.Frame(0.1f);
                // The frame started the first sequence too, and a started sequence refuses changes
                // with a different exception. A new one leaves the child as the only fault.
                s = tweener.Sequence();
                break;
            case "endless":
                // Without an end, nothing could be placed after the child.
                child.SetLoops(-1);
                break;
            case "in another sequence":
                tweener.Sequence().Append(child);
                break;
            case "itself":
                child = s;
                break;
            case "killed":
                child.Kill();
                break;
        }
        Assert.Throws<ArgumentException>(() => s.Append(child));
    }

    [Fact]
    public void A_started_sequence_cannot_be_changed_and_its_children_keep_their_set_up()
    {
        var child = tweener.Float(0f, 1f, 1f, _ => { });
        var s = tweener.Sequence().Append(child);
        // The child is locked as soon as it is appended, before any frame has run, because the
        // sequence has already placed it by its length.
        Assert.Throws<InvalidOperationException>(() => child.SetLoops(3));
        world.Frame(0.1f);
        Assert.Throws<InvalidOperationException>(() => s.AppendInterval(1f));
    }

    [Fact]
    public void Killing_a_sequence_stops_its_children_and_a_destroyed_childs_target_stops_only_that_child()
    {
        var gone = world.CreateObject("Gone");
        float x = 0;
        bool reached = false;
        var s = tweener.Sequence()
            .Append(Tween.Scale(gone.Transform, Vector3.Zero, 1f))
            .Join(tweener.Float(0f, 1f, 1f, v => x = v).SetEase(Ease.Linear))
            .AppendCallback(() => reached = true);
        Run(0.25f, 0.125f);
        world.Destroy(gone);
        // The sequence keeps the dead child's second on its timeline, so the callback still comes
        // at 1 s, within the 1.25 s run here.
        Run(1f, 0.125f);
        Assert.True(reached);
        Assert.Equal(1f, x);

        float y = 0;
        var t = tweener.Sequence().Append(tweener.Float(0f, 1f, 1f, v => y = v).SetEase(Ease.Linear));
        Run(0.5f, 0.125f);
        t.Kill();
        Run(1f, 0.125f);
        Assert.Equal(0.5f, y);
        // The first sequence has ended by playing out; only the second was killed.
        Assert.False(s.IsActive);
    }

    [Fact]
    public void Kill_all_by_target_reaches_tweens_inside_sequences()
    {
        var box = world.CreateObject("Box");
        var child = Tween.Scale(box.Transform, Vector3.Zero, 1f);
        var s = tweener.Sequence().Append(child).AppendInterval(1f);
        // Only the child counts. It targets the object's Transform, which the search by GameObject
        // also matches, while the sequence has no target of its own.
        Assert.Equal(1, tweener.KillAll(box));
        Assert.True(child.IsKilled);
        // The sequence outlives its only tween and still has its timeline to run.
        Assert.True(s.IsActive);
    }
}
