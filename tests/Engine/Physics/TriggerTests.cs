/*
 * Checks when trigger volumes report and that they do not act as solid bodies. Each test places a
 * trigger and another box, attaches a ContactLog and compares the exact list of reports after some
 * frames, so a repeated or missing report fails as well. Slide supplies steady motion where
 * something has to pass through.
 */
using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Physics;
using Xunit;

namespace Upright.Tests.Engine.Physics;

public class TriggerTests
{
    /// <summary>
    /// A report needs at least one of the two to be kinematic or dynamic. In the last case both are
    /// static, and although one is moved through the other by its transform, nothing is reported.
    /// </summary>
    [Theory]
    [InlineData(BodyKind.Static, BodyKind.Dynamic, true)]
    [InlineData(BodyKind.Static, BodyKind.Kinematic, true)]
    [InlineData(BodyKind.Kinematic, BodyKind.Static, true)]
    [InlineData(BodyKind.Dynamic, BodyKind.Static, true)]
    [InlineData(BodyKind.Kinematic, BodyKind.Kinematic, true)]
    [InlineData(BodyKind.Static, BodyKind.Static, false)]
    public void PassingThroughATriggerReportsEnterAndExitOnceAndIsNotDeflected(BodyKind triggerKind, BodyKind moverKind, bool reported)
    {
        using var scene = new PhysicsScene();
        scene.Physics.Gravity = Vector3.Zero;
        var volume = scene.Box("Volume", Vector3.Zero, new Vector3(1), triggerKind, trigger: true);
        var mover = scene.Box("Mover", new Vector3(-3, 0.2f, 0), new Vector3(0.4f), moverKind);
        // The moving one of the two does the moving; a static mover is moved by its transform.
        var moving = moverKind == BodyKind.Static ? volume : mover;
        moving.AddComponent<Slide>().speed = moving == volume ? new Vector3(-3, 0, 0) : new Vector3(3, 0, 0);
        // The volume starts at x = 3 and passes over a mover waiting at the origin; in the other
        // cases the mover runs from -3 to 3 through the volume.
        if (moving == volume)
        {
            volume.Transform.Position = new Vector3(3, 0, 0);
            mover.Transform.Position = new Vector3(0, 0.2f, 0);
        }
        var volumeLog = volume.AddComponent<ContactLog>();
        var moverLog = mover.AddComponent<ContactLog>();

        scene.Seconds(2f);

        var expected = reported ? new[] { "trigger-enter:Mover", "trigger-exit:Mover" } : Array.Empty<string>();
        Assert.Equal(expected, volumeLog.Kinds);
        Assert.Equal(reported ? new[] { "trigger-enter:Volume", "trigger-exit:Volume" } : Array.Empty<string>(), moverLog.Kinds);
        Assert.DoesNotContain(volumeLog.Entries, e => e.Kind is "enter" or "exit");
        float travelled = MathF.Abs(moving.Transform.Position.X - (moving == volume ? 3f : -3f));
        // Three units a second for two seconds is 6, so the volume did not slow the motion.
        Assert.InRange(travelled, 5.9f, 6.1f);
        // The mover passes 0.2 above the volume's centre; a solid contact could have pushed it off
        // that height.
        Assert.InRange(mover.Transform.Position.Y, 0.19f, 0.21f);
    }

    [Fact]
    public void EnterComesWhenTheShapesOverlapNotWhenTheirBoundsDo()
    {
        using var scene = new PhysicsScene();
        scene.Physics.Gravity = Vector3.Zero;
        // A thin trigger turned 45°: its bounds reach far past the box itself.
        var volume = scene.Box("Volume", Vector3.Zero, new Vector3(4, 0.2f, 0.2f), trigger: true);
        volume.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        // The bar lies along the line y = x and its bounds reach about 1.48 on both axes. This
        // spot is inside the bounds but about 1.7 from the bar.
        var probe = scene.Box("Probe", new Vector3(1.2f, -1.2f, 0), new Vector3(0.2f), BodyKind.Dynamic);
        var log = probe.AddComponent<ContactLog>();
        scene.Frames(5);
        Assert.Empty(log.Entries);
        // On the bar's own line, about 1.7 from its centre and so within its half length of 2: now
        // the shapes do overlap.
        probe.Transform.Position = new Vector3(1.2f, 1.2f, 0);
        scene.Frames(2);
        Assert.Equal(new[] { "trigger-enter:Volume" }, log.Kinds);
    }

    [Fact]
    public void ATriggerOnABodyIgnoresItsOwnBodyAndAddsNoMass()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var bottle = scene.Box("Bottle", new Vector3(0, 1, 0), new Vector3(0.4f, 1f, 0.4f), BodyKind.Dynamic);
        var rb = bottle.GetComponent<Rigidbody>()!;
        var kick = scene.World.CreateObject("Kick", bottle.Transform);
        kick.Transform.LocalPosition = new Vector3(1, 0, 0);
        var sensor = kick.AddComponent<BoxCollider>();
        sensor.isTrigger = true;
        // The sensor spans x 0.7 to 1.3, clear of the bottle's side at 0.2. With the bottle
        // standing it hangs from about y 0.2 to 0.8, above the floor.
        sensor.size = new Vector3(0.6f);
        var kickLog = kick.AddComponent<ContactLog>();
        var toast = scene.Box("Toast", new Vector3(1, 3, 0), new Vector3(0.2f), BodyKind.Dynamic);
        toast.GetComponent<Rigidbody>()!.useGravity = true;

        scene.Frames(2);
        // Had the sensor been given mass, the centre would have moved towards it along x.
        Assert.True(Vector3.Distance(rb.centerOfMass, Vector3.Zero) < 1e-5f, $"centre of mass {rb.centerOfMass}");
        scene.Seconds(1.5f);
        // The bottle stood on the floor the whole time with its sensor reaching out; the toast fell through the sensor.
        Assert.Equal(new[] { "trigger-enter:Toast", "trigger-exit:Toast" }, kickLog.Kinds);
        Assert.True(rb.angularVelocity.Length() < 1e-3f);
        Assert.Same(rb, sensor.attachedRigidbody);
    }
}
