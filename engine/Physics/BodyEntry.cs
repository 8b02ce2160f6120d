using System.Numerics;
using Jitter2.Dynamics;

namespace Upright.Engine.Physics;

/// <summary>
/// One solver body and what it stands for: a <see cref="Rigidbody"/> with the
/// colliders below it, or a single collider with no body above it (static).
/// </summary>
internal sealed class BodyEntry
{
    public BodyEntry(RigidBody body, Rigidbody? component, Collider? staticCollider, int serial)
    {
        Body = body;
        Component = component;
        StaticCollider = staticCollider;
        Serial = serial;
    }

    public RigidBody Body { get; }

    /// <summary>The component, or null for a static collider's body.</summary>
    public Rigidbody? Component { get; }

    public Collider? StaticCollider { get; }

    public int Serial { get; }

    public bool IsStatic => Component is null;

    /// <summary>Colliders whose shapes make up the body, in registration order.</summary>
    public List<Collider> Colliders { get; } = new();

    /// <summary>Centre of mass in the owner's rotated frame, in world units, relative to the owner's origin.</summary>
    public Vector3 CenterOfMass;

    /// <summary>Inertia worked out from the colliders, before any override of the component.</summary>
    public InertiaTensor ShapeInertia = InertiaTensor.Diagonal(Vector3.One);

    /// <summary>The inertia the solver was given.</summary>
    public InertiaTensor Inertia = InertiaTensor.Diagonal(Vector3.One);

    /// <summary>Transform version after the last write from the body; a different one means code moved the object.</summary>
    public int SeenVersion = int.MinValue;

    public bool RebuildQueued;

    public int Depth;

    // Component settings as last handed to the solver.
    public bool AppliedKinematic;
    public bool AppliedContinuous;
    public float AppliedDrag = float.NaN;
    public float AppliedAngularDrag = float.NaN;
    public float AppliedStep = float.NaN;
    public float AppliedMass = float.NaN;
    public RigidbodyConstraints AppliedConstraints;

    public Core.Transform Owner => Component?.Transform ?? StaticCollider!.Transform;
}
