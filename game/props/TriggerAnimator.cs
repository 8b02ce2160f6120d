/*
 * Turns trigger enter, trigger exit and deactivation into named animator triggers, all sent
 * through Fire, which sets one only when the animator passes the fault check.
 */
using Upright.Engine.Animation;
using Upright.Engine.Core;
using Upright.Engine.Physics;

namespace Upright.Game.Props;

/// <summary>Sets animator triggers when anything enters or leaves this object's trigger volume, and when the prop is deactivated.</summary>
public sealed class TriggerAnimator : Component
{
    [Designer] public Animator? animator;
    [Designer] public string animTrigOnCollide = "onCollide";
    [Designer] public string animTrigOnLeave = "onLeave";
    [Designer] public string animTrigOnDisable = "onDisable";

    private readonly PropFault fault = new();

    /// <summary>
    /// No tag or count is kept, so a second collider entering while the first is still inside fires
    /// again.
    /// </summary>
    protected override void OnTriggerEnter(Collider other) => Fire(animTrigOnCollide);

    protected override void OnTriggerExit(Collider other) => Fire(animTrigOnLeave);

    protected override void OnDisable()
    {
        // Tested ahead of Fire so that an unset or already destroyed animator is skipped without
        // reaching the fault check.
        if (animator is { IsDestroyed: false })
            Fire(animTrigOnDisable);
    }

    private void Fire(string trigger)
    {
        if (!fault.Missing(this, animator, "animator", "Animator to set triggers on"))
            animator!.SetTrigger(trigger);
    }
}
