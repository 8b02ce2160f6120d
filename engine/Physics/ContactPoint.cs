using System.Numerics;

namespace Upright.Engine.Physics;

/// <summary>
/// A point of contact; the normal points toward the body that receives the
/// callback. Separation is negative while the shapes overlap.
/// </summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);
