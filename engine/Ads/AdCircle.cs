using System.Numerics;

namespace Upright.Engine.Ads;

/// <summary>A round button in window pixels; it takes taps a little outside its drawn edge.</summary>
public readonly record struct AdCircle(Vector2 Centre, float Radius)
{
    /// <summary>Taps count within this radius, so a small button still meets a fingertip.</summary>
    public float HitRadius => Math.Max(Radius * 1.5f, 24f);

    public bool Contains(Vector2 p) => Vector2.DistanceSquared(p, Centre) <= HitRadius * HitRadius;
}
