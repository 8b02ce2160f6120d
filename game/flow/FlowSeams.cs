namespace Upright.Game.Flow;

/// <summary>
/// Where the game flow reaches the ad placements and the in-world title. Both live
/// in other subsystems that register themselves here when they are created; until
/// one does, the call is skipped, so the loop runs without them.
/// </summary>
public static class FlowSeams
{
    public static IPlayTimer? AdTimer { get; set; }

    public static IGameTitle? Title { get; set; }
}
