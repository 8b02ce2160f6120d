using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Hosting;
using Upright.Engine.Physics;
using Upright.Game.Bottle;

namespace Upright.Play;

/// <summary>
/// Counts, frame by frame, how long the bottle has stood at a goal, for the won predicate of
/// a play test. The count lives in the run's world (one per run), so runs on several threads,
/// or one after another, never share it.
/// </summary>
public sealed class PlaytestGoalTracker
{
    /// <summary>Frames in a row the bottle must stand at the goal.</summary>
    public const int SettleFrames = 20;

    private int seenFrame = -1;
    private int standingFrames;

    private PlaytestGoalTracker()
    {
    }

    /// <summary>True once <paramref name="bottle"/> has stood where <paramref name="atGoal"/> holds for <see cref="SettleFrames"/> frames of <paramref name="run"/>.</summary>
    public static bool Holds(HeadlessHost run, BottleControl? bottle, Func<Vector3, bool> atGoal)
    {
        if (bottle is null)
            return false;
        var tracker = run.World.Instances.GetOrAdd(() => new PlaytestGoalTracker());
        if (run.Frame != tracker.seenFrame)
        {
            tracker.seenFrame = run.Frame;
            tracker.standingFrames = Autoplayer.IsStanding(bottle, 6f) && atGoal(bottle.Transform.Position) ? tracker.standingFrames + 1 : 0;
        }
        return tracker.standingFrames >= SettleFrames;
    }

    /// <summary>A bottle that crashed or fell out of the world.</summary>
    public static bool Crashed(BottleControl? bottle) =>
        bottle is null || bottle.CurrentState == BottleControl.State.Died || bottle.Transform.Position.Y < -1f;

    /// <summary>Whether <paramref name="point"/> is inside one of the trigger boxes of <paramref name="target"/> or its children.</summary>
    public static bool InsideTrigger(GameObject target, Vector3 point)
    {
        foreach (var box in target.GetComponentsInChildren<BoxCollider>())
        {
            if (!box.isTrigger)
                continue;
            var local = box.Transform.InverseTransformPoint(point) - box.center;
            var half = box.size * 0.5f;
            if (MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z)
                return true;
        }
        return false;
    }
}
