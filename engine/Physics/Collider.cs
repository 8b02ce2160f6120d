using Upright.Engine.Core;

namespace Upright.Engine.Physics;

/// <summary>Base of the collision shapes a body is made of.</summary>
public abstract class Collider : Component
{
    /// <summary>Reports enter/leave instead of colliding.</summary>
    [Designer] public bool isTrigger;
}
