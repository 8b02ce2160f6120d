namespace Upright.Engine.Particles;

/// <summary>Where live particles are kept.</summary>
public enum ParticleSimulationSpace
{
    /// <summary>In the system's object: they move, turn and scale with it (a flame on a candle).</summary>
    Local,

    /// <summary>In the world: once emitted they stay where they are when the object moves (a trail).</summary>
    World,
}
