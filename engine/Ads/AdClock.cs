using Upright.Engine.Core;

namespace Upright.Engine.Ads;

/// <summary>
/// Sets when the animator on this object counts from, and how far behind it runs: the ad
/// drives every animator of its view from its own clock, so a frozen screenshot at a given
/// moment shows that moment. In content: <c>{"type": "AdClock", "fields": {"from": "Completed"}}</c>.
/// </summary>
public sealed class AdClock : Component
{
    [Designer] public AdClockStart from = AdClockStart.Shown;

    /// <summary>Seconds this animation runs behind the ad.</summary>
    [Designer] public float lag;
}
