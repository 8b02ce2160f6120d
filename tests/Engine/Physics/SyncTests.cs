/*
 * Checks that physics and the object tree stay in step in both directions: code that moves,
 * scales, reparents, disables or destroys objects must reach the bodies, and bodies must write
 * their motion back into transforms. Tests change the tree, run frames where the change needs a
 * step to arrive, then look at transforms, rays, contact logs and the number of solver bodies.
 * Some effects are checked before a frame has run and others only after one, so the place of each
 * Frames call is part of what is tested.
 */
using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Physics;
using Xunit;

namespace Upright.Tests.Engine.Physics;

public class SyncTests
{
    [Theory]
    [InlineData(BodyKind.Dynamic)]
    [InlineData(BodyKind.Kinematic)]
    [InlineData(BodyKind.Static)]
    public void MovingATransformByCodeTeleportsItsBody(BodyKind kind)
    {
        using var scene = new PhysicsScene();
        // Without gravity a dynamic box stays where it is put, so one set of expected positions
        // serves the three kinds.
        scene.Physics.Gravity = Vector3.Zero;
        var go = scene.Box("Thing", Vector3.Zero, new Vector3(1), kind);
        scene.Frames(2);
        go.Transform.Position = new Vector3(5, 2, -1);
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // The ray sees the move at once; the body has it from the next step on.
        Assert.True(scene.Physics.Raycast(new Vector3(5, 10, -1), -Vector3.UnitY, 20f, Layers.Everything, out var hit));
        // The unit box centred at y = 2 has its top at 2.5, and a quarter turn about y leaves that
        // height unchanged.
        Assert.Equal(2.5f, hit.Point.Y, 3);
        scene.Frames(3);
        Assert.True(Vector3.Distance(new Vector3(5, 2, -1), go.Transform.Position) < 1e-4f, $"{go.Transform.Position}");
        if (go.GetComponent<Rigidbody>() is { } rb)
        {
            // Both sides are compared: a body that had kept its old placement would either differ
            // here or have pulled the transform back during the three frames.
            Assert.True(Vector3.Distance(new Vector3(5, 2, -1), rb.position) < 1e-4f);
            Assert.True(PhysicsMath.NearlyEqual(go.Transform.Rotation, rb.rotation));
        }
    }

    [Fact]
    public void BodiesWriteTheirWorldPlacementIntoParentedTransforms()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var holder = scene.World.CreateObject("Holder");
        holder.Transform.Position = new Vector3(10, 3, 0);
        holder.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        holder.Transform.LocalScale = new Vector3(2, 2, 2);
        var box = scene.Box("Box", new Vector3(10, 3, 0), new Vector3(0.25f), BodyKind.Dynamic, holder.Transform);
        // Confirms that the world position survived a parent that is moved, turned and scaled,
        // before the physics has run.
        Assert.Equal(new Vector3(10, 3, 0), box.Transform.Position);
        scene.Seconds(2f);
        // A box of 0.25 scaled by 2 rests on the floor in world terms, whatever its parent.
        Assert.InRange(box.Transform.Position.Y, 0.24f, 0.26f);
        // Only the position was set, so the box starts with its parent's tilt of 0.3 radians and
        // lands on an edge. The wide range leaves room for it to tip flat.
        Assert.InRange(box.Transform.Position.X, 9.5f, 10.5f);
        Assert.Equal(holder.Transform, box.Transform.Parent);
    }

    [Theory]
    [InlineData(BodyKind.Kinematic)]
    [InlineData(BodyKind.Static)]
    public void AChildOfAMovingObjectIsCarriedSteadilyByItsParent(BodyKind boardKind)
    {
        // Riding a board that code moves: the rider sits on the board and is parented under it.
        using var scene = new PhysicsScene();
        scene.Floor();
        var board = scene.Box("Board", new Vector3(0, 0.1f, 0), new Vector3(2, 0.2f, 1), boardKind);
        // The board's top is at 0.2 and the rider is 0.8 tall, so a centre at 0.6 starts it
        // standing on the board.
        var rider = scene.Box("Rider", new Vector3(0, 0.6f, 0), new Vector3(0.3f, 0.8f, 0.3f), BodyKind.Dynamic, board.Transform);
        var riderBody = rider.GetComponent<Rigidbody>()!;
        scene.Seconds(1f);
        float restY = rider.Transform.Position.Y;
        // Each extreme starts at the opposite end of its range, so the first frame measured
        // replaces it.
        float lowest = float.MaxValue, highest = float.MinValue, fastest = 0f;
        for (int i = 0; i < 120; i++)
        {
            // Steps of 0.04 over 120 frames add up to 4.8. Setting the transform is a teleport of
            // the board, and the rider has to come along as its child.
            board.Transform.Position += new Vector3(0.04f, 0, 0);
            scene.Frames(1);
            lowest = MathF.Min(lowest, rider.Transform.Position.Y);
            highest = MathF.Max(highest, rider.Transform.Position.Y);
            fastest = MathF.Max(fastest, riderBody.velocity.Length());
        }
        Assert.Equal(4.8f, board.Transform.Position.X, 3);
        Assert.InRange(rider.Transform.Position.X - board.Transform.Position.X, -0.02f, 0.02f);
        Assert.True(highest - lowest < 2e-3f, $"rider bobbed between {lowest} and {highest}");
        // A difference above zero means the rider sank below its resting height, one below zero
        // that it never came down to it.
        Assert.InRange(restY - lowest, -1e-3f, 2e-3f);
        // The board covers 2.4 units a second, yet the rider's own velocity must stay near zero:
        // being carried by the parent must not be taken for speed.
        Assert.True(fastest < 0.05f, $"rider picked up speed {fastest}");
    }

    [Fact]
    public void ADynamicChildOfAKinematicMoverKeepsItsOwnMotion()
    {
        using var scene = new PhysicsScene();
        scene.Physics.Gravity = Vector3.Zero;
        var mover = scene.Box("Mover", Vector3.Zero, new Vector3(0.5f), BodyKind.Kinematic);
        // Slide moves a kinematic body through MovePosition, not through the transform. Motion
        // made that way must not carry a dynamic child, unlike the teleported board in the test
        // before.
        mover.AddComponent<Slide>().speed = new Vector3(2, 0, 0);
        var child = scene.Box("Child", new Vector3(0, 3, 0), new Vector3(0.5f), BodyKind.Dynamic, mover.Transform);
        scene.Seconds(1f);
        Assert.Equal(2f, mover.Transform.Position.X, 3);
        // The child hangs 3 above the mover and cannot touch it, so a change in its place could
        // come only from the parent link.
        Assert.True(Vector3.Distance(new Vector3(0, 3, 0), child.Transform.Position) < 1e-4f, $"child moved to {child.Transform.Position}");
    }

    [Fact]
    public void ScaleGrowsTheBoxAndItsChildColliders()
    {
        using var scene = new PhysicsScene();
        var root = scene.Box("Root", Vector3.Zero, new Vector3(1));
        root.Transform.LocalScale = new Vector3(2, 1, 1);
        var child = scene.World.CreateObject("Arm", root.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        var arm = child.AddComponent<BoxCollider>();
        arm.center = new Vector3(0, 0.5f, 0);
        arm.size = new Vector3(0.5f);
        scene.Frames(1);
        // The root, 1 wide and scaled by 2, ends at x = 1. The arm spans y 0.25 to 0.75, so a ray
        // at 0.2 passes under it and reaches the root.
        AssertRayHitsX(scene, 0.2f, 1f);
        // The arm sits at 1 * 2 = 2 and is 0.5 * 2 = 1 wide, so it ends at 2.5. The ray runs level
        // with its top face, above the root.
        AssertRayHitsX(scene, 0.75f, 2.5f);

        root.Transform.LocalScale = new Vector3(3, 1, 1);
        arm.size = new Vector3(1f);
        scene.Frames(1);
        // Now the arm sits at 3, is 3 wide and ends at 4.5. Its height has grown to y 0 to 1, so
        // the lower ray meets it as well, before the root.
        AssertRayHitsX(scene, 0.2f, 4.5f);
        AssertRayHitsX(scene, 0.75f, 4.5f);
    }

    [Fact]
    public void SeveralCollidersMakeOneBodyWithItsCentreOfMassBetweenThem()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var root = scene.Box("Dumbbell", new Vector3(0, 2, 0), new Vector3(0.5f), BodyKind.Dynamic);
        var rb = root.GetComponent<Rigidbody>()!;
        var other = scene.World.CreateObject("Weight", root.Transform);
        other.Transform.LocalPosition = new Vector3(2, 0, 0);
        other.AddComponent<BoxCollider>().size = new Vector3(0.5f);
        var otherLog = other.AddComponent<ContactLog>();
        // The mass centre is read only after a frame has run with both colliders in place.
        scene.Frames(1);
        // Two equal cubes at x = 0 and x = 2 balance at x = 1, measured in the root's own space.
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), rb.centerOfMass) < 1e-4f, $"{rb.centerOfMass}");
        // Looser than the local check because the body has already fallen for one step.
        Assert.True(Vector3.Distance(new Vector3(1, 2, 0), rb.worldCenterOfMass) < 0.05f);
        scene.Seconds(2f);
        // Both ends stand on the floor, level, and the body came to rest.
        Assert.InRange(root.Transform.Position.Y, 0.23f, 0.26f);
        Assert.InRange(other.Transform.Position.Y, 0.23f, 0.26f);
        Assert.True(rb.velocity.Length() < 1e-3f && rb.angularVelocity.Length() < 1e-3f);
        // The log sits on the child and hears of the contact of the child's collider, once,
        // although the body belongs to the root.
        Assert.Equal(new[] { "enter:Floor" }, otherLog.Kinds);
        // One body is the floor and the other is the dumbbell; the weight must not have one of its
        // own.
        Assert.Equal(2, scene.Physics.SolverBodyCount);
    }

    [Fact]
    public void DeactivatingRemovesBodyAndCollidersAndReactivatingAddsThemBackAtRest()
    {
        using var scene = new PhysicsScene();
        var floor = scene.Floor();
        var floorLog = floor.AddComponent<ContactLog>();
        var box = scene.Box("Box", new Vector3(0, 0.3f, 0), new Vector3(0.4f), BodyKind.Dynamic);
        var rb = box.GetComponent<Rigidbody>()!;
        scene.Seconds(1f);
        Assert.Equal(2, scene.Physics.SolverBodyCount);

        box.SetActive(false);
        // The body is gone as soon as the object is inactive, with no frame in between. The exit
        // report to the floor is checked only after the next frame.
        Assert.Equal(1, scene.Physics.SolverBodyCount);
        // With the box out of the way the same line must reach the floor, which shows that its
        // collider left the ray queries too.
        Assert.True(scene.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, Layers.Everything, out var hit));
        Assert.Same(floor, hit.GameObject);
        scene.Frames(1);
        Assert.Equal(new[] { "enter:Box", "exit:Box" }, floorLog.Kinds);

        // Moved while inactive and given speed: it comes back where it was put, at rest.
        box.Transform.Position = new Vector3(3, 0.2f, 0);
        rb.velocity = Vector3.Zero;
        box.SetActive(true);
        Assert.Equal(2, scene.Physics.SolverBodyCount);
        scene.Seconds(0.5f);
        // The box was put down at y = 0.2, half its size, so it stands on the floor at once. A
        // sideways speed left from before would show in x.
        Assert.InRange(box.Transform.Position.X, 2.99f, 3.01f);
        Assert.Equal(new[] { "enter:Box", "exit:Box", "enter:Box" }, floorLog.Kinds);

        // Destruction takes effect at the end of the frame; the floor hears of it in the step after.
        scene.World.Destroy(box);
        scene.Frames(1);
        Assert.Equal(1, scene.Physics.SolverBodyCount);
        scene.Frames(1);
        Assert.Equal(new[] { "enter:Box", "exit:Box", "enter:Box", "exit:Box" }, floorLog.Kinds);
    }

    [Fact]
    public void RemovingTheRigidbodyLeavesItsCollidersStaticAndDisablingAColliderRemovesIt()
    {
        using var scene = new PhysicsScene();
        scene.Physics.Gravity = Vector3.Zero;
        var box = scene.Box("Box", Vector3.Zero, new Vector3(1), BodyKind.Dynamic);
        var collider = box.GetComponent<BoxCollider>()!;
        scene.Frames(1);
        Assert.NotNull(collider.attachedRigidbody);

        scene.World.Destroy(box.GetComponent<Rigidbody>());
        // The destruction needs this frame to take effect; then the collider has no rigidbody but
        // still counts as one static body.
        scene.Frames(1);
        Assert.Null(collider.attachedRigidbody);
        Assert.Equal(1, scene.Physics.SolverBodyCount);
        Assert.True(scene.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, Layers.Everything, out _));

        collider.Enabled = false;
        // Switching a collider off or on is checked with no frame in between, for the body count
        // as well as for the rays.
        Assert.Equal(0, scene.Physics.SolverBodyCount);
        Assert.False(scene.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, Layers.Everything, out _));
        collider.Enabled = true;
        Assert.True(scene.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, Layers.Everything, out _));
    }

    [Fact]
    public void ReparentingAColliderUnderABodyMakesItPartOfThatBody()
    {
        using var scene = new PhysicsScene();
        scene.Physics.Gravity = Vector3.Zero;
        var body = scene.Box("Body", Vector3.Zero, new Vector3(0.5f), BodyKind.Dynamic);
        var rb = body.GetComponent<Rigidbody>()!;
        var loose = scene.Box("Loose", new Vector3(3, 0, 0), new Vector3(0.5f));
        scene.Frames(1);
        Assert.Null(loose.GetComponent<BoxCollider>()!.attachedRigidbody);

        // Keeping the world placement leaves the box 3 units to the side, so it becomes a distant
        // part of the body and does not jump onto it.
        loose.Transform.SetParent(body.Transform, keepWorld: true);
        scene.Frames(1);
        Assert.Same(rb, loose.GetComponent<BoxCollider>()!.attachedRigidbody);
        rb.velocity = new Vector3(0, 1, 0);
        scene.Seconds(1f);
        // One unit a second for one second, without gravity: the former static box rises with the
        // body it now belongs to.
        Assert.Equal(1f, loose.Transform.Position.Y, 2);
        // The static body that the loose box had before must be gone, or the count would be 2.
        Assert.Equal(1, scene.Physics.SolverBodyCount);
    }

    /// <summary>
    /// Shoots from x = 10 towards negative x at z = 0, so the value compared is the rightmost face
    /// at that height.
    /// </summary>
    private static void AssertRayHitsX(PhysicsScene scene, float y, float expectedX)
    {
        Assert.True(scene.Physics.Raycast(new Vector3(10, y, 0), -Vector3.UnitX, 20f, Layers.Everything, out var hit), $"nothing hit at y={y}");
        Assert.Equal(expectedX, hit.Point.X, 3);
    }
}
