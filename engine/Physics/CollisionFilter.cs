using Jitter2.Collision;

namespace Upright.Engine.Physics;

/// <summary>Lets the solver test only pairs that may collide: solid shapes on layers that collide. Triggers are found separately.</summary>
internal sealed class CollisionFilter : IBroadPhaseFilter
{
    private readonly PhysicsWorld physics;

    public CollisionFilter(PhysicsWorld physics) => this.physics = physics;

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
        proxyA is not ColliderShape a || proxyB is not ColliderShape b || physics.MayCollide(a, b);
}
