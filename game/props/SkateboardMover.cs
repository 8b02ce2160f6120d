using Upright.Engine.Audio;
using Upright.Engine.Core;
using Upright.Engine.Physics;
using Upright.Engine.Tweening;

namespace Upright.Game.Props;

/// <summary>
/// A skateboard that rolls once to <see cref="destination"/> when the bottle gets on, carrying
/// it along: the bottle is parented to the board while it stands in the board's trigger volume.
/// After the ride the board stays at the destination and still carries a bottle that gets on.
/// </summary>
public sealed class SkateboardMover : Component
{
    public const string PlayerTag = "Player";
    [SoundName] public const string RollSound = "skateboard_rolling";

    [Designer] public GameObject? thisBoard;

    /// <summary>Its world x is where the ride ends.</summary>
    [Designer] public Transform? destination;
    [Designer] public float duration;

    private bool moving;
    private Tween? tweener;
    private readonly PropFault fault = new();

    /// <summary>The ride has started (it stays set after the ride, until deactivation).</summary>
    public bool Moving => moving;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(PlayerTag))
            return;
        if (fault.Missing(this, thisBoard, "thisBoard", "board object to ride")
            || fault.Missing(this, destination, "destination", "marker where the ride ends"))
            return;
        if (!moving)
        {
            moving = true;
            tweener = Tween.PositionX(thisBoard!.Transform, destination!.Position.X, PropPath.Duration(duration))
                .SetEase(Ease.InOutSine)
                .OnComplete(() => SoundManager.Instance?.StopAll(RollSound));
        }
        other.GameObject.Transform.SetParent(thisBoard!.Transform, keepWorld: true);
        SoundManager.Instance?.Play(RollSound, 1f);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.CompareTag(PlayerTag) && other.GameObject.IsAlive)
            other.GameObject.Transform.SetParent(null, keepWorld: true);
    }

    protected override void OnDisable()
    {
        tweener?.Kill();
        tweener = null;
        moving = false;
    }
}
