using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Upright.Engine.Physics;

/// <summary>Lets the solver test only pairs that may collide: solid shapes on layers that collide. Triggers are found separately.</summary>
internal sealed class CollisionFilter : IBroadPhaseFilter
{
    private readonly PhysicsWorld physics;

    public CollisionFilter(PhysicsWorld physics) => this.physics = physics;

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b)
            return true;
        // Kinematic and static bodies never push each other; skip them before any shape test.
        if (a.RigidBody is { } bodyA && b.RigidBody is { } bodyB && bodyA.MotionType != MotionType.Dynamic && bodyB.MotionType != MotionType.Dynamic)
            return false;
        return physics.MayCollide(a, b);
    }
}
