/*
 * Checks what a crash shows and sounds like, inside the full game loop of LoopRig. Rig adds the
 * dust, CrashFeedback and the camera shake to the loop's own bottle and camera, then starts the
 * loop and taps once, so each test begins with a run under way. Crashes are triggered with
 * loop.Crash, and the next step shows their effects. Spy is a probe component that records what
 * other components see during their update.
 */
using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Particles;
using Upright.Game.Bottle;
using Upright.Game.Camera;
using Upright.Tests.Game.Flow;
using Xunit;

namespace Upright.Tests.Game.Bottle;

/// <summary>A crash reads as one: sound, dust, a shake of the camera, and a bottle that falls over.</summary>
public class CrashFeedbackTests
{
    private sealed class Rig : IDisposable
    {
        public readonly LoopRig Loop = new();
        public readonly CrashFeedback Feedback;
        public readonly ParticleSystem Dust;
        public readonly CameraShake Shake;

        public Rig()
        {
            var bottle = Loop.World.Find("LoopTest/Bottle")!;
            var puff = Loop.World.CreateObject("Puff", bottle.Transform);
            // The puff stays off while it is set up, and the rig never turns it on itself.
            puff.SetActive(false);
            Dust = puff.AddComponent<ParticleSystem>();
            // In world space the dust stays where it was thrown while the bottle moves on. With no
            // steady rate and no looping, one burst of 12 is all it gives, which makes the
            // particle count exact.
            Dust.simulationSpace = ParticleSimulationSpace.World;
            Dust.rateOverTime = 0f;
            Dust.looping = false;
            Dust.bursts = [new ParticleBurst { count = 12 }];
            Feedback = bottle.AddComponent<CrashFeedback>();
            Feedback.puff = puff;
            Shake = Loop.World.Find("LoopTest/Cameras/Standard")!.AddComponent<CameraShake>();
            // The components have to be in place before the loop starts.
            Loop.Started();
            Loop.Tap();
        }

        public void Dispose() => Loop.Dispose();
    }

    [Fact]
    public void A_crash_in_play_sounds_throws_dust_at_the_bottle_and_shakes_the_camera_back_to_where_it_was()
    {
        using var rig = new Rig();
        var loop = rig.Loop;
        loop.Host.Step(20);
        // Earlier sounds are dropped, so a match below can only come from the crash.
        loop.Backend.Started.Clear();
        var camera = loop.Camera.Transform;

        loop.Crash();
        // Taken before the next step, while the camera is still unshaken, so it serves as the
        // place to return to.
        var before = camera.Position;
        var foot = loop.Bottle.Transform.Position;
        var dustAt = rig.Dust.Transform.Position;
        loop.Host.Step();

        Assert.Contains("bottle_crash", loop.Backend.Started);
        Assert.Equal(1, rig.Feedback.Shown);
        Assert.Equal(12, rig.Dust.ParticleCount);
        Assert.InRange(dustAt.X, foot.X - 0.01f, foot.X + 0.01f);
        // The position is the bottle's centre, so dust more than 0.3 below it comes out near the
        // foot.
        Assert.True(foot.Y - 0.3f > dustAt.Y, "the dust comes from the bottle's foot");
        Assert.True(rig.Shake.IsShaking);
        Assert.NotEqual(Vector3.Zero, rig.Shake.Offset);

        loop.Host.Step(40);
        Assert.False(rig.Shake.IsShaking);
        // The follower may have moved it on along x; the shake itself leaves nothing behind.
        Assert.Equal(before.Y, camera.Position.Y, 5);
        Assert.Equal(before.Z, camera.Position.Z, 5);
    }

    [Fact]
    public void The_shake_never_shows_to_the_game_the_follower_and_the_alignments_see_the_true_place()
    {
        using var rig = new Rig();
        var loop = rig.Loop;
        loop.Crash();
        loop.Host.Step(3);
        Assert.NotEqual(Vector3.Zero, rig.Shake.Offset);

        // Whatever runs in the next frame's updates finds the camera where it truly is.
        Vector3? seen = null;
        var probe = loop.World.CreateObject("Probe").AddComponent<Spy>();
        probe.Seen = () => seen = loop.Camera.Transform.Position;
        // After a step the camera still holds the shake's offset, so the true place is the
        // position less that offset.
        var truePlace = loop.Camera.Transform.Position - rig.Shake.Offset;
        loop.Host.Step();
        // The nullable start value makes the test fail too if the probe's update never ran.
        Assert.Equal(truePlace, seen);

        loop.Manager.LevelRestart();
        loop.Host.Step(30);
        // The follower keeps the camera at the bottle's x minus its offset. A shake that leaked
        // into the true position would show as a difference here.
        Assert.Equal(loop.Bottle.Transform.Position.X - loop.Camera.offset.X, loop.Camera.Transform.Position.X, 3);
    }

    [Fact]
    public void A_crash_after_the_level_was_won_shows_no_loss()
    {
        using var rig = new Rig();
        var loop = rig.Loop;
        // The level is won before the crash, and that alone has to silence sound, dust and shake,
        // since the rig is otherwise the same as in the first test.
        loop.GamePlay.FinishLevel();
        loop.Backend.Started.Clear();

        loop.Crash();
        loop.Host.Step();

        Assert.DoesNotContain("bottle_crash", loop.Backend.Started);
        Assert.Equal(0, rig.Feedback.Shown);
        Assert.Equal(0, rig.Dust.ParticleCount);
        Assert.False(rig.Shake.IsShaking);
    }

    [Fact]
    public void A_dead_bottle_left_standing_on_the_floor_falls_over()
    {
        using var rig = new Rig();
        var loop = rig.Loop;
        var x = loop.Bottle.Transform.Position.X + 30f;
        var slab = loop.World.CreateObject("Slab");
        // The slab is 1 high and centred on 0, so its top is at 0.5, the height given to the
        // revive.
        slab.Transform.Position = new Vector3(x, 0f, 0f);
        slab.AddComponent<Upright.Engine.Physics.BoxCollider>().size = new Vector3(6f, 1f, 4f);
        loop.Bottle.ReviveAtPosition(new Vector3(x, 0.5f, 0f));
        loop.Host.Step(20);
        // Dead where it stands, with nothing left of the crash's spin: as a dead bottle whose
        // landing spin died against the floor is.
        loop.Crash();
        // With no speed or spin left, physics alone would leave the bottle standing; the fall has
        // to come from the feedback, which counts it in Topples.
        loop.Bottle.body!.velocity = Vector3.Zero;
        loop.Bottle.body.angularVelocity = Vector3.Zero;
        loop.Host.Step(90);

        Assert.Equal(BottleControl.State.Died, loop.Bottle.CurrentState);
        var up = Vector3.Transform(Vector3.UnitY, loop.Bottle.Transform.Rotation);
        // Up is the bottle's own axis in the world: 1 upright, 0 lying flat. Below 0.6 it leans
        // more than about 53 degrees.
        Assert.True(up.Y < 0.6f, $"the dead bottle still stands (up {up})");
        Assert.Equal(1, rig.Feedback.Topples);
    }

    private sealed class Spy : Component
    {
        public Action? Seen;

        protected override void Update() => Seen?.Invoke();
    }
}
