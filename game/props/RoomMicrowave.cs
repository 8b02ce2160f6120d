/*
 * Swaps the material of one mesh on contact: entering and leaving a collision with an object
 * tagged "Player" both go through Show, which checks the mesh reference first, while deactivation
 * writes the off material directly.
 */
using Upright.Engine.Core;
using Upright.Engine.Physics;
using Upright.Engine.Rendering;

namespace Upright.Game.Props;

/// <summary>A microwave that shows its lit look while the bottle touches it.</summary>
public sealed class RoomMicrowave : Component
{
    public const string PlayerTag = "Player";

    [Designer] public MeshRenderer? microwaveMesh;
    [Designer] public Material? microwaveOffMat;
    [Designer] public Material? microwaveOnMat;

    private readonly PropFault fault = new();

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.GameObject.CompareTag(PlayerTag))
            Show(microwaveOnMat);
    }

    protected override void OnCollisionExit(Collision collision)
    {
        if (collision.GameObject.CompareTag(PlayerTag))
            Show(microwaveOffMat);
    }

    protected override void OnDisable()
    {
        // Bypasses Show, so a mesh that is unset or already destroyed is skipped without reaching
        // the fault check; a contact cut short by deactivation does not leave the lit material on.
        if (microwaveMesh is { IsDestroyed: false })
            microwaveMesh.material = microwaveOffMat;
    }

    private void Show(Material? look)
    {
        if (!fault.Missing(this, microwaveMesh, "microwaveMesh", "MeshRenderer to light up"))
            microwaveMesh!.material = look;
    }
}
