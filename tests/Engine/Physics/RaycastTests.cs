/*
 * Checks which collider a physics ray reports and with what distance, point, normal and body. Most
 * cases share the column of boxes built by Stack and shoot down through it, so mask, reach and
 * trigger flag decide which box answers. The rays are cast without running a frame first, so a
 * query must already see boxes that were only just added.
 */
using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Physics;
using Xunit;

namespace Upright.Tests.Engine.Physics;

public class RaycastTests
{
    /// <summary>
    /// Seen from y = 10 the upper faces come in this order: Hidden at 6.1, the trigger Zone at 4.5,
    /// Shelf at 2.1 and Floor at 0. That gives distances of 3.9, 5.5, 7.9 and 10.
    /// </summary>
    private static PhysicsScene Stack()
    {
        var scene = new PhysicsScene();
        scene.Floor().Layer = Layers.Ground;
        scene.Box("Shelf", new Vector3(0, 2, 0), new Vector3(2, 0.2f, 2));
        scene.Box("Zone", new Vector3(0, 4, 0), new Vector3(2, 1, 2), trigger: true);
        scene.Box("Hidden", new Vector3(0, 6, 0), new Vector3(2, 0.2f, 2)).Layer = Layers.IgnoreCollision;
        return scene;
    }

    /// <summary>
    /// The floor case has a reach of exactly 10, so a hit at the very end of the ray counts. With a
    /// reach of 7 the Shelf, 7.9 away, is too far.
    /// </summary>
    [Theory]
    [InlineData(10f, Layers.Everything, false, "Hidden", 3.9f)]
    [InlineData(10f, ~(1 << Layers.IgnoreCollision), false, "Shelf", 7.9f)]
    [InlineData(10f, ~(1 << Layers.IgnoreCollision), true, "Zone", 5.5f)]
    [InlineData(10f, 1 << Layers.Ground, false, "Floor", 10f)]
    [InlineData(7f, ~(1 << Layers.IgnoreCollision), false, null, 0f)]
    [InlineData(10f, 0, false, null, 0f)]
    public void TheNearestColliderOnTheMaskWithinReachIsHit(float maxDistance, int mask, bool hitTriggers, string? expected, float distance)
    {
        using var scene = Stack();
        // The direction has length 2 on purpose: distances must still come out in world units. The
        // offsets in x and z show that the hit point keeps them.
        bool found = scene.Physics.Raycast(new Vector3(0.3f, 10, 0.2f), new Vector3(0, -2, 0), maxDistance, mask, out var hit, hitTriggers);
        Assert.Equal(expected is not null, found);
        if (expected is null)
            return;
        Assert.Equal(expected, hit.GameObject.Name);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.True(Vector3.Distance(new Vector3(0.3f, 10 - distance, 0.2f), hit.Point) < 1e-3f);
        Assert.True(Vector3.Distance(Vector3.UnitY, hit.Normal) < 1e-3f, $"normal {hit.Normal}");
    }

    [Fact]
    public void ARayStartingInsideAColliderDoesNotHitIt()
    {
        using var scene = Stack();
        // The start is the centre of the Shelf, which spans y 1.9 to 2.1, so the ray has to leave
        // it and go on to the Floor.
        Assert.True(scene.Physics.Raycast(new Vector3(0, 2, 0), -Vector3.UnitY, 10f, Layers.Everything, out var hit));
        Assert.Equal("Floor", hit.GameObject.Name);
    }

    [Fact]
    public void AHitNamesTheBodyOfACompoundCollider()
    {
        using var scene = new PhysicsScene();
        scene.Physics.Gravity = Vector3.Zero;
        var body = scene.Box("Body", Vector3.Zero, new Vector3(0.5f), BodyKind.Dynamic);
        var arm = scene.World.CreateObject("Arm", body.Transform);
        arm.Transform.LocalPosition = new Vector3(0, 0, 2);
        arm.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        arm.AddComponent<BoxCollider>().size = new Vector3(1, 0.5f, 3);
        Assert.True(scene.Physics.Raycast(new Vector3(5, 0, 2), -Vector3.UnitX, 10f, Layers.Everything, out var hit));
        Assert.Equal("Arm", hit.GameObject.Name);
        // The hit names the child that holds the collider, while its rigidbody is the one on the
        // parent.
        Assert.Same(body.GetComponent<Rigidbody>(), hit.Rigidbody);
        // The arm is 3 long on its own z, turned a quarter about y: it reaches 1.5 along world x.
        Assert.Equal(3.5f, hit.Distance, 3);
        Assert.True(Vector3.Distance(Vector3.UnitX, hit.Normal) < 1e-3f);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(float.NaN, 0f, 0f)]
    public void DegenerateRaysHitNothing(float dx, float dy, float dz)
    {
        using var scene = Stack();
        // A direction without length or with NaN must give a plain miss. The next two rays have a
        // good direction with boxes below, so only their zero or negative reach makes them miss.
        Assert.False(scene.Physics.Raycast(new Vector3(0, 10, 0), new Vector3(dx, dy, dz), 100f, Layers.Everything, out _));
        Assert.False(scene.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 0f, Layers.Everything, out _));
        Assert.False(scene.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, -3f, Layers.Everything, out _));
    }
}
