using Upright.Engine.Core;
using Upright.Engine.Physics;
using Upright.Game.Bottle;

namespace Upright.Game.Props;

/// <summary>
/// Sits on the bottle, on a trigger volume of its own: a slice of toast (tag "Toaster") that
/// flies into it launches the bottle into a fresh jump, even when it has used up the jumps it
/// may make in the air. Both slices often arrive in the same step; they make one launch, not a
/// second one that would double the flip and the jump sound.
/// </summary>
public sealed class ToasterKick : Component
{
    public const string ToastTag = "Toaster";

    [Designer] public BottleControl? bottle;

    private readonly PropFault fault = new();
    private int lastLaunchFrame = -1;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(ToastTag))
            return;
        if (fault.Missing(this, bottle, "bottle", "BottleControl to launch"))
            return;
        int frame = Time.FrameCount;
        if (frame == lastLaunchFrame)
            return;
        lastLaunchFrame = frame;
        bottle!.ResetJumps();
        bottle.Kick();
    }
}
