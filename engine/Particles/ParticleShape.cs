using System.Numerics;
using Upright.Engine.Core;

namespace Upright.Engine.Particles;

/// <summary>
/// The emitter's shape. In content: <c>{"kind": "Cone", "angle": 30, "radius": 0.2}</c>
/// or <c>{"kind": "Box", "size": [2, 0, 1], "angle": 10}</c>.
/// </summary>
[Serializable]
public sealed class ParticleShape
{
    [Designer] public ParticleShapeKind kind = ParticleShapeKind.Cone;

    /// <summary>Half-angle in degrees of the cone, or of the spread about +y for a box or a circle.</summary>
    [Designer] public float angle = 25f;

    /// <summary>Radius of the cone's base disc, of the ball or of the circle.</summary>
    [Designer] public float radius;

    /// <summary>Extent of the box.</summary>
    [Designer] public Vector3 size = Vector3.One;

    /// <summary>Emit from the surface (the ball's shell, the disc's rim) rather than from inside.</summary>
    [Designer] public bool shell;

    /// <summary>Picks a start point and a unit direction, both in the system's object.</summary>
    public void Sample(GameRandom random, out Vector3 position, out Vector3 direction)
    {
        switch (kind)
        {
            case ParticleShapeKind.Sphere:
            case ParticleShapeKind.Hemisphere:
            {
                direction = RandomUnit(random);
                if (kind == ParticleShapeKind.Hemisphere && direction.Y < 0f)
                    direction.Y = -direction.Y;
                // Cube root spreads points evenly through the volume.
                float r = MathF.Max(0f, radius) * (shell ? 1f : MathF.Cbrt(random.Value));
                position = direction * r;
                return;
            }
            case ParticleShapeKind.Circle:
            {
                float half = Math.Clamp(angle, 0f, 180f) * Euler.Deg2Rad;
                float a = MathF.PI / 2f + (random.Value * 2f - 1f) * half;
                direction = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                position = direction * (MathF.Max(0f, radius) * (shell ? 1f : random.Value));
                return;
            }
            case ParticleShapeKind.Box:
            {
                var s = size;
                position = new Vector3(
                    (random.Value - 0.5f) * s.X,
                    (random.Value - 0.5f) * s.Y,
                    (random.Value - 0.5f) * s.Z);
                direction = InCap(random, angle, random.Value * MathF.Tau);
                return;
            }
            default:
            {
                float azimuth = random.Value * MathF.Tau;
                float r = MathF.Max(0f, radius);
                if (r > 0f)
                {
                    // The square root spreads points evenly over the disc; the direction tilts
                    // with the distance from the centre, so the cone fans out from its base.
                    float f = shell ? 1f : MathF.Sqrt(random.Value);
                    position = new Vector3(MathF.Cos(azimuth) * r * f, 0f, MathF.Sin(azimuth) * r * f);
                    float tilt = Math.Clamp(angle, 0f, 90f) * Euler.Deg2Rad * f;
                    direction = new Vector3(MathF.Cos(azimuth) * MathF.Sin(tilt), MathF.Cos(tilt), MathF.Sin(azimuth) * MathF.Sin(tilt));
                }
                else
                {
                    position = Vector3.Zero;
                    direction = InCap(random, angle, azimuth);
                }
                return;
            }
        }
    }

    // A direction uniform over the cap within half-angle degrees of +y.
    private static Vector3 InCap(GameRandom random, float halfAngle, float azimuth)
    {
        float cosMax = MathF.Cos(Math.Clamp(halfAngle, 0f, 180f) * Euler.Deg2Rad);
        float y = 1f - random.Value * (1f - cosMax);
        float ring = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
        return new Vector3(MathF.Cos(azimuth) * ring, y, MathF.Sin(azimuth) * ring);
    }

    /// <summary>A direction uniform over the whole sphere.</summary>
    public static Vector3 RandomUnit(GameRandom random)
    {
        float y = random.Value * 2f - 1f;
        float azimuth = random.Value * MathF.Tau;
        float ring = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
        return new Vector3(MathF.Cos(azimuth) * ring, y, MathF.Sin(azimuth) * ring);
    }
}
