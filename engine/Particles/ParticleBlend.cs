namespace Upright.Engine.Particles;

/// <summary>How particles mix with what is behind them.</summary>
public enum ParticleBlend
{
    /// <summary>Covering by their alpha (confetti, smoke).</summary>
    Alpha,

    /// <summary>Adding their light (sparkles, glints), so overlaps brighten.</summary>
    Additive,
}
