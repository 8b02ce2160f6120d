using System.Numerics;
using Upright.Engine.Core;

namespace Upright.Engine.Particles;

/// <summary>
/// One live particle, as <see cref="ParticleSystem.GetParticles"/> hands it out and
/// <see cref="ParticleSystem.SetParticles"/> takes it back. Positions and velocities are
/// in the system's simulation space (the world, or the system's object). The start
/// values are the particle's own; <see cref="Size"/> and <see cref="Color"/> are what
/// shows now, after the system's over-lifetime changes, and are worked out again at
/// every step.
/// </summary>
public struct Particle
{
    public Vector3 Position;

    /// <summary>Units per second.</summary>
    public Vector3 Velocity;

    /// <summary>Euler angles in degrees; a camera-facing quad turns by z only.</summary>
    public Vector3 Rotation;

    /// <summary>Degrees per second about each axis.</summary>
    public Vector3 AngularVelocity;

    public float StartSize;

    public Color StartColor;

    /// <summary>Seconds the particle lives in all.</summary>
    public float StartLifetime;

    /// <summary>Seconds it has left; at zero or below it is removed at the next step.</summary>
    public float RemainingLifetime;

    /// <summary>Size shown now: the start size times the size over lifetime.</summary>
    public float Size;

    /// <summary>Colour shown now: the start colour times the colour over lifetime.</summary>
    public Color Color;

    /// <summary>Fixed per particle, for variations that must not flicker (sway phase, shading).</summary>
    public uint RandomSeed;

    /// <summary>Fraction of its life gone: 0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => StartLifetime > 0f ? Math.Clamp(1f - RemainingLifetime / StartLifetime, 0f, 1f) : 1f;
}
