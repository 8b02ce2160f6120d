/*
 * Player-tagged contacts and deactivation each pass their own trigger name to one helper, which
 * checks the animator before setting it.
 */
using Upright.Engine.Animation;
using Upright.Engine.Core;
using Upright.Engine.Physics;

namespace Upright.Game.Props;

/// <summary>Sets animator triggers when the bottle's contact with this object begins and ends, and when the prop is deactivated.</summary>
public sealed class ColliderAnimator : Component
{
    public const string PlayerTag = "Player";

    [Designer] public Animator? animator;
    [Designer] public string animTrigOnCollide = "onCollide";
    [Designer] public string animTrigOnLeave = "onLeave";
    [Designer] public string animTrigOnDisable = "onDisable";

    private readonly PropFault fault = new();

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.GameObject.CompareTag(PlayerTag))
            Fire(animTrigOnCollide);
    }

    protected override void OnCollisionExit(Collision collision)
    {
        if (collision.GameObject.CompareTag(PlayerTag))
            Fire(animTrigOnLeave);
    }

    protected override void OnDisable()
    {
        // Checked here as well as in Fire, so an animator that is absent or already destroyed at
        // deactivation is passed over without logging a fault.
        if (animator is { IsDestroyed: false })
            Fire(animTrigOnDisable);
    }

    /// <summary>
    /// A missing animator makes this a no-op, and PropFault logs it only the first time.
    /// </summary>
    private void Fire(string trigger)
    {
        if (!fault.Missing(this, animator, "animator", "Animator to set triggers on"))
            animator!.SetTrigger(trigger);
    }
}
