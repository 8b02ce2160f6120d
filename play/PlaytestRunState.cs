using Upright.Engine.Core;
using Upright.Engine.Hosting;
using Upright.Game.Bottle;

namespace Upright.Play;

/// <summary>
/// What a play test's predicates need of one run (its bottle, its finish, the x it must reach),
/// kept in that run's world, so runs booted side by side on several threads each see their own.
/// </summary>
public sealed class PlaytestRunState
{
    public BottleControl? Bottle { get; init; }

    /// <summary>The finish whose trigger the bottle must stand in; null when the goal is an x.</summary>
    public GameObject? Finish { get; init; }

    /// <summary>The x a standing bottle must reach, when the goal is not a finish.</summary>
    public float GoalX { get; init; } = float.PositiveInfinity;

    /// <summary>The state <paramref name="world"/> was built with.</summary>
    public static PlaytestRunState Of(World world) =>
        world.Instances.Get<PlaytestRunState>() ?? throw new InvalidOperationException("The run was not booted by a play test.");

    public static PlaytestRunState Of(HeadlessHost run) => Of(run.World);

    public bool Lost() => PlaytestGoalTracker.Crashed(Bottle);

    public bool Won(HeadlessHost run) => PlaytestGoalTracker.Holds(run, Bottle, Finish is { } finish
        ? p => PlaytestGoalTracker.InsideTrigger(finish, p)
        : p => p.X >= GoalX);
}
