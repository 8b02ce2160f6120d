using System.Collections;
using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Physics;

namespace Upright.Game.Props;

/// <summary>
/// A toaster that throws its two slices of toast up whenever the bottle comes into its trigger
/// volume. The slices rest kinematic on the layer that collides with nothing until thrown; a
/// slice that then touches the bottle launches it (<see cref="ToasterKick"/>).
/// </summary>
public sealed class RoomToaster : Component
{
    public const string PlayerTag = "Player";
    public const string ThrownLayer = "Default";
    public const string RestingLayer = "IgnoreCollision";

    public static readonly Vector3 ThrowImpulse = new(0f, 5f, 0f);
    public static readonly Vector3 SpinImpulse = new(-0.01f, 0f, 0f);

    [Designer] public Rigidbody? firstToast;
    [Designer] public Rigidbody? secondToast;

    private readonly PropFault fault = new();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(PlayerTag))
            return;
        if (fault.Missing(this, firstToast, "firstToast", "Rigidbody of a toast slice")
            || fault.Missing(this, secondToast, "secondToast", "Rigidbody of a toast slice"))
            return;
        StartRoutine(Throw(firstToast!, secondToast!));
    }

    private static IEnumerator Throw(Rigidbody first, Rigidbody second)
    {
        foreach (var toast in new[] { first, second })
        {
            toast.isKinematic = false;
            toast.AddForce(ThrowImpulse, ForceMode.Impulse);
            toast.AddTorque(SpinImpulse, ForceMode.Impulse);
        }
        // A frame clear of the slots before the slices can hit anything.
        yield return null;
        foreach (var toast in new[] { first, second })
        {
            if (toast.IsAlive)
                toast.GameObject.LayerName = ThrownLayer;
        }
    }

    protected override void OnDisable()
    {
        foreach (var toast in new[] { firstToast, secondToast })
        {
            if (toast is not { IsDestroyed: false })
                continue;
            toast.isKinematic = true;
            toast.GameObject.LayerName = RestingLayer;
        }
    }
}
