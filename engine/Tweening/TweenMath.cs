using System.Numerics;
using Upright.Engine.Core;

namespace Upright.Engine.Tweening;

/// <summary>Blends for the built-in tween types. Factors outside [0, 1] extrapolate, so Back and Elastic overshoot.</summary>
internal static class TweenMath
{
    public static readonly Func<float, float, float, float> Float = (a, b, t) => a + (b - a) * t;

    public static readonly Func<System.Numerics.Vector2, System.Numerics.Vector2, float, System.Numerics.Vector2> Vector2 =
        (a, b, t) => a + (b - a) * t;

    public static readonly Func<System.Numerics.Vector3, System.Numerics.Vector3, float, System.Numerics.Vector3> Vector3 =
        (a, b, t) => a + (b - a) * t;

    // Colours stay in [0, 1] even when the ease overshoots.
    public static readonly Func<Core.Color, Core.Color, float, Core.Color> Color = (a, b, t) => new Core.Color(
        Math.Clamp(a.R + (b.R - a.R) * t, 0f, 1f),
        Math.Clamp(a.G + (b.G - a.G) * t, 0f, 1f),
        Math.Clamp(a.B + (b.B - a.B) * t, 0f, 1f),
        Math.Clamp(a.A + (b.A - a.A) * t, 0f, 1f));

    public static readonly Func<Quaternion, Quaternion, float, Quaternion> Rotation = Slerp;

    /// <summary>Spherical blend along the shorter arc; extrapolates past the ends.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t)
    {
        float dot = Quaternion.Dot(a, b);
        if (dot < 0f)
        {
            // q and −q are the same rotation; the negated one is the nearer way round.
            b = Quaternion.Negate(b);
            dot = -dot;
        }
        if (dot > 0.9995f)
            return Quaternion.Normalize(a + (b - a) * t); // nearly equal: a straight blend is exact enough
        float angle = MathF.Acos(Math.Clamp(dot, -1f, 1f));
        float sin = MathF.Sin(angle);
        float wa = MathF.Sin((1f - t) * angle) / sin;
        float wb = MathF.Sin(t * angle) / sin;
        return Quaternion.Normalize(new Quaternion(
            a.X * wa + b.X * wb,
            a.Y * wa + b.Y * wb,
            a.Z * wa + b.Z * wb,
            a.W * wa + b.W * wb));
    }
}
