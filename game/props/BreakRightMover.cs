/*
 * A collision with a player-tagged object starts a tween that writes each value to the angle field
 * and turns the Rigidbody to match. The tween handle marks a turn in progress and the triggered
 * flag a finished one, and either blocks another tip. Enabling looks the body up again and sets it
 * upright; disabling clears the state for the next activation.
 */
using System.Numerics;
using Upright.Engine.Audio;
using Upright.Engine.Core;
using Upright.Engine.Physics;
using Upright.Engine.Tweening;

namespace Upright.Game.Props;

/// <summary>
/// A shelf that tips once when the bottle lands on it: it turns about its own origin to
/// <see cref="angleTurn"/> degrees about the world z axis and stays there. Deactivating it
/// puts it upright and ready again.
/// </summary>
public sealed class BreakRightMover : GenericInteractive
{
    [SoundName] public const string TipSound = "wood_shelf_02";

    [Designer] public float angleTurn = -30f;
    [Designer] public float timeAnim = 3f;

    private Rigidbody? body;
    private float angle;
    private Tween? tweenRot;
    private bool triggered;
    private readonly PropFault fault = new();

    public float Angle => angle;

    public bool IsTipping => tweenRot is not null;

    public bool Triggered => triggered;

    public override void Init()
    {
        body = GetComponent<Rigidbody>();
        tweenRot = null;
        fault.Missing(this, body, "body", "Rigidbody on the shelf's object");
    }

    protected override void OnEnable()
    {
        Init();
        if (body is not null)
            body.rotation = Quaternion.Identity;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!collision.GameObject.CompareTag(PlayerTag))
            return;
        // Contacts during the turn are stopped by tweenRot, later ones by triggered, which is set
        // only on completion.
        if (body is null || tweenRot is not null || triggered)
            return;
        Tip(body);
    }

    private void Tip(Rigidbody shelf)
    {
        SoundManager.Instance?.Play(TipSound, 1f);
        angle = 0f;
        tweenRot = Tween.Float(this, 0f, angleTurn, PropPath.Duration(timeAnim), v =>
            {
                angle = v;
                // The body can be destroyed mid-turn, so it is checked at each update. The default
                // end value of -30 degrees becomes about -0.524 radians.
                if (shelf.IsAlive)
                    shelf.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f));
            })
            .SetEase(Ease.OutSine)
            .OnComplete(() =>
            {
                triggered = true;
                tweenRot = null;
            });
    }

    protected override void OnDisable()
    {
        // Kill comes first, since a tween still running would overwrite the reset angle and
        // rotation.
        tweenRot?.Kill();
        tweenRot = null;
        triggered = false;
        angle = 0f;
        if (body is { IsAlive: true })
            body.rotation = Quaternion.Identity;
    }
}
