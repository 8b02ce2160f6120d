/*
 * Plays the loop scene through LoopRig frame by frame and checks what a win and a loss leave
 * behind: the game state, the saved level, the sounds started and, after a win, the rooms built
 * for the next level. The scene has no level-end screen, so the tests call LevelNext or
 * LevelRestart on the manager themselves. Waits are bounded frame counts, so a bottle that never
 * comes down fails the test instead of hanging it.
 */
using Upright.Game.Bottle;
using Upright.Game.Flow;
using Xunit;
using State = Upright.Game.Flow.GameManager.State;

namespace Upright.Tests.Game.Flow;

/// <summary>The loop played by pressing the screen, with the bottle flying on the physics.</summary>
public class LoopPlayTests
{
    /// <summary>Presses and waits for the landing, until the level ends or the presses run out.</summary>
    private static void JumpUntilTheLevelEnds(LoopRig rig, int presses)
    {
        // The state is read before each press, so no press is spent once the level has ended. A
        // flight may take up to 180 frames.
        for (int i = 0; i < presses && rig.Manager.CurrentState == State.GamePlay; i++)
        {
            rig.Tap();
            Assert.True(rig.Host.StepUntil(() => !rig.Bottle.IsInAir, 180), "the bottle never came down");
            rig.Host.Step(5);
        }
    }

    [Fact]
    public void Jumping_to_the_finish_wins_and_the_next_level_is_built_in_the_menu()
    {
        using var rig = new LoopRig().Started();
        rig.Data.Gems = 0;
        // Fetched before the win, because going on to the next level replaces the rooms. Level 0's
        // room has a finish of its own, so the trigger sits in Rooms[1], right after the empty
        // room.
        var confetti = rig.Builder.Rooms[1].GetComponentInChildren<Upright.Game.Levels.FinishTrigger>()!.confettis!;
        Assert.Equal(0, confetti.ParticleCount);

        rig.Tap();
        Assert.Equal(State.GamePlay, rig.Manager.CurrentState);
        JumpUntilTheLevelEnds(rig, 6);

        Assert.Equal(State.GameFinish, rig.Manager.CurrentState);
        Assert.True(rig.GamePlay.IsWon);
        Assert.Contains("Bottle was reached the finish point", rig.Log.Lines);
        Assert.True(confetti.ParticleCount > 0);
        Assert.Contains("level_done", rig.Backend.Started);
        Assert.Contains("confetti", rig.Backend.Started);
        Assert.InRange(rig.GamePlay.ProgressControl!.CurrentProgressNormalized, 0.3f, 1f);
        Assert.True(rig.Camera.Transform.Position.X > rig.Builder.LastCheckpoint.X, "the camera stayed behind");

        // Without screens in this scene the level end waits; going on is the level-end screen's call.
        rig.Host.Step(40);
        Assert.Equal(State.GameFinish, rig.Manager.CurrentState);
        rig.Manager.LevelNext();
        rig.Host.Step();
        Assert.Equal(State.MainMenu, rig.Manager.CurrentState);
        Assert.Equal(1, rig.Data.CurrentLevel);
        // regular1 has no finish point, so finish_room follows it here.
        Assert.Equal(new[] { "empty", "regular1", "finish_room", "empty" }, rig.Builder.Rooms.Select(r => r.Name));
        Assert.Equal(rig.Builder.LastCheckpoint.X, rig.BottlePosition.X, 2);
        // Aligned on the bottle, then moved on by the scene's offset of -1.
        Assert.Equal(rig.Builder.LastCheckpoint.X + 1f, rig.Camera.Transform.Position.X, 2);
    }

    [Fact]
    public void Falling_off_the_level_loses_and_a_restart_tries_the_same_level_again()
    {
        using var rig = new LoopRig(1).Started();
        rig.Tap();
        // Puts the bottle 2.5 lower, past a table whose collider is 1 thick, so that it falls to
        // the floor without a jump having to be steered over an edge.
        rig.Bottle.ReviveAtPosition(rig.BottlePosition + new System.Numerics.Vector3(0, -2.5f, 0));

        Assert.True(rig.Host.StepUntil(() => rig.Manager.CurrentState == State.GameFinish, 120));
        Assert.False(rig.GamePlay.IsWon);
        Assert.Equal(BottleControl.State.Died, rig.Bottle.CurrentState);
        Assert.Contains("level_lose", rig.Backend.Started);

        rig.Host.Step(40);
        rig.Tap();
        Assert.Equal(State.GameFinish, rig.Manager.CurrentState);
        rig.Manager.LevelRestart();
        Assert.Equal(State.MainMenu, rig.Manager.CurrentState);
        Assert.Equal(1, rig.Data.CurrentLevel);
        Assert.Equal(BottleControl.State.Grounded, rig.Bottle.CurrentState);
        rig.Tap();
        Assert.Equal(State.GamePlay, rig.Manager.CurrentState);
    }
}
