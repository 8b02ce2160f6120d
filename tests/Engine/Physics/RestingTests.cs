/*
 * Drops a tall box on the floor and checks that it is still after two seconds, at the right
 * height, and has not crept away three seconds later.
 */
using System.Numerics;
using Upright.Engine.Physics;
using Xunit;

namespace Upright.Tests.Engine.Physics;

public class RestingTests
{
    [Fact]
    public void BoxDroppedOnFloorComesToRestWithoutDrifting()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var box = scene.Box("Bottle", new Vector3(1, 1.5f, 0), new Vector3(0.3f, 0.8f, 0.3f), BodyKind.Dynamic);
        var rb = box.GetComponent<Rigidbody>()!;
        scene.Seconds(2f);
        var restPosition = box.Transform.Position;
        Assert.True(rb.velocity.Length() < 1e-3f, $"still moving at {rb.velocity}");
        Assert.True(rb.angularVelocity.Length() < 1e-3f, $"still turning at {rb.angularVelocity}");
        // Half of the 0.8 height is 0.4; the solver may let the box sink by up to 0.012 but hover
        // by only 0.002.
        Assert.InRange(restPosition.Y, 0.4f - 0.012f, 0.4f + 0.002f);
        scene.Seconds(3f);
        Assert.True(Vector3.Distance(restPosition, box.Transform.Position) < 1e-3f, $"drifted from {restPosition} to {box.Transform.Position}");
        Assert.True(MathF.Abs(box.Transform.Position.X - 1f) < 0.01f && MathF.Abs(box.Transform.Position.Z) < 0.01f);
    }
}
