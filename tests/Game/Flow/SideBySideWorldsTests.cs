/*
 * Runs two LoopRig games on two threads and checks after each frame that the static accessors,
 * such as World.Current and GameManager.Instance, lead each thread to its own world. A two-party
 * barrier keeps the threads on the same frame, so state shared by mistake would be seen while both
 * games are live. Failures are collected in a queue and asserted on the test's thread after both
 * have ended.
 */
using System.Collections.Concurrent;
using Upright.Engine.Audio;
using Upright.Engine.Core;
using Upright.Game.Bottle;
using Upright.Game.Data;
using Upright.Game.Flow;
using Upright.Game.Levels;
using Xunit;

namespace Upright.Tests.Game.Flow;

/// <summary>Two games in one process at once: each world sees only its own objects, record, store and log.</summary>
public class SideBySideWorldsTests
{
    private const int Frames = 90;

    [Fact]
    public void Two_games_on_two_threads_in_lockstep_never_see_each_others_state()
    {
        using var lockstep = new Barrier(2);
        var faults = new ConcurrentQueue<string>();
        // The levels and gems differ between the runs, so a value leaking from one game to the
        // other shows up as a mismatch.
        var runs = new[] { (Level: 0, Gems: 10), (Level: 2, Gems: 20) };
        var threads = runs.Select(run => new Thread(() =>
        {
            try
            {
                Play(run.Level, run.Gems, lockstep, faults);
            }
            catch (Exception e)
            {
                // An exception escaping a thread would end the whole process, so it is queued as a
                // fault. Leaving the barrier lets the other thread run on; otherwise it would wait
                // forever for this one.
                faults.Enqueue($"level {run.Level}: {e}");
                lockstep.RemoveParticipant();
            }
        })).ToList();

        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Empty(faults);
    }

    private static void Play(int level, int gems, Barrier lockstep, ConcurrentQueue<string> faults)
    {
        // Records instead of throwing, so a failed check does not break the lockstep. Both threads
        // must signal equally often: once after set-up and once per frame, 91 times in all.
        void Check(bool holds, string what, int frame)
        {
            if (!holds)
                faults.Enqueue($"level {level}, frame {frame}: {what}");
        }

        using var rig = new LoopRig(level, gems: gems);
        rig.Log.Info($"run of level {level}");
        lockstep.SignalAndWait();
        for (int frame = 1; frame <= Frames; frame++)
        {
            // Queued before the step, so frame 10 handles the press and 80 frames remain for play
            // to begin.
            if (frame == 10)
                rig.Host.Tap();
            rig.Host.Step();
            // Both threads have just run a frame of their own world; each must still see only its own.
            Check(ReferenceEquals(World.Current, rig.World), "another world is current", frame);
            Check(ReferenceEquals(GameManager.Instance, rig.World.Instances.Get<GameManager>()), "another game manager", frame);
            Check(ReferenceEquals(BottleControl.Instance, rig.World.Instances.Get<BottleControl>()), "another bottle", frame);
            Check(ReferenceEquals(WorldControl.Instance?.World, rig.World), "another level builder", frame);
            Check(ReferenceEquals(SoundManager.Instance, rig.Sounds), "another sound manager", frame);
            Check(GameData.Instance.CurrentLevel == level && GameData.Instance.Gems == gems, "another saved game", frame);
            Check(ReferenceEquals(World.Current?.Prefs, rig.World.Prefs), "another store", frame);
            lockstep.SignalAndWait();
        }

        Check(rig.Manager.CurrentState == GameManager.State.GamePlay, $"the tap did not start play ({rig.Manager.CurrentState})", Frames);
        // The comma after the number keeps level 2 from matching a longer number such as 20.
        Check(rig.World.Prefs.GetString("GameData_save_v001").Contains($"\"CurrentLevel\":{level},"), "the store holds another level", Frames);
        Check(rig.Log.Contains($"run of level {level}") && !rig.Log.Contains($"run of level {(level == 0 ? 2 : 0)}"), "the log has the other run's lines", Frames);
        // Each game enters play once, so a log shared by both would count 2.
        Check(rig.Log.Count("GamePlay_Enter...") == 1, "the log has the other run's play", Frames);
    }
}
