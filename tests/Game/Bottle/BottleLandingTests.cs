/*
 * Tests what a contact means to the bottle: a landing, a crash or nothing, and what a revive or
 * spawn resets. Most tests kick the bottle, step a few frames and hand OnContact a collision built
 * by ContactWith, so that normal, object and frame are exact instead of left to the physics. A few
 * let the simulation run to cover real landings and falls. Tables land the bottle and the floor
 * kills it; results are read from the landing count, the state, the crash event and the log.
 */
using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Physics;
using Upright.Game.Bottle;
using Xunit;

namespace Upright.Tests.Game.Bottle;

public class BottleLandingTests
{
    private static BottleRig Rig()
    {
        var rig = new BottleRig((0, 1, 1.2f), (2.4f, 1, 1.2f));
        rig.Spawn(0, 1);
        return rig;
    }

    /// <summary>
    /// Normals are brought to unit length here, so callers can pass any non-zero direction. With no
    /// normals the collision has no contact points at all, a case tested below.
    /// </summary>
    private static Collision ContactWith(GameObject other, params Vector3[] normals) =>
        new(other.GetComponent<Collider>()!, normals.Select(n => new ContactPoint(Vector3.Zero, Vector3.Normalize(n), 0f)).ToArray());

    /// <summary>
    /// Degrees run from +X, so 90 is straight up and -90 straight down.
    /// </summary>
    private static Vector3 Normal(float degrees) =>
        new(MathF.Cos(degrees * Euler.Deg2Rad), MathF.Sin(degrees * Euler.Deg2Rad), 0f);

    /// <summary>
    /// 75 degrees either side of vertical is the range from 15 to 165. At 14.99 and 165.01 the
    /// contact is just too steep, so the bottle stays in the air. At -90 it is vertical but points
    /// down, which doesn't count either.
    /// </summary>
    [Theory]
    [InlineData(14.99f, false)]
    [InlineData(16f, true)]
    [InlineData(90f, true)]
    [InlineData(164f, true)]
    [InlineData(165.01f, false)]
    [InlineData(-90f, false)]
    public void Only_upward_contacts_within_75_degrees_of_vertical_land(float degrees, bool lands)
    {
        var rig = Rig();
        var table = rig.World.Find("Table2.4")!;
        rig.Kick();
        // Five frames take the bottle past the short time after a jump in which contacts are
        // ignored, so only the angle decides.
        rig.Host.Step(5);
        rig.Bottle.OnContact(ContactWith(table, Normal(degrees)));
        Assert.Equal(lands ? 1 : 0, rig.Bottle.TotalLanded);
        Assert.Equal(!lands, rig.Bottle.IsInAir);
    }

    /// <summary>
    /// Without this pause the table the bottle is just leaving would count as a landing. Two frames
    /// after the kick a perfect upward contact is still ignored; at three it lands.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void Contacts_just_after_a_jump_are_never_landings(int framesAfter, bool lands)
    {
        var rig = Rig();
        var table = rig.World.Find("Table0")!;
        rig.Kick();
        rig.Host.Step(framesAfter);
        rig.Bottle.OnContact(ContactWith(table, Vector3.UnitY));
        Assert.Equal(lands ? 1 : 0, rig.Bottle.TotalLanded);
    }

    [Fact]
    public void Two_upward_contacts_in_one_frame_count_one_landing()
    {
        var rig = Rig();
        var a = rig.World.Find("Table0")!;
        var b = rig.World.Find("Table2.4")!;
        rig.Kick();
        rig.Host.Step(5);
        // No step lies between the two contacts, so both fall in the same frame although they come
        // from different tables.
        rig.Bottle.OnContact(ContactWith(a, Vector3.UnitY));
        rig.Bottle.OnContact(ContactWith(b, Vector3.UnitY));
        Assert.Equal(1, rig.Bottle.TotalLanded);
    }

    [Fact]
    public void A_contact_without_points_is_no_landing()
    {
        var rig = Rig();
        rig.Kick();
        rig.Host.Step(5);
        rig.Bottle.OnContact(ContactWith(rig.World.Find("Table0")!));
        Assert.Equal(0, rig.Bottle.TotalLanded);
    }

    [Fact]
    public void Touching_the_ground_in_mid_air_crashes_at_once_and_raises_one_crash()
    {
        var rig = Rig();
        int crashes = 0;
        rig.Bottle.OnBottleCrashed += () => crashes++;
        rig.Kick();
        // One step is still inside the time when landings are ignored, so the floor has to kill
        // without waiting for it to pass.
        rig.Host.Step();
        rig.Bottle.OnContact(ContactWith(rig.Floor, Vector3.UnitY));
        Assert.Equal(BottleControl.State.Died, rig.Bottle.CurrentState);
        // The second touch finds the bottle already dead and must not raise the event or log the
        // death again.
        rig.Bottle.OnContact(ContactWith(rig.Floor, Vector3.UnitY));
        Assert.Equal(1, crashes);
        Assert.Equal(1, rig.Log.Count("Bottle died"));
        Assert.Equal(2, rig.Log.Count("HapticFeedback is not support on this platform"));
    }

    /// <summary>
    /// Past the first frames after the jump, one floor contact does two things: it crashes the
    /// bottle and also counts as a landing, which sets the spin. The spin is checked as a range per
    /// axis, with X and Z negative and Y positive.
    /// </summary>
    [Fact]
    public void A_dead_bottle_bouncing_counts_a_landing_and_spins_but_crashes_once()
    {
        var rig = Rig();
        int crashes = 0;
        rig.Bottle.OnBottleCrashed += () => crashes++;
        rig.Kick();
        rig.Host.Step(5);
        rig.Bottle.OnContact(ContactWith(rig.Floor, Vector3.UnitY));
        var spin = rig.Body.angularVelocity;
        Assert.Equal(1, crashes);
        Assert.Equal(1, rig.Bottle.TotalLanded);
        Assert.InRange(spin.X, -9f, -4f);
        Assert.InRange(spin.Y, 4f, 9f);
        Assert.InRange(spin.Z, -9f, -4f);
    }

    [Fact]
    public void Falling_below_the_world_crashes()
    {
        var rig = Rig();
        int crashes = 0;
        rig.Bottle.OnBottleCrashed += () => crashes++;
        rig.Bottle.Transform.Position = new Vector3(0, -1.5f, 0);
        // Three steps below the limit rather than one, so a crash raised anew each frame would be
        // noticed.
        rig.Host.Step(3);
        Assert.Equal(1, crashes);
    }

    [Fact]
    public void The_bottle_crashes_for_real_when_it_jumps_onto_the_floor()
    {
        // There is no second table to reach, so the jump has to end on the floor. Here the contact
        // comes from the physics, within three seconds.
        var rig = new BottleRig((0, 1, 1.2f));
        rig.Spawn(0, 1);
        rig.Kick();
        Assert.True(rig.Host.StepUntil(() => rig.Bottle.CurrentState == BottleControl.State.Died, 180));
    }

    [Fact]
    public void Revive_places_the_bottle_upright_and_reports_the_distance_from_the_level_start()
    {
        var rig = Rig();
        var statuses = new List<BottleControl.BottleStatus>();
        // The subscription lasts until the test ends; the last status collected is the one the
        // revive sent out.
        using var _ = R3.ObservableSubscribeExtensions.Subscribe(rig.Bottle.BottleStatusAsObservable(), s => statuses.Add(s));
        rig.Kick();
        rig.Host.StepUntil(() => rig.Bottle.TotalLanded == 1, 120);
        rig.Bottle.ReviveAtPosition(new Vector3(2.4f, 1f, 0f));
        var last = statuses[^1];
        Assert.Equal(2.4f, last.travelledDistance, 3);
        Assert.True(last.isLanded);
        Assert.Equal(0, rig.Bottle.TotalLanded);
        Assert.Equal(BottleControl.State.Grounded, rig.Bottle.CurrentState);
        // The position passed in is the surface to stand on. The bottle's centre goes half its
        // height of 1 above that, so 1 becomes 1.5.
        Assert.Equal(new Vector3(2.4f, 1.5f, 0f), rig.Bottle.Transform.Position);
        Assert.Equal(Vector3.Zero, rig.Body.velocity);
        Assert.Equal(Quaternion.Identity, rig.Bottle.Transform.Rotation);
    }

    /// <summary>
    /// Three units behind the start would be -3, but the distance never goes below 0. The bottle
    /// must also let go of its parent, or it would keep moving with the board.
    /// </summary>
    [Fact]
    public void Revive_behind_the_start_reports_no_distance_and_leaves_a_carrier()
    {
        var rig = Rig();
        var carrier = rig.World.CreateObject("Board");
        rig.Bottle.Transform.SetParent(carrier.Transform);
        rig.Bottle.ReviveAtPosition(new Vector3(-3f, 1f, 0f));
        Assert.Null(rig.Bottle.Transform.Parent);
        Assert.Equal(0f, rig.Bottle.CurrentStatus.travelledDistance);
    }

    [Fact]
    public void Settling_onto_the_table_it_was_placed_on_is_no_landing_on_a_later_level_either()
    {
        var rig = Rig();
        // Five seconds of play put the frame count far from the start, so the zero below can't
        // come from the game having only just begun.
        rig.Host.Step(300);
        rig.Bottle.SpawnAtPosition(new Vector3(2.4f, 1f, 0f));
        rig.Host.Step(20);
        Assert.Equal(0, rig.Bottle.TotalLanded);
    }
}
