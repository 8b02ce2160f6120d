using Upright.Engine.Animation;
using Upright.Engine.Core;
using Upright.Engine.Physics;
using Upright.Game.Flow;

namespace Upright.Game.Props;

/// <summary>A loudspeaker that thumps and plays one of the game's tunes when the bottle touches it.</summary>
public sealed class RoomLoudspeaker : Component
{
    public const string PlayerTag = "Player";
    public const string AnimTrigger = "Loudspeaker";

    [Designer] public Animator? thisAnimator;

    private readonly PropFault fault = new();

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!collision.GameObject.CompareTag(PlayerTag))
            return;
        if (!fault.Missing(this, thisAnimator, "thisAnimator", "Animator with the \"Loudspeaker\" trigger"))
            thisAnimator!.SetTrigger(AnimTrigger);
        // The game manager keeps the tunes and how often they may play.
        GameManager.Instance?.PlayLoudspeaker();
    }
}
