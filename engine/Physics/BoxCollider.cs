using System.Numerics;
using Upright.Engine.Core;

namespace Upright.Engine.Physics;

/// <summary>A box, scaled with its object.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Centre of the box in the object's local space.</summary>
    [Designer] public Vector3 center;

    /// <summary>Full extents of the box in the object's local space.</summary>
    [Designer] public Vector3 size = Vector3.One;

    internal override void GetLocalBox(out Vector3 boxCenter, out Vector3 boxSize)
    {
        boxCenter = center;
        boxSize = size;
    }
}
