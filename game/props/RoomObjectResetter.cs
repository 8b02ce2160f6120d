using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Physics;

namespace Upright.Game.Props;

/// <summary>Puts a prop back as it was made when it is deactivated: its local position, its local rotation, its body at rest.</summary>
public sealed class RoomObjectResetter : Component
{
    [Designer] public bool resetPosition;
    [Designer] public bool resetRotation;
    [Designer] public bool resetBody;
    [Designer] public Rigidbody? thisBody;

    private Vector3 initialPosition;
    private Quaternion initialRotation = Quaternion.Identity;

    protected override void Awake()
    {
        initialPosition = Transform.LocalPosition;
        initialRotation = Transform.LocalRotation;
    }

    protected override void OnDisable()
    {
        if (resetPosition)
            Transform.LocalPosition = initialPosition;
        if (resetRotation)
            Transform.LocalRotation = initialRotation;
        if (resetBody && thisBody is { IsDestroyed: false } body)
            body.velocity = Vector3.Zero;
    }
}
