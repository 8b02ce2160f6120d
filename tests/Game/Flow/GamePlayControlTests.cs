/*
 * Checks GamePlayControl within a LoopRig: the state changes it publishes, how an attempt ends,
 * when presses make the bottle jump, and how progress follows the bottle. Taps and crashes on the
 * rig also move GameManager, so both controllers change state together, while Backdrop_PointerDown
 * and FinishLevel are called on the gameplay controller directly. Progress is tested by putting
 * the bottle at chosen positions and stepping one frame.
 */
using R3;
using Upright.Game.Flow;
using Xunit;
using State = Upright.Game.Flow.GamePlayControl.State;

namespace Upright.Tests.Game.Flow;

public class GamePlayControlTests
{
    private static List<GamePlayControl.StateChange> Record(LoopRig rig)
    {
        var changes = new List<GamePlayControl.StateChange>();
        rig.GamePlay.StateChangeAsObservable().Subscribe(changes.Add);
        return changes;
    }

    private static GamePlayControl.StateChange Change(State from, State to) => new(from, to);

    [Fact]
    public void The_first_frame_enters_undefined_and_every_run_publishes_start_run_twice()
    {
        using var rig = new LoopRig();
        var changes = Record(rig);
        rig.Started();
        Assert.Equal(new[] { Change(State.Idle, State.Undefined) }, changes);
        Assert.Equal(60, rig.World.Time.TargetFrameRate);

        rig.Tap();
        Assert.Equal(new[] { Change(State.Idle, State.Undefined), Change(State.Start, State.Run), Change(State.Start, State.Run) }, changes);
        Assert.Contains("[GPC] Eneering run state...", rig.Log.Lines);

        // A revive runs the attempt again from Finish, with the same pair.
        rig.Crash();
        // Clears the first run and the crash, so that only the changes made by the revive are
        // compared.
        changes.Clear();
        rig.Manager.LevelRevive();
        Assert.Equal(new[] { Change(State.Start, State.Run), Change(State.Start, State.Run) }, changes);
        // Start appears only as the old state, so a subscriber waiting for it as a new state would
        // never be called in this run.
        Assert.DoesNotContain(changes, c => c.newState == State.Start);
    }

    public enum Ending
    {
        Finish,
        Crash,
    }

    private static void End(LoopRig rig, Ending ending)
    {
        if (ending == Ending.Finish)
            rig.GamePlay.FinishLevel();
        else
            rig.Crash();
    }

    /// <summary>
    /// The first ending decides the state change and the sound. IsWon alone can still move, and
    /// only upwards: a finish after a crash turns it true while the sound stays level_lose, and a
    /// crash after a finish leaves it true.
    /// </summary>
    [Theory]
    [InlineData(Ending.Finish, Ending.Finish, true, "level_done")]
    [InlineData(Ending.Finish, Ending.Crash, true, "level_done")]
    [InlineData(Ending.Crash, Ending.Finish, true, "level_lose")]
    [InlineData(Ending.Crash, Ending.Crash, false, "level_lose")]
    public void A_second_ending_changes_no_state_and_a_crash_never_undoes_a_win(Ending first, Ending second, bool wonAfter, string sound)
    {
        using var rig = new LoopRig().Started();
        rig.Tap();
        var changes = Record(rig);
        rig.Backend.Started.Clear();

        End(rig, first);
        Assert.Equal(first == Ending.Finish, rig.GamePlay.IsWon);
        Assert.Contains("[GPC] FInish... isWon:" + (first == Ending.Finish ? "True" : "False"), rig.Log.Lines);
        End(rig, second);

        Assert.Equal(new[] { Change(State.Run, State.Finish) }, changes);
        Assert.Equal(new[] { sound }, rig.Backend.Started);
        Assert.Equal(wonAfter, rig.GamePlay.IsWon);
        Assert.Equal(GameManager.State.GameFinish, rig.Manager.CurrentState);
        Assert.Equal(1, rig.Log.Count("[GPC] FInish..."));
    }

    [Fact]
    public void Presses_jump_only_while_the_attempt_runs()
    {
        using var rig = new LoopRig().Started();
        // Calling the gameplay controller directly bypasses the manager, so this press in the menu
        // neither starts play nor jumps.
        rig.GamePlay.Backdrop_PointerDown();
        Assert.Equal(0, rig.Bottle.jumps);

        rig.Tap();
        rig.GamePlay.Backdrop_PointerDown();
        Assert.Equal(2, rig.Bottle.jumps);

        rig.GamePlay.FinishLevel();
        // Clearing the count first means that any jump made by the press after the level's end
        // would show.
        rig.Bottle.ResetJumps();
        rig.GamePlay.Backdrop_PointerDown();
        Assert.Equal(0, rig.Bottle.jumps);
    }

    [Fact]
    public void Progress_follows_the_bottle_only_while_running_and_restarts_at_every_attempt()
    {
        // Level 0: the bottle starts at x = 6 and the level ends at x = 16.
        using var rig = new LoopRig().Started();
        var progress = rig.GamePlay.ProgressControl!;
        var start = rig.Builder.LastCheckpoint;
        // Moves the bottle four units ahead while still in the menu; progress must stay at zero
        // because no attempt is running.
        rig.Bottle.ReviveAtPosition(start + new System.Numerics.Vector3(4, 0, 0));
        rig.Host.Step();
        Assert.Equal(0f, progress.CurrentProgressNormalized);

        rig.Tap();
        // The distance is the full 16 - 6 = 10, not the 6 left from the bottle's present x = 10.
        // Four of those ten are already covered, which gives the 0.4 below.
        Assert.Equal(10f, progress.DistanceRequired, 3);
        // The status published at once on starting already carries the distance travelled.
        rig.Host.Step();
        Assert.Equal(0.4f, progress.CurrentProgressNormalized, 2);

        rig.Crash();
        // At eight units a running attempt would show 0.8; after the crash the value stays at 0.4.
        rig.Bottle.ReviveAtPosition(start + new System.Numerics.Vector3(8, 0, 0));
        rig.Host.Step();
        Assert.Equal(0.4f, progress.CurrentProgressNormalized, 2);

        // After a revive the distance is still counted from the level's start.
        rig.Manager.LevelRevive();
        // The revive sets progress to zero, and the next frame brings it up to the checkpoint's
        // share of the level.
        Assert.Equal(0f, progress.CurrentProgressNormalized);
        rig.Host.Step();
        float revivedAt = rig.Builder.LastCheckpoint.X - start.X;
        Assert.Equal(revivedAt / 10f, progress.CurrentProgressNormalized, 2);
    }
}
