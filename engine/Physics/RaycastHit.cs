/*
 * Holds one ray hit by value and reaches its owners through the collider.
 */
using System.Numerics;
using Upright.Engine.Core;

namespace Upright.Engine.Physics;

/// <summary>Where a ray met a collider.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    /// <summary>
    /// Read on each access, not captured when the ray was cast.
    /// </summary>
    public Rigidbody? Rigidbody => Collider.attachedRigidbody;

    public Transform Transform => Collider.Transform;

    public GameObject GameObject => Collider.GameObject;
}
