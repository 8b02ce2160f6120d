using Upright.Engine.Core;

namespace Upright.Game.UI;

/// <summary>A sparkle effect for the reward button; the content binds it to the button's events.</summary>
public sealed class GemsRewardButton : Component
{
    [Designer] public UIParticles? gemsSparks;

    public void PlaySparks() => gemsSparks?.Play();
}
