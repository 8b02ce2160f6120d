using System.Numerics;
using Upright.Engine.Core;

namespace Upright.Engine.Physics;

/// <summary>
/// Puts its object under the physics simulation: dynamic (moved by forces
/// and contacts) or kinematic (moved by code, pushing dynamic bodies). The
/// colliders on the object and below it (down to the next body) are its shape.
/// Forces and impulses are collected and act in the next physics step;
/// velocities and poses read and write the body directly.
/// </summary>
public sealed class Rigidbody : Component
{
    [Designer, Range(1e-4, 1e6)] public float mass = 1f;

    /// <summary>Linear damping per second; 0 keeps speed.</summary>
    [Designer, Range(0, 1e4)] public float drag;

    /// <summary>Angular damping per second.</summary>
    [Designer, Range(0, 1e4)] public float angularDrag = 0.05f;

    [Designer] public bool useGravity = true;

    /// <summary>Moved only by code (<see cref="MovePosition"/>, <see cref="MoveRotation"/>, its transform); forces and contacts do not move it.</summary>
    [Designer] public bool isKinematic;

    /// <summary>Continuous collision detection, for small fast bodies that must not pass through thin ones.</summary>
    [Designer] public bool continuous;

    [Designer] public RigidbodyConstraints constraints;

    /// <summary>Largest spin in radians per second; a negative value is read by its size.</summary>
    [Designer, Range(0, 1e5)] public float maxAngularVelocity = 7f;

    internal PhysicsWorld? physics;
    internal BodyEntry? entry;
    internal bool queued;

    // Collected until the next step.
    internal Vector3 pendingVelocityChange;
    internal Vector3 pendingSpinChange;
    internal Vector3? movePosition;
    internal Quaternion? moveRotation;

    // Held while there is no body (inactive object) and handed over when it is created.
    internal Vector3 storedVelocity;
    internal Vector3 storedAngularVelocity;

    internal bool customInertia;
    internal Vector3 customInertiaTensor = Vector3.One;
    internal bool customInertiaRotation;
    internal Quaternion customInertiaTensorRotation = Quaternion.Identity;

    /// <summary>World velocity in units per second. A kinematic body reports the speed its last move implied and ignores writes.</summary>
    public Vector3 velocity
    {
        get
        {
            var e = Sync();
            return e is null ? storedVelocity : PhysicsMath.ToV(e.Body.Velocity);
        }
        set
        {
            if (!PhysicsMath.IsFinite(value))
                return;
            var e = Sync();
            if (e is null)
                storedVelocity = value;
            else if (!isKinematic)
                e.Body.Velocity = PhysicsMath.ToJ(value);
        }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 angularVelocity
    {
        get
        {
            var e = Sync();
            return e is null ? storedAngularVelocity : PhysicsMath.ToV(e.Body.AngularVelocity);
        }
        set
        {
            if (!PhysicsMath.IsFinite(value))
                return;
            var e = Sync();
            if (e is null)
                storedAngularVelocity = value;
            else if (!isKinematic)
                e.Body.AngularVelocity = PhysicsMath.ToJ(value);
        }
    }

    /// <summary>World position of the object's origin as the simulation has it; setting it teleports the body.</summary>
    public Vector3 position
    {
        get
        {
            var e = Sync();
            return e is null ? Transform.Position : physics!.OriginPosition(e);
        }
        set
        {
            if (!PhysicsMath.IsFinite(value))
                return;
            var e = Sync();
            if (e is null)
                Transform.Position = value;
            else
                physics!.Teleport(e, value, physics.OriginRotation(e));
        }
    }

    /// <summary>World rotation as the simulation has it; setting it teleports the body.</summary>
    public Quaternion rotation
    {
        get
        {
            var e = Sync();
            return e is null ? Transform.Rotation : physics!.OriginRotation(e);
        }
        set
        {
            if (!PhysicsMath.IsUsable(value))
                return;
            var e = Sync();
            if (e is null)
                Transform.Rotation = value;
            else
                physics!.Teleport(e, physics.OriginPosition(e), Quaternion.Normalize(value));
        }
    }

    /// <summary>Centre of mass relative to the object's origin, in its rotated frame (world units).</summary>
    public Vector3 centerOfMass => Sync()?.CenterOfMass ?? Vector3.Zero;

    public Vector3 worldCenterOfMass
    {
        get
        {
            var e = Sync();
            return e is null ? Transform.Position : PhysicsMath.ToV(e.Body.Position);
        }
    }

    /// <summary>Principal moments of inertia; setting them overrides what the colliders give until <see cref="ResetInertiaTensor"/>.</summary>
    public Vector3 inertiaTensor
    {
        get
        {
            var e = Sync();
            if (e is null)
                return customInertia ? customInertiaTensor : Vector3.One;
            return e.Inertia.Principal().Moments;
        }
        set
        {
            if (!PhysicsMath.IsFinite(value))
                return;
            var e = Sync();
            var rotationNow = e is null ? customInertiaTensorRotation : e.Inertia.Principal().Rotation;
            customInertia = true;
            customInertiaTensor = Vector3.Max(PhysicsMath.Abs(value), new Vector3(1e-6f));
            if (!customInertiaRotation)
            {
                customInertiaRotation = true;
                customInertiaTensorRotation = rotationNow;
            }
            if (e is not null)
                physics!.ApplyMass(e);
        }
    }

    /// <summary>Rotation of the principal axes of inertia relative to the body.</summary>
    public Quaternion inertiaTensorRotation
    {
        get
        {
            var e = Sync();
            if (e is null)
                return customInertiaTensorRotation;
            return e.Inertia.Principal().Rotation;
        }
        set
        {
            if (!PhysicsMath.IsUsable(value))
                return;
            var e = Sync();
            if (!customInertia)
            {
                customInertiaTensor = e is null ? Vector3.One : e.ShapeInertia.Principal().Moments;
                customInertia = true;
            }
            customInertiaRotation = true;
            customInertiaTensorRotation = Quaternion.Normalize(value);
            if (e is not null)
                physics!.ApplyMass(e);
        }
    }

    /// <summary>Goes back to the inertia (moments and axes) the colliders give.</summary>
    public void ResetInertiaTensor()
    {
        customInertia = false;
        customInertiaRotation = false;
        customInertiaTensor = Vector3.One;
        customInertiaTensorRotation = Quaternion.Identity;
        var e = Sync();
        if (e is not null)
            physics!.ApplyMass(e);
    }

    /// <summary>Adds a force at the centre of mass; it acts in the next physics step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        var e = Sync();
        if (e is null || isKinematic || !PhysicsMath.IsFinite(force))
            return;
        pendingVelocityChange += mode switch
        {
            ForceMode.Force => force / EffectiveMass * StepLength,
            ForceMode.Acceleration => force * StepLength,
            ForceMode.Impulse => force / EffectiveMass,
            _ => force,
        };
    }

    /// <summary>Adds a torque (world axes); it acts in the next physics step. Impulse mode gives an angular impulse.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        var e = Sync();
        if (e is null || isKinematic || !PhysicsMath.IsFinite(torque))
            return;
        pendingSpinChange += mode switch
        {
            ForceMode.Force => physics!.SpinFromAngularImpulse(e, torque) * StepLength,
            ForceMode.Acceleration => torque * StepLength,
            ForceMode.Impulse => physics!.SpinFromAngularImpulse(e, torque),
            _ => torque,
        };
    }

    /// <summary>Adds a force at a world point: the push plus the turn it gives about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 point, ForceMode mode = ForceMode.Force)
    {
        var e = Sync();
        if (e is null || isKinematic || !PhysicsMath.IsFinite(force) || !PhysicsMath.IsFinite(point))
            return;
        AddForce(force, mode);
        // The turn is the moment of the push; modes that ignore mass push as if with this body's mass.
        var arm = point - PhysicsMath.ToV(e.Body.Position);
        bool massFree = mode is ForceMode.Acceleration or ForceMode.VelocityChange;
        var push = massFree ? force * EffectiveMass : force;
        var torqueMode = mode switch
        {
            ForceMode.Acceleration => ForceMode.Force,
            ForceMode.VelocityChange => ForceMode.Impulse,
            _ => mode,
        };
        AddTorque(Vector3.Cross(arm, push), torqueMode);
    }

    /// <summary>
    /// A physics move: a kinematic body travels to <paramref name="target"/> during
    /// the next step, with the velocity that takes, so it carries and pushes what
    /// it touches; a dynamic body is placed there at the start of the next step.
    /// </summary>
    public void MovePosition(Vector3 target)
    {
        if (PhysicsMath.IsFinite(target))
            movePosition = target;
    }

    /// <summary>A physics move of the rotation, like <see cref="MovePosition"/>.</summary>
    public void MoveRotation(Quaternion target)
    {
        if (PhysicsMath.IsUsable(target))
            moveRotation = Quaternion.Normalize(target);
    }

    internal float EffectiveMass => float.IsFinite(mass) && mass > 1e-6f ? mass : 1e-6f;

    private float StepLength => GameObject.World?.Time.FixedDeltaTime ?? 0f;

    /// <summary>The body with current settings, or null when the object is not in the simulation.</summary>
    private BodyEntry? Sync()
    {
        if (physics is null)
            return null;
        physics.Flush();
        if (entry is not null)
            physics.ApplySettings(entry);
        return entry;
    }

    internal void ClearPending()
    {
        pendingVelocityChange = Vector3.Zero;
        pendingSpinChange = Vector3.Zero;
        movePosition = null;
        moveRotation = null;
    }

    protected override void OnEnable() => Queue();

    protected override void OnDisable() => Queue();

    protected override void OnDestroy() => Queue();

    private void Queue()
    {
        if (GameObject.World is not { } world)
            return;
        physics ??= PhysicsWorld.Of(world);
        physics.QueueBody(this);
    }
}
