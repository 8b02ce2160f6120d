/*
 * Checks how the layer collision matrix governs contacts, triggers and changes made while objects
 * touch. The scene tests set a pair in the matrix or a layer on an object, let a box fall, and
 * judge the result by both the event log and the final height. The last test works on the matrix
 * alone, covering symmetry, independence of pairs and the index range.
 */
using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Physics;
using Xunit;

namespace Upright.Tests.Engine.Physics;

public class LayerTests
{
    /// <summary>
    /// A layer index of the tests' own. Valid indices run from 0 to 31, since 32 and -1 are
    /// expected to throw.
    /// </summary>
    private const int Props = 7;

    [Theory]
    [InlineData(Layers.Default, Layers.Default, true)]
    [InlineData(Layers.Ground, Layers.Default, true)]
    [InlineData(Layers.IgnoreCollision, Layers.Default, false)]
    [InlineData(Layers.Default, Layers.IgnoreCollision, false)]
    [InlineData(Layers.IgnoreCollision, Layers.IgnoreCollision, false)]
    [InlineData(Props, Layers.Default, false)]
    [InlineData(Props, Props, true)]
    public void TheMatrixDecidesWhatLandsAndWhatFallsThrough(int boxLayer, int floorLayer, bool collides)
    {
        using var scene = new PhysicsScene();
        // Only the Props and Default pair is switched off, which is why Props against Props still
        // collides in the last row.
        scene.Physics.SetLayerCollision(Props, Layers.Default, false);
        var floor = scene.Floor();
        floor.Layer = floorLayer;
        var box = scene.Box("Box", new Vector3(0, 1, 0), new Vector3(0.4f), BodyKind.Dynamic);
        box.Layer = boxLayer;
        var log = box.AddComponent<ContactLog>();
        scene.Seconds(1f);
        Assert.Equal(collides, scene.Physics.GetLayerCollision(boxLayer, floorLayer));
        Assert.Equal(collides, scene.Physics.GetLayerCollision(floorLayer, boxLayer));
        Assert.Equal(collides ? new[] { "enter:Floor" } : Array.Empty<string>(), log.Kinds);
        // A landed box rests with its centre at about 0.2, half its height; one that fell through
        // is below the surface at 0 after a second.
        Assert.Equal(collides, box.Transform.Position.Y > 0f);
    }

    [Theory]
    [InlineData(Layers.Default, true)]
    [InlineData(Layers.IgnoreCollision, false)]
    [InlineData(Props, false)]
    public void TriggersFollowTheMatrixToo(int moverLayer, bool reported)
    {
        using var scene = new PhysicsScene();
        scene.Physics.SetLayerCollision(Props, Layers.Default, false);
        var volume = scene.Box("Volume", Vector3.Zero, new Vector3(2), trigger: true);
        var log = volume.AddComponent<ContactLog>();
        // The box falls from 3 through a volume spanning -1 to 1. A trigger does not hold it up,
        // so it both enters and leaves within the time given.
        var box = scene.Box("Box", new Vector3(0, 3, 0), new Vector3(0.4f), BodyKind.Dynamic);
        box.Layer = moverLayer;
        scene.Seconds(1.5f);
        Assert.Equal(reported ? new[] { "trigger-enter:Box", "trigger-exit:Box" } : Array.Empty<string>(), log.Kinds);
    }

    [Fact]
    public void ChangingALayerTakesEffectAtTheNextStepEvenMidContact()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var box = scene.Box("Toast", new Vector3(0, 0.3f, 0), new Vector3(0.4f), BodyKind.Dynamic);
        var log = box.AddComponent<ContactLog>();
        scene.Seconds(1f);
        Assert.Equal(new[] { "enter:Floor" }, log.Kinds);

        // The box is at rest on the floor here, so the change has to break an existing contact and
        // report its exit, not merely prevent new ones.
        box.Layer = Layers.IgnoreCollision;
        scene.Seconds(0.5f);
        Assert.Equal(new[] { "enter:Floor", "exit:Floor" }, log.Kinds);
        Assert.True(box.Transform.Position.Y < -0.5f, "it falls through once it no longer collides");

        // Back on a colliding layer and put above the floor again: it lands as before.
        box.Layer = Layers.Default;
        box.Transform.Position = new Vector3(0, 1, 0);
        // Clears the speed gathered while falling, so that the second drop starts from rest.
        box.GetComponent<Rigidbody>()!.velocity = Vector3.Zero;
        scene.Seconds(1f);
        Assert.Equal(new[] { "enter:Floor", "exit:Floor", "enter:Floor" }, log.Kinds);
        Assert.InRange(box.Transform.Position.Y, 0.18f, 0.21f);
    }

    [Fact]
    public void SettingAPairIsSymmetricAndOnlyTouchesThatPair()
    {
        using var scene = new PhysicsScene();
        var physics = scene.Physics;
        physics.SetLayerCollision(5, 9, false);
        Assert.False(physics.GetLayerCollision(9, 5));
        Assert.True(physics.GetLayerCollision(5, 5));
        Assert.True(physics.GetLayerCollision(9, 0));
        physics.SetLayerCollision(9, 5, true);
        Assert.True(physics.GetLayerCollision(5, 9));
        // IgnoreCollision is only a set of pairs that start switched off: one pair can be enabled,
        // and its pair with Ground stays off.
        physics.SetLayerCollision(Layers.IgnoreCollision, Layers.Default, true);
        Assert.True(physics.GetLayerCollision(Layers.Default, Layers.IgnoreCollision));
        Assert.False(physics.GetLayerCollision(Layers.IgnoreCollision, Layers.Ground));
        Assert.Throws<ArgumentOutOfRangeException>(() => physics.SetLayerCollision(32, 0, true));
        Assert.Throws<ArgumentOutOfRangeException>(() => physics.GetLayerCollision(0, -1));
    }
}
