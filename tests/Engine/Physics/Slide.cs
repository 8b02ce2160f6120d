using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Physics;

namespace Upright.Tests.Engine.Physics;

/// <summary>Moves its object at a steady speed each physics step: by physics moves when it has a body, else by its transform.</summary>
public sealed class Slide : Component
{
    public Vector3 speed;

    protected override void FixedUpdate()
    {
        var rb = GetComponent<Rigidbody>();
        if (rb is null)
            Transform.Position += speed * Time.DeltaTime;
        else if (rb.isKinematic)
            rb.MovePosition(rb.position + speed * Time.DeltaTime);
        else
            rb.velocity = speed;
    }
}
