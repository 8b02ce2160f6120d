using System.Numerics;
using Upright.Engine.Core;

namespace Upright.Engine.Physics;

/// <summary>
/// Base of the collision shapes a body is made of. A collider belongs to the
/// nearest enabled <see cref="Rigidbody"/> at or above its object; with none it
/// is static. Friction and bounciness work per contact: the larger value of the
/// two colliders wins, so one slippery or bouncy surface is enough.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Reports enter/leave instead of colliding.</summary>
    [Designer] public bool isTrigger;

    /// <summary>Resistance to sliding, 0 (ice) and up.</summary>
    [Designer, Range(0, 100)] public float friction = 0.6f;

    /// <summary>How much of the closing speed comes back after an impact, 0..1.</summary>
    [Designer, Range(0, 1)] public float bounciness;

    internal PhysicsWorld? physics;
    internal BodyEntry? entry;
    internal ColliderShape? shape;
    internal int serial;
    internal bool queued;
    internal int seenVersion = int.MinValue;

    // What the current shape was built from.
    internal Vector3 builtCenter;
    internal Quaternion builtRotation = Quaternion.Identity;
    internal Vector3 builtSize;
    internal bool builtTrigger;
    internal Vector3 builtLocalCenter;
    internal Vector3 builtLocalSize;

    /// <summary>The body this collider is part of; null when it is static or not in the simulation.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            physics?.Flush();
            return entry?.Component;
        }
    }

    /// <summary>The box in the collider's own axes: centre and full size, before any scale.</summary>
    internal abstract void GetLocalBox(out Vector3 center, out Vector3 size);

    protected override void OnEnable() => Queue();

    protected override void OnDisable() => Queue();

    protected override void OnDestroy() => Queue();

    private void Queue()
    {
        if (GameObject.World is not { } world)
            return;
        physics ??= PhysicsWorld.Of(world);
        physics.QueueCollider(this);
    }
}
