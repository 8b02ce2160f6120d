using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Upright.Engine.Physics;

/// <summary>The solver's shape for one collider: a box placed in its body's frame, remembering whose it is.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider collider, JVector size, JVector translation, JMatrix rotation)
        : base(new BoxShape(size), translation, rotation)
    {
        Collider = collider;
        IsTrigger = collider.isTrigger;
    }

    public Collider Collider { get; }

    /// <summary>The trigger flag the shape was built with; the collider's field may change until the next rebuild.</summary>
    public bool IsTrigger { get; }
}
