/*
 * Checks that World.FrameOrder is a complete and consistent table and that a frame obeys it. The
 * first test compares the table with the FrameSlot values and with the phase order listed here.
 * The second registers handlers out of order, runs one frame and reads back the sequence in which
 * they were called.
 */
using Upright.Engine.Core;
using Xunit;

namespace Upright.Tests.Engine.Core;

/// <summary>The one table of the frame's order, and the phase handlers it orders.</summary>
public class FrameOrderTests
{
    /// <summary>
    /// The index in this array serves as the rank of a phase, from 0 for FixedStep to 3 for
    /// AfterLateUpdate.
    /// </summary>
    private static readonly WorldPhase[] PhasesAsRun = [WorldPhase.FixedStep, WorldPhase.BeforeUpdate, WorldPhase.AfterUpdate, WorldPhase.AfterLateUpdate];

    [Fact]
    public void Every_slot_has_one_row_and_the_rows_follow_the_phases_as_the_frame_runs_them()
    {
        var slots = World.FrameOrder.Select(r => r.Slot).ToList();
        // Both sides are sorted, so this checks that no slot is missing, whatever order the rows
        // have.
        Assert.Equal(Enum.GetValues<FrameSlot>().Order(), slots.Order());
        Assert.Equal(slots.Count, slots.Distinct().Count());
        var phaseRanks = World.FrameOrder.Select(r => Array.IndexOf(PhasesAsRun, r.Phase)).ToList();
        // The ranks equal their own sorted list only if they never fall from one row to the next;
        // several rows may share a phase.
        Assert.Equal(phaseRanks.Order(), phaseRanks);
    }

    [Fact]
    public void Handlers_run_in_table_order_whatever_order_they_were_added_in()
    {
        var world = new World();
        var ran = new List<string>();
        // Added backwards and mixed: the table, then the position, then the order of adding decide.
        world.AddPhaseHandler(FrameSlot.UILayout, () => ran.Add("layout"));
        world.AddPhaseHandler(FrameSlot.SoundRefresh, () => ran.Add("sound"));
        world.AddPhaseHandler(FrameSlot.Particles, () => ran.Add("particles"));
        // Added first among the tween handlers but expected last, because position outranks the
        // order of adding.
        world.AddPhaseHandler(FrameSlot.Tweens, () => ran.Add("tweens 1"), SlotPosition.After);
        world.AddPhaseHandler(FrameSlot.Tweens, () => ran.Add("tweens"));
        world.AddPhaseHandler(FrameSlot.Tweens, () => ran.Add("tweens 2"));
        world.AddPhaseHandler(FrameSlot.Tweens, () => ran.Add("before tweens"), SlotPosition.Before);
        world.AddPhaseHandler(FrameSlot.ReactiveTimers, () => ran.Add("timers"));
        world.AddPhaseHandler(FrameSlot.UIInput, () => ran.Add("ui input"));
        world.AddPhaseHandler(FrameSlot.AdInput, () => ran.Add("ad input"));
        world.AddPhaseHandler(FrameSlot.PhysicsStep, () => ran.Add("physics"));
        var removed = world.AddPhaseHandler(FrameSlot.Animation, () => ran.Add("animation"));
        // Disposing the returned handle takes the handler out again, so "animation" must not
        // appear in the result.
        removed.Dispose();

        // One frame of this length is expected to run the fixed step once, hence the single
        // "physics" at the front.
        world.Frame(1f / 60f);

        Assert.Equal(
            new[] { "physics", "ad input", "ui input", "timers", "before tweens", "tweens", "tweens 2", "tweens 1", "particles", "sound", "layout" },
            ran);
    }
}
