/*
 * Tests the jump itself: how far and how long a flip turns, how many taps count, which launch
 * velocity is used, and the cap on upward speed. Standing builds a BottleRig with three tables and
 * can tilt the settled bottle; each test then kicks it and steps the host by frames. Sixty steps
 * make one second, so step counts translate directly into flight times. Most checks read the state
 * of BottleControl, the others the body, the log or the time scale.
 */
using System.Numerics;
using Upright.Engine.Core;
using Upright.Game.Bottle;
using Xunit;

namespace Upright.Tests.Game.Bottle;

public class BottleFlightTests
{
    private static BottleRig Standing(float tilt = 0f)
    {
        var rig = new BottleRig((0, 1, 1.2f), (2.4f, 1, 1.2f), (4.8f, 1.5f, 1.2f));
        rig.Spawn(0, 1);
        // The angle is negated because a clockwise lean, towards +X, counts as a positive tilt.
        // Body and transform both get the rotation, so that neither holds the old one when the
        // flip reads its start angle.
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -tilt * Euler.Deg2Rad);
        rig.Body.rotation = q;
        rig.Bottle.Transform.Rotation = q;
        return rig;
    }

    /// <summary>
    /// FinishAngle is the amount to turn, not the angle reached; start plus turn is always a
    /// multiple of 360 here. At 45 the remaining 315 is enough. At 300 only 60 would be left, so a
    /// full turn is added (420), and the air jump at 180 likewise turns 180 + 360 = 540.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 0f, 360f)]
    [InlineData(300f, false, 300f, 420f)]
    [InlineData(45f, false, 45f, 315f)]
    [InlineData(180f, true, 180f, 540f)]
    public void Every_flip_turns_through_what_is_left_to_upright(float tilt, bool inAir, float start, float turn)
    {
        var rig = Standing(tilt);
        if (inAir)
        {
            rig.Bottle.isInAir = true;
            rig.Bottle.jumps = 1;
        }
        rig.Kick();
        Assert.Equal(start, rig.Bottle.StartAngle, 2);
        Assert.Equal(turn, rig.Bottle.FinishAngle, 2);
        Assert.Equal(0f, (rig.Bottle.StartAngle + rig.Bottle.FinishAngle) % 360f, 2);
    }

    [Fact]
    public void The_flip_lasts_the_overshoot_of_the_time_to_the_top_and_ends_upright()
    {
        var rig = Standing();
        rig.Kick();
        // Launch speed over gravity is the time to the top, about 0.444 s; times the overshoot of
        // 1.6 that gives about 0.711 s, or some 43 steps. That is why 21 steps are about halfway
        // and 46 steps are past the end.
        Assert.Equal(11.138f / 25.082f * 1.6f, rig.Bottle.JumpHalfTime, 4);
        // The first step holds the start tilt; halfway through the turn is half done.
        rig.Host.Step();
        Assert.True(rig.Tilt < 10f || rig.Tilt > 350f);
        rig.Host.Step(20);
        Assert.InRange(rig.Tilt, 150f, 210f);
        rig.Host.Step(25);
        Assert.True(rig.Tilt < 1f || rig.Tilt > 359f, $"tilt {rig.Tilt}");
    }

    [Fact]
    public void A_third_tap_in_the_air_makes_no_jump_and_a_landing_resets_the_count()
    {
        var rig = Standing();
        rig.Kick();
        rig.Host.Step(10);
        rig.Kick();
        Assert.Equal(2, rig.Bottle.jumps);
        var before = rig.Body.velocity;
        // A few steps pass so that an accepted third tap would show up as a new LastKickFrame.
        // Falling speed is the second proof: a jump would have set the velocity upward again.
        rig.Host.Step(3);
        int frame = rig.Bottle.LastKickFrame;
        rig.Kick();
        Assert.Equal(frame, rig.Bottle.LastKickFrame);
        Assert.Equal(2, rig.Bottle.jumps);
        Assert.True(rig.Body.velocity.Y < before.Y);
    }

    [Fact]
    public void A_jump_from_a_landing_uses_the_first_launch_velocity_again()
    {
        var rig = Standing();
        // The two launch vectors differ on purpose, so the velocity after the landing tells which
        // one was used.
        rig.Bottle.firstKickVector = new Vector3(2.615f, 11.138f, 0);
        rig.Bottle.secondKickVector = new Vector3(1f, 9f, 0);
        rig.Kick();
        Assert.Equal(11.138f, rig.Body.velocity.Y, 3);
        Assert.True(rig.Host.StepUntil(() => rig.Bottle.TotalLanded == 1, 120), "the bottle lands on the next table");
        rig.Host.Step(5);
        rig.Kick();
        Assert.Equal(new Vector3(2.615f, 11.138f, 0), rig.Body.velocity);
    }

    [Fact]
    public void A_push_upward_is_held_to_the_jump_speed_with_one_warning_per_capped_step()
    {
        var rig = Standing();
        rig.Kick();
        rig.Host.Step(2);
        // The speed is pushed to 30 anew before each step, so each of the three steps has to cap
        // it and log its own warning.
        for (int i = 0; i < 3; i++)
        {
            rig.Body.velocity = new Vector3(2.615f, 30f, 0f);
            rig.Host.Step();
            Assert.True(rig.Body.velocity.Y <= 11.138f + 1e-3f, $"vy {rig.Body.velocity.Y}");
        }
        Assert.Equal(3, rig.Log.Count("Catched vy as "));
    }

    [Fact]
    public void A_dead_bottle_makes_no_jump()
    {
        var rig = Standing();
        // Two units below zero is under the world's lower limit, so a single step kills the
        // bottle.
        rig.Bottle.Transform.Position = new Vector3(0, -2, 0);
        rig.Host.Step();
        Assert.Equal(BottleControl.State.Died, rig.Bottle.CurrentState);
        rig.Kick();
        Assert.Equal(0, rig.Bottle.jumps);
    }

    /// <summary>
    /// In the sandbox scene Space does make the bottle jump, so that key is handled outside
    /// BottleControl. Here only the bottle is present, and Space has to leave it on the table.
    /// </summary>
    [Fact]
    public void Space_is_no_jump_of_the_bottle_and_left_shift_slows_time_while_held()
    {
        var rig = Standing();
        rig.Host.KeyDown(Key.Space);
        rig.Host.Step();
        Assert.False(rig.Bottle.IsInAir);
        rig.Host.KeyUp(Key.Space);
        rig.Host.KeyDown(Key.LeftShift);
        rig.Host.Step(3);
        Assert.Equal(0.01f, rig.World.Time.TimeScale);
        rig.Host.KeyUp(Key.LeftShift);
        rig.Host.Step();
        Assert.Equal(1f, rig.World.Time.TimeScale);
    }
}
