using Upright.Engine.Core;

namespace Upright.Game.Flow;

/// <summary>
/// Where the game flow reaches the ad placements and the in-world title of the current
/// world. Both live in other subsystems that register themselves in their world's
/// instances (as <see cref="IPlayTimer"/> and <see cref="IGameTitle"/>) when they are
/// created; until one does, the call is skipped, so the loop runs without them.
/// </summary>
public static class FlowSeams
{
    public static IPlayTimer? AdTimer => World.InstanceOf<IPlayTimer>();

    public static IGameTitle? Title => World.InstanceOf<IGameTitle>();
}
