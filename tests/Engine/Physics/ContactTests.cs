/*
 * Runs small scenes through real physics steps and checks which collision callbacks components
 * receive, in what order and with what data. Each test builds its own scene, attaches ContactLog
 * components before the first step, advances with Seconds or Frames, and compares the logged
 * "kind:other object" strings. Two small components act inside the enter callback, one throwing
 * and one destroying the other object, to show that the remaining handlers still get their
 * reports.
 */
using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Physics;
using Xunit;

namespace Upright.Tests.Engine.Physics;

public class ContactTests
{
    /// <summary>
    /// The same expectations hold for both creation orders, so neither the events nor the sign of
    /// the normals may depend on which object was made first.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LandingReportsOneEnterAndLeavingOneExitWithNormalsTowardEachReceiver(bool floorFirst)
    {
        using var scene = new PhysicsScene();
        GameObject floor, box;
        if (floorFirst)
        {
            floor = scene.Floor();
            box = scene.Box("Box", new Vector3(0, 1, 0), new Vector3(0.4f), BodyKind.Dynamic);
        }
        else
        {
            box = scene.Box("Box", new Vector3(0, 1, 0), new Vector3(0.4f), BodyKind.Dynamic);
            floor = scene.Floor();
        }
        var boxLog = box.AddComponent<ContactLog>();
        var floorLog = floor.AddComponent<ContactLog>();

        // The box is 0.4 high, so its underside starts at 0.8 above the floor surface near y = 0.
        // The wait covers the fall and some rest, during which no second enter may appear.
        scene.Seconds(1.5f);
        Assert.Equal(new[] { "enter:Floor" }, boxLog.Kinds);
        Assert.Equal(new[] { "enter:Box" }, floorLog.Kinds);

        var toBox = boxLog.Entries[0].Collision!;
        Assert.Same(floor.GetComponent<BoxCollider>(), toBox.Collider);
        // The floor made by the scene carries no Rigidbody, so the box sees null here, while the
        // floor's own report names the box's body.
        Assert.Null(toBox.Rigidbody);
        Assert.NotEmpty(toBox.Contacts);
        foreach (var p in toBox.Contacts)
        {
            // Normals are given from the receiver's side: up for the box, down for the floor, for
            // the same touch.
            Assert.True(Vector3.Distance(p.Normal, Vector3.UnitY) < 1e-3f, $"normal {p.Normal} should point up to the box");
            Assert.InRange(p.Point.Y, -0.02f, 0.02f);
        }
        var toFloor = floorLog.Entries[0].Collision!;
        Assert.Same(box.GetComponent<Rigidbody>(), toFloor.Rigidbody);
        Assert.All(toFloor.Contacts, p => Assert.True(Vector3.Distance(p.Normal, -Vector3.UnitY) < 1e-3f, $"normal {p.Normal} should point down to the floor"));

        // Lift off: one exit each, and nothing while in the air.
        box.GetComponent<Rigidbody>()!.velocity = new Vector3(0, 6, 0);
        // Ten frames are a sixth of a second, too short for a box leaving at 6 units per second to
        // come back and log a second enter.
        scene.Frames(10);
        Assert.Equal(new[] { "enter:Floor", "exit:Floor" }, boxLog.Kinds);
        Assert.Equal(new[] { "enter:Box", "exit:Box" }, floorLog.Kinds);
        // An exit still delivers a Collision object, but with an empty contact list, so handlers
        // must not index into it.
        Assert.Empty(boxLog.Entries[1].Collision!.Contacts);
    }

    [Fact]
    public void SideContactNormalPointsAwayFromTheWall()
    {
        using var scene = new PhysicsScene();
        // Without gravity the box moves along x only and meets the wall face on.
        scene.Physics.Gravity = Vector3.Zero;
        scene.Box("Wall", new Vector3(2, 0, 0), new Vector3(0.2f, 3, 3));
        var box = scene.Box("Box", Vector3.Zero, new Vector3(0.5f), BodyKind.Dynamic);
        var log = box.AddComponent<ContactLog>();
        box.GetComponent<Rigidbody>()!.velocity = new Vector3(4, 0, 0);
        scene.Seconds(1f);
        // Filtering on enter leaves room for an exit if the box bounces off, but a second enter
        // fails the test.
        var enter = Assert.Single(log.Entries, e => e.Kind == "enter");
        Assert.All(enter.Collision!.Contacts, p => Assert.True(Vector3.Distance(p.Normal, -Vector3.UnitX) < 1e-3f, $"normal {p.Normal}"));
        // The wall's near face is at 2 - 0.1 and the box reaches 0.25 ahead of its centre, so
        // contact is at 1.65; 0.02 of penetration is tolerated.
        Assert.True(box.Transform.Position.X < 2f - 0.1f - 0.25f + 0.02f, "the box must not pass into the wall");
    }

    [Fact]
    public void ReportsReachTheColliderObjectAndItsBodyObject()
    {
        using var scene = new PhysicsScene();
        var floor = scene.Floor();
        var root = scene.World.CreateObject("Bottle");
        root.Transform.Position = new Vector3(0, 1, 0);
        // The body sits on the root and the collider on its child, so a single touch has two
        // objects to notify on this side.
        root.AddComponent<Rigidbody>();
        var rootLog = root.AddComponent<ContactLog>();
        var part = scene.World.CreateObject("Part", root.Transform);
        part.AddComponent<BoxCollider>().size = new Vector3(0.4f);
        var partLog = part.AddComponent<ContactLog>();
        var floorLog = floor.AddComponent<ContactLog>();

        scene.Seconds(1.5f);
        Assert.Equal(new[] { "enter:Floor" }, rootLog.Kinds);
        Assert.Equal(new[] { "enter:Floor" }, partLog.Kinds);
        // The floor's report is named after the object holding the collider, not the one holding
        // the body; the body is reached through Rigidbody.
        Assert.Equal(new[] { "enter:Part" }, floorLog.Kinds);
        Assert.Same(root.GetComponent<Rigidbody>(), floorLog.Entries[0].Collision!.Rigidbody);
    }

    [Fact]
    public void DisabledHandlersAreSkippedAndOneFailingHandlerDoesNotSilenceTheRest()
    {
        using var scene = new PhysicsScene();
        // With rethrowing on, the handler's exception would leave the step and end the test; off,
        // it ends up in the world's log, which is checked below.
        scene.World.RethrowExceptions = false;
        scene.Floor();
        var box = scene.Box("Box", new Vector3(0, 0.5f, 0), new Vector3(0.4f), BodyKind.Dynamic);
        box.AddComponent<Thrower>();
        var disabled = box.AddComponent<ContactLog>();
        disabled.Enabled = false;
        var log = box.AddComponent<ContactLog>();
        scene.Seconds(1f);
        Assert.Empty(disabled.Entries);
        Assert.Equal(new[] { "enter:Floor" }, log.Kinds);
        Assert.True(scene.World.Log.Contains("boom"));
    }

    [Fact]
    public void DestroyingTheOtherObjectInAHandlerEndsTheContactForTheSurvivor()
    {
        using var scene = new PhysicsScene();
        var floor = scene.Floor();
        var box = scene.Box("Box", new Vector3(0, 0.5f, 0), new Vector3(0.4f), BodyKind.Dynamic);
        // Destroying the box during the enter callback must not stop the floor's log, a later
        // component on the same object, from getting that enter.
        floor.AddComponent<DestroyOnContact>();
        var floorLog = floor.AddComponent<ContactLog>();
        var boxLog = box.AddComponent<ContactLog>();
        scene.Seconds(1f);
        // The box is removed at the end of the frame of its landing; it heard its enter, the floor heard enter then exit.
        Assert.Equal(new[] { "enter:Floor" }, boxLog.Kinds);
        Assert.Equal(new[] { "enter:Box", "exit:Box" }, floorLog.Kinds);
        Assert.False(box.IsAlive);
        Assert.Equal(1, scene.Physics.SolverBodyCount);
    }

    private sealed class Thrower : Component
    {
        protected override void OnCollisionEnter(Collision collision) => throw new InvalidOperationException("boom");
    }

    private sealed class DestroyOnContact : Component
    {
        /// <summary>
        /// The collision's GameObject is the other party, so on the floor this destroys the box and
        /// not the floor itself.
        /// </summary>
        protected override void OnCollisionEnter(Collision collision) => World.Destroy(collision.GameObject);
    }
}
