using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Physics;
using Upright.Engine.Tweening;

namespace Upright.Game.Props;

/// <summary>
/// A chair that tips when the bottle touches it: its body turns, by physics moves, to
/// <see cref="rotation"/> degrees about the world z axis over <see cref="time"/> seconds, then
/// falls under physics. Deactivating it stops the tilt and makes the body kinematic again.
/// </summary>
public sealed class FaillingChair : Component
{
    public const string PlayerTag = "Player";

    [Designer] public float rotation = 45f;
    [Designer] public float time = 1f;

    private Rigidbody? rBody;
    private bool inRotate;
    private Tween? tweener;
    private readonly PropFault fault = new();

    public bool InRotate => inRotate;

    protected override void Awake() => rBody = GetComponent<Rigidbody>();

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!collision.GameObject.CompareTag(PlayerTag) || inRotate)
            return;
        if (fault.Missing(this, rBody, "rBody", "Rigidbody on the chair's object"))
            return;
        inRotate = true;
        var body = rBody!;
        var tilted = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rotation * MathF.PI / 180f);
        tweener = Tween.Rotation(this, () => body.rotation, tilted, PropPath.Duration(time), q =>
            {
                if (body.IsAlive)
                    body.MoveRotation(q);
            })
            .OnComplete(() =>
            {
                tweener = null;
                if (body.IsAlive)
                    body.isKinematic = false;
            });
    }

    protected override void OnDisable()
    {
        tweener?.Kill();
        tweener = null;
        inRotate = false;
        if (rBody is { IsDestroyed: false })
            rBody.isKinematic = true;
    }
}
