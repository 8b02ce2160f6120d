using Upright.Engine.Core;
using Upright.Engine.Particles;
using Upright.Game.Bottle;

namespace Upright.Game.Props;

/// <summary>The trail of a premium bottle model: its particles play while the bottle flies.</summary>
public sealed class PremiumBottle : Component
{
    [Designer] public ParticleSystem? particles;

    private readonly PropFault fault = new();

    protected override void Update()
    {
        if (fault.Missing(this, particles, "particles", "particle system for the trail"))
            return;
        bool flying = BottleControl.Instance is { IsInAir: true };
        if (flying && !particles!.IsPlaying)
            particles.Play();
        else if (!flying && particles!.IsPlaying)
            particles.Stop();
    }
}
