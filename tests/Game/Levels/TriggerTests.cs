/*
 * Sends a small gravity-free box through the finish or a checkpoint of a built level and checks
 * which tags make it react. Each test starts its own LoopRig, finds the trigger in the built
 * world, and hands its position to Pass, which steps the host until the box is through. The finish
 * tests tap first to get the run going and then read the game state, the particle count and the
 * started sounds.
 */
using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Physics;
using Upright.Game.Flow;
using Upright.Game.Levels;
using Upright.Tests.Game.Flow;
using Xunit;

namespace Upright.Tests.Game.Levels;

/// <summary>The checkpoints and the finish react to the bottle and to nothing else.</summary>
public class TriggerTests
{
    /// <summary>A small dynamic box, tagged or not, sent through <paramref name="target"/> along x.</summary>
    private static GameObject Pass(LoopRig rig, Vector3 target, string tag)
    {
        // The box starts 1.5 short of the target and 1 above its origin. At 60 steps a second, 40
        // steps at speed 6 cover 4 units, so it ends about 2.5 past the target. Without gravity it
        // keeps its height on the way.
        var go = rig.World.CreateObject("Passer");
        go.Tag = tag;
        go.Transform.Position = target + new Vector3(-1.5f, 1f, 0);
        var body = go.AddComponent<Rigidbody>();
        body.useGravity = false;
        go.AddComponent<BoxCollider>().size = new Vector3(0.3f);
        rig.Host.Step(2);
        body.velocity = new Vector3(6, 0, 0);
        rig.Host.Step(40);
        return go;
    }

    [Theory]
    [InlineData("Untagged", false)]
    [InlineData("Enemy", false)]
    [InlineData("Player", true)]
    public void The_finish_wins_only_for_the_player(string tag, bool wins)
    {
        using var rig = new LoopRig(0).Started();
        rig.Tap();
        var finish = rig.World.FindObjectOfType<FinishTrigger>()!;
        // Drops sounds started by the build and the tap, so the exact list below covers the pass
        // alone.
        rig.Backend.Started.Clear();

        Pass(rig, finish.Transform.Position, tag);

        Assert.Equal(wins ? GamePlayControl.State.Finish : GamePlayControl.State.Run, rig.GamePlay.CurrentState);
        Assert.Equal(wins, rig.GamePlay.IsWon);
        // The finish's own amount, not the effect's burst.
        Assert.Equal(wins ? 40 : 0, finish.confettis!.ParticleCount);
        Assert.Equal(wins ? new[] { "level_done", "confetti" } : Array.Empty<string>(), rig.Backend.Started);
    }

    [Fact]
    public void Entering_the_finish_twice_wins_twice_and_bursts_twice()
    {
        using var rig = new LoopRig(0).Started();
        rig.Tap();
        var finish = rig.World.FindObjectOfType<FinishTrigger>()!;
        rig.Backend.Started.Clear();

        Pass(rig, finish.Transform.Position, "Player");
        rig.Crash();
        Pass(rig, finish.Transform.Position, "Player");

        Assert.Equal(2, rig.Log.Count("Bottle was reached the finish point"));
        // Two bursts of 40, so the first burst's particles must still count when the second pass
        // ends.
        Assert.Equal(80, finish.confettis!.ParticleCount);
        Assert.Equal(new[] { "level_done", "confetti", "confetti" }, rig.Backend.Started);
        // The crash in between did not undo the first win.
        Assert.True(rig.GamePlay.IsWon);
    }

    [Theory]
    [InlineData("Untagged", false)]
    [InlineData("Player", true)]
    public void A_checkpoint_plays_its_animation_only_for_the_player(string tag, bool plays)
    {
        using var rig = new LoopRig(2).Started();
        // The second room of the level shows its marker.
        var checkpoint = rig.Builder.Rooms[2].GetComponentInChildren<Checkpoint>()!;
        Assert.True(checkpoint.GameObject.ActiveInHierarchy);
        Assert.False(checkpoint.thisAnimator!.IsPlaying);

        Pass(rig, checkpoint.Transform.Position, tag);

        Assert.Equal(plays, checkpoint.thisAnimator.Tween is not null);
        // No tap was made here, so the state must still be Undefined: passing a checkpoint does
        // not start a run.
        Assert.Equal(GamePlayControl.State.Undefined, rig.GamePlay.CurrentState);
    }
}
