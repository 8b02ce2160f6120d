namespace Upright.Game.UI;

/// <summary>What each particle of a <see cref="UIParticles"/> system looks like.</summary>
public enum UIParticleShape
{
    Gem,
    Sparkle,
    Circle,
    Square,
}
