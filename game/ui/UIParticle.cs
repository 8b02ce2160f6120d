using System.Numerics;
using Upright.Engine.Core;

namespace Upright.Game.UI;

/// <summary>One live particle of a <see cref="UIParticles"/> system, in canvas units (y up).</summary>
public struct UIParticle
{
    public Vector2 position;
    public Vector2 velocity;
    public float age;
    public float lifetime;
    public float size;

    /// <summary>Degrees, counter-clockwise.</summary>
    public float rotation;

    /// <summary>Degrees per second.</summary>
    public float spin;

    public Color color;
}
