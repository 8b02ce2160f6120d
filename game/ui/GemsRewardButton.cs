using Upright.Engine.Core;
using Upright.Engine.Particles;

namespace Upright.Game.UI;

/// <summary>A sparkle effect for the reward button; the content binds it to the button's events.</summary>
public sealed class GemsRewardButton : Component
{
    [Designer] public ParticleSystem? gemsSparks;

    /// <summary>Plays the sparkles from their start, so a press brings a fresh burst even while they twinkle on.</summary>
    public void PlaySparks()
    {
        if (gemsSparks is null)
            return;
        gemsSparks.Stop();
        gemsSparks.Play();
    }
}
