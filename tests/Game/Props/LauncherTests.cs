/*
 * Places single props in a PropRig and checks how they push, throw, carry or spray. Most tests use
 * a plain tagged box as the intruder, because its position and velocity can be set directly; the
 * toast and skateboard tests use the real bottle where its jumps, state or parent matter. Time
 * passes only through rig.Host.Step or rig.StepUntil, so step counts stand for durations at 60
 * steps a second. Sounds are checked either as starts recorded by the backend or as still playing
 * in rig.Sounds.
 */
using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Particles;
using Upright.Engine.Physics;
using Upright.Game.Bottle;
using Upright.Game.Props;
using Xunit;

namespace Upright.Tests.Game.Props;

/// <summary>The desk fan, the toaster and its toast, the skateboard and the candy machine.</summary>
public class LauncherTests
{
    /// <summary>
    /// Length of one host step in seconds, used to turn a speed change over one step into an
    /// acceleration.
    /// </summary>
    private const float Step = 1f / 60f;

    /// <summary>A fan on a top at y = 1 and a box tagged <paramref name="tag"/> put into its wind at x = 0.3.</summary>
    private static (DeskFanBlow fan, Rigidbody box) FanWithBox(PropRig rig, string tag)
    {
        var fan = rig.Place("props/desk_fan", new Vector3(0, 1, 0)).GetComponent<DeskFanBlow>()!;
        var box = rig.Mover("Box", tag, new Vector3(0.3f, 1.5f, 0));
        // Gives the trigger time to report the box, so the fan already tracks a Player box when
        // the tests begin.
        rig.Host.Step(2);
        return (fan, box);
    }

    /// <summary>The change of the box's x speed over one step with the box at <paramref name="x"/>.</summary>
    private static float PushAt(PropRig rig, Rigidbody box, float x)
    {
        // The fan reads where the object is, as its transform has it.
        box.Transform.Position = new Vector3(x, 1.5f, 0);
        // Starting from rest makes the x speed after one step the whole push. Only x is read, so
        // vertical motion does not disturb the result.
        box.velocity = Vector3.Zero;
        rig.Host.Step();
        return box.velocity.X / Step;
    }

    /// <summary>
    /// The expected values fall in a straight line, 10 * (1 - x / 2): 0.5 gives 7.5, 1 gives 5, and
    /// 2 gives 0, the end of the reach. Behind the fan the same line goes on rising, so -0.5 gives
    /// 12.5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 7.5f)]
    [InlineData(1f, 5f)]
    [InlineData(2f, 0f)]
    [InlineData(-0.5f, 12.5f)]
    public void The_fan_pushes_a_tracked_bottle_harder_the_nearer_it_is(float x, float acceleration)
    {
        using var rig = new PropRig();
        var (fan, box) = FanWithBox(rig, "Player");
        Assert.Same(box.GameObject, fan.TrackingBottle);
        Assert.Equal(acceleration, PushAt(rig, box, x), 2);
        Assert.Contains("Fan catched player bottle...", rig.Log.Lines);
    }

    [Fact]
    public void The_fan_lets_the_bottle_go_past_its_reach_and_keeps_it_while_it_is_within()
    {
        using var rig = new PropRig();
        var (fan, box) = FanWithBox(rig, "Player");
        // Out of the trigger volume (above it) but within reach: still blown.
        box.Transform.Position = new Vector3(1f, 3f, 0);
        rig.Host.Step(2);
        Assert.Same(box.GameObject, fan.TrackingBottle);

        // At 2.2 the power would be 1 - 2.2 / 2 = -0.1. A negative power ends the tracking and
        // must not pull the bottle back, hence the zero push and the logged value.
        Assert.Equal(0f, PushAt(rig, box, 2.2f), 3);
        Assert.Null(fan.TrackingBottle);
        Assert.Contains(rig.Log.Lines, l => l.StartsWith("Lost tracking bottle for power -0.1", StringComparison.Ordinal));
        // Back within reach, the box still gets no push in this step: distance alone does not
        // resume tracking once it is lost.
        Assert.Equal(0f, PushAt(rig, box, 0.5f), 3);
    }

    [Fact]
    public void The_fan_logs_anything_in_its_wind_but_blows_only_the_bottle()
    {
        using var rig = new PropRig();
        var (fan, box) = FanWithBox(rig, "Untagged");
        Assert.Null(fan.TrackingBottle);
        Assert.Equal(0f, PushAt(rig, box, 0.5f), 3);
        // The text must match the logged line letter for letter, spelling included.
        Assert.Contains("Enter tro trigger: Box", rig.Log.Lines);
        Assert.DoesNotContain("Fan catched player bottle...", rig.Log.Lines);
    }

    [Fact]
    public void The_fan_hums_and_blows_wind_while_it_is_active()
    {
        using var rig = new PropRig();
        var fan = rig.Place("props/desk_fan", new Vector3(0, 1, 0)).GetComponent<DeskFanBlow>()!;
        // Half a second, enough for the first wind particles to appear.
        rig.Host.Step(30);
        Assert.True(fan.windBlowParticles!.IsPlaying);
        Assert.True(fan.windBlowParticles.ParticleCount > 0);
        Assert.True(rig.Sounds.IsPlaying(DeskFanBlow.HumSound));

        fan.GameObject.SetActive(false);
        // Checked without a step in between: deactivation itself has to stop both the particles
        // and the hum.
        Assert.False(fan.windBlowParticles.IsPlaying);
        Assert.False(rig.Sounds.IsPlaying(DeskFanBlow.HumSound));
    }

    /// <summary>A toaster on a table top at y = 1 whose trigger volume a Player box enters and leaves.</summary>
    private static (RoomToaster toaster, Rigidbody box) ToasterWithBox(PropRig rig)
    {
        rig.Box("Table", new Vector3(0, 0.5f, 0.1f), new Vector3(2, 1, 1));
        var toaster = rig.Place("props/toaster", new Vector3(0, 1, 0)).GetComponent<RoomToaster>()!;
        // Starts 2 units to the left, outside the trigger volume, so a later move to x = 0 counts
        // as an entry.
        var box = rig.Mover("Box", "Player", new Vector3(-2, 1.5f, 0));
        rig.Host.Step(2);
        return (toaster, box);
    }

    private static void EnterAndLeave(PropRig rig, Rigidbody box)
    {
        // Moves the body straight into the volume, holds it there for two steps and takes it out
        // again. It has to leave, because only a new entry throws the toast again.
        box.position = new Vector3(0, 1.5f, 0);
        rig.Host.Step(2);
        box.position = new Vector3(-2, 1.5f, 0);
        rig.Host.Step();
    }

    [Fact]
    public void The_toaster_throws_its_toast_every_time_the_bottle_comes_near()
    {
        using var rig = new PropRig();
        var (toaster, box) = ToasterWithBox(rig);
        var toasts = new[] { toaster.firstToast!, toaster.secondToast! };
        // At rest the slices are kinematic, so nothing moves them until the toaster lets go.
        Assert.All(toasts, t => Assert.True(t.isKinematic));

        for (int entry = 1; entry <= 2; entry++)
        {
            EnterAndLeave(rig, box);
            Assert.All(toasts, t =>
            {
                Assert.False(t.isKinematic);
                Assert.Equal(RoomToaster.ThrownLayer, t.GameObject.LayerName);
            });
            // Follows the first slice for two seconds and keeps its highest point. From its rest
            // height of 1.31, a rise of about 1.2 peaks near 2.5, inside the accepted range.
            float top = 0f;
            for (int frame = 0; frame < 120; frame++)
            {
                rig.Host.Step();
                top = MathF.Max(top, toasts[0].position.Y);
            }
            // An impulse of 5 on a slice of mass 1 throws it about 1.2 up.
            Assert.InRange(top, 2f, 2.7f);
            // The total equals the number of entries so far, so each entry plays the pop exactly
            // once.
            Assert.Equal(entry, rig.Backend.Started.Count(s => s == "toaster_pop"));
        }

        toaster.GameObject.SetActive(false);
        Assert.All(toasts, t =>
        {
            Assert.True(t.isKinematic);
            Assert.Equal(RoomToaster.RestingLayer, t.GameObject.LayerName);
        });
        // Reactivation must put the first slice back at its place in the slot, however far the
        // throws carried it.
        toaster.GameObject.SetActive(true);
        rig.Host.Step();
        Assert.Equal(new Vector3(0, 1.31f, 0.28f), toasts[0].Transform.Position);
    }

    [Theory]
    [InlineData(0.05f)]
    [InlineData(1.6f)]
    public void Toast_throws_the_bottle_that_comes_down_by_the_toaster_into_a_fresh_jump(float above)
    {
        using var rig = new PropRig();
        rig.Box("Counter", new Vector3(1, 0.5f, 0.1f), new Vector3(3, 1, 1));
        rig.Place("props/toaster", new Vector3(1, 1, 0));
        // The bottle first settles at the left end of the counter, away from the toaster, so the
        // pop comes from the drop and not from the setup.
        var bottle = rig.Bottle(new Vector3(-0.2f, 1, 0));
        rig.Host.Step(10);

        // Dropped by the toaster, from just above the counter or from high up.
        bottle.body!.position = new Vector3(1.1f, 1.5f + above, 0);
        // Stops at the first step in which the bottle is airborne and rising faster than 8, so the
        // jump count and sounds are read right after the launch.
        bool thrown = rig.StepUntil(() => bottle.IsInAir && bottle.body!.velocity.Y > 8f, 120);
        Assert.True(thrown, "the toast never launched the bottle");
        // One jump, not two, shows that the toast counts as the first jump of a new series.
        Assert.Equal(1, bottle.jumps);
        Assert.Equal(1, rig.Backend.Started.Count(s => s == "toaster_pop"));
        Assert.Equal(1, rig.Backend.Started.Count(s => s == BottleControl.JumpSound));
    }

    [Fact]
    public void A_toast_launches_the_bottle_even_when_it_has_used_up_its_jumps_in_the_air()
    {
        using var rig = new PropRig();
        rig.Box("Table", new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1));
        var bottle = rig.Bottle(new Vector3(0, 1, 0));
        rig.Host.Step(5);
        bottle.Kick();
        rig.Host.Step(10);
        bottle.Kick();
        rig.Host.Step(5);
        Assert.Equal(bottle.flips, bottle.jumps);
        // This kick comes with the jumps already used up and must change nothing; the same
        // equality is checked before and after it.
        bottle.Kick();
        Assert.Equal(bottle.flips, bottle.jumps);

        // The toast is created 2 above the bottle and then moved onto it, so the contact falls in
        // the single step that follows.
        var toast = rig.Mover("Toast", ToasterKick.ToastTag, bottle.Transform.Position + new Vector3(0, 2, 0), 0.15f);
        int before = bottle.LastKickFrame;
        toast.position = bottle.Transform.Position;
        rig.Host.Step();
        Assert.NotEqual(before, bottle.LastKickFrame);
        // The count goes from its limit back to 1: the launch resets the jumps and then counts
        // itself.
        Assert.Equal(1, bottle.jumps);
        Assert.True(bottle.body!.velocity.Y > 8f);
    }

    [Fact]
    public void The_skateboard_rides_once_and_carries_the_bottle_each_time_it_gets_on()
    {
        using var rig = new PropRig();
        var skateboard = rig.Place("props/skateboard", new Vector3(2, 0, 0));
        var mover = skateboard.GetComponentInChildren<SkateboardMover>()!;
        var board = mover.thisBoard!.Transform;
        float end = mover.destination!.Position.X;
        // Placed at the board's own x and just above the floor, so the bottle lands on the board
        // at once and sets off the ride.
        var bottle = rig.Bottle(new Vector3(2, 0.12f, 0));
        rig.Host.Step(5);
        Assert.True(mover.Moving);
        Assert.Same(board, bottle.Transform.Parent);

        // The whole ride plus 20 spare steps, so the board has arrived and the rolling sound has
        // ended.
        rig.Host.Step((int)(mover.duration * 60) + 20);
        Assert.Equal(end, board.Position.X, 3);
        Assert.Equal(end, bottle.Transform.Position.X, 1);
        // The normalised angle wraps at 360, so an upright bottle may read just above 0 or just
        // below 360; both sides are accepted within 3 degrees.
        Assert.True(bottle.CurrentState == BottleControl.State.Grounded && bottle.NormBodyAngle() is < 3f or > 357f);
        Assert.Equal(new[] { SkateboardMover.RollSound }, rig.Backend.Started.Where(s => s == SkateboardMover.RollSound));
        Assert.False(rig.Sounds.IsPlaying(SkateboardMover.RollSound));

        // Off the board and on again: no second ride, but a ride along and the sound.
        bottle.Kick();
        Assert.True(rig.StepUntil(() => bottle.Transform.Parent is null, 60));
        rig.Host.Step(60);
        // Puts the bottle down where the board now stands, at the far end. It must be parented
        // again and the sound must play a second time, while the board stays where it is.
        bottle.SpawnAtPosition(new Vector3(end, 0.12f, 0));
        rig.Host.Step(5);
        Assert.Same(board, bottle.Transform.Parent);
        rig.Host.Step(120);
        Assert.Equal(end, board.Position.X, 3);
        Assert.Equal(2, rig.Backend.Started.Count(s => s == SkateboardMover.RollSound));

        // Deactivated, the board goes back to its start, ready for another ride.
        skateboard.SetActive(false);
        skateboard.SetActive(true);
        // No step follows the toggle, so the reset must be complete as soon as the prop is active
        // again.
        Assert.False(mover.Moving);
        Assert.Equal(2f, board.Position.X, 3);
    }

    [Fact]
    public void Every_hit_on_the_candy_machine_stops_the_spray_at_its_own_time()
    {
        using var rig = new PropRig();
        var machine = rig.Place("props/candy_machine", new Vector3(0, 0, 0)).GetComponent<CandyMachine>()!;
        ParticleSystem emitter = machine.emitter!;
        // A turn-on time far beyond the test's length, so that only hits start the spray.
        machine.timeToTurnOn = 1000;
        var box = rig.Mover("Ball", "Untagged", new Vector3(0, 2, 0), 0.2f);
        rig.Host.Step(2);
        Assert.False(emitter.IsPlaying);

        void Hit()
        {
            box.position = new Vector3(0, 1.4f, 0);
            box.velocity = new Vector3(0, -6, 0);
            // On the second hit the spray is still running from the first, so IsPlaying alone
            // would be true at once. The speed rising above -6 shows that the ball has really
            // struck the machine.
            Assert.True(rig.StepUntil(() => emitter.IsPlaying && box.velocity.Y > -6f, 30));
            box.position = new Vector3(0, 2, 0);
            box.velocity = Vector3.Zero;
        }

        Hit();
        double first = rig.World.Time.Time;
        rig.Host.Step(30);
        Hit();
        double second = rig.World.Time.Time;
        // The second hit came about half a second after the first, yet the spray must stop one
        // second after the first: a later hit does not postpone an earlier stop.
        Assert.True(rig.StepUntil(() => !emitter.IsPlaying, 120));
        Assert.InRange(rig.World.Time.Time - first, 0.98, 1.05);

        // Started again by hand, because the stop that belongs to the second hit can only be seen
        // while the spray is running.
        emitter.Play();
        Assert.True(rig.StepUntil(() => !emitter.IsPlaying, 120));
        Assert.InRange(rig.World.Time.Time - second, 0.98, 1.05);
        Assert.Equal(2, rig.Log.Count("Candy collider...."));
    }
}
