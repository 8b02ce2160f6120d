/*
 * Checks how Rigidbody turns forces, torques, drag, limits, constraints and inertia into motion,
 * using a PhysicsScene stepped at 60 frames a second. FreeBox supplies a body with nothing else
 * acting on it, so expected values follow from simple formulas. Forces are queued and act in the
 * next step, so tests write to the body, run Frames or Seconds, and only then read velocity or
 * position. Each test disposes of its scene, also when it comes from FreeBox.
 */
using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Physics;
using Xunit;

namespace Upright.Tests.Engine.Physics;

public class BodyTests
{
    /// <summary>
    /// Gravity and angular drag are off and the spin limit is high, so only what a test applies
    /// changes the motion. The caller takes over the scene and has to dispose of it.
    /// </summary>
    private static (PhysicsScene Scene, Rigidbody Body) FreeBox(float mass = 2f, float size = 1f)
    {
        var scene = new PhysicsScene();
        scene.Physics.Gravity = Vector3.Zero;
        var go = scene.Box("Box", Vector3.Zero, new Vector3(size), BodyKind.Dynamic);
        var rb = go.GetComponent<Rigidbody>()!;
        rb.mass = mass;
        rb.angularDrag = 0f;
        rb.maxAngularVelocity = 1000f;
        // Runs one step with these settings, so that the test's own push is the first thing to act
        // on a settled body.
        scene.Frames(1);
        return (scene, rb);
    }

    [Theory]
    [InlineData(ForceMode.Force, 6f, 0.05f)] // F / m · dt
    [InlineData(ForceMode.Acceleration, 6f, 0.1f)] // a · dt
    [InlineData(ForceMode.Impulse, 6f, 3f)] // J / m
    [InlineData(ForceMode.VelocityChange, 6f, 6f)]
    public void ForceModesChangeVelocityByTheUsualRule(ForceMode mode, float amount, float expectedSpeed)
    {
        var (scene, rb) = FreeBox(mass: 2f);
        using var _ = scene;
        rb.AddForce(new Vector3(amount, 0, 0), mode);
        // The force is only queued at this point; velocity changes in the step.
        Assert.Equal(Vector3.Zero, rb.velocity);
        scene.Frames(1);
        Assert.Equal(expectedSpeed, rb.velocity.X, 4);
        // A second step with no new force must leave the speed alone, which shows that the queue
        // is emptied after use.
        scene.Frames(1);
        Assert.Equal(expectedSpeed, rb.velocity.X, 4);
    }

    /// <summary>
    /// With I = 1/3, a torque of 10 for 1/60 second gives 10 × 3 / 60 = 0.5, and as an impulse 10 ×
    /// 3 = 30. The other two modes ignore inertia: 10 / 60 and 10.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.5f)] // τ / I · dt with I = m·(1+1)/12 = 1/3
    [InlineData(ForceMode.Acceleration, 1f / 6f)]
    [InlineData(ForceMode.Impulse, 30f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void TorqueModesChangeSpinByTheUsualRule(ForceMode mode, float expectedSpin)
    {
        var (scene, rb) = FreeBox(mass: 2f);
        using var _ = scene;
        rb.AddTorque(new Vector3(0, 0, 10f), mode);
        scene.Frames(1);
        Assert.Equal(expectedSpin, rb.angularVelocity.Z, 3);
        Assert.Equal(0f, rb.angularVelocity.X, 5);
    }

    [Fact]
    public void AnAccelerationAddedBeforeAVelocityWriteStillActsInTheStep()
    {
        // The flight code adds its gravity, then rewrites the velocity it read; both must count.
        var (scene, rb) = FreeBox();
        using var _ = scene;
        rb.velocity = new Vector3(1, 5, 0);
        scene.Frames(1);
        rb.AddForce(new Vector3(0, -30, 0), ForceMode.Acceleration);
        // The read still gives 5, because the queued acceleration has not acted yet. The write
        // caps it at 4, and the step then takes off 30 / 60 = 0.5.
        var v = rb.velocity;
        rb.velocity = new Vector3(v.X, MathF.Min(v.Y, 4f), v.Z);
        scene.Frames(1);
        Assert.Equal(4f - 0.5f, rb.velocity.Y, 4);
        Assert.Equal(1f, rb.velocity.X, 4);
    }

    [Fact]
    public void ForcesOnKinematicOrInactiveBodiesDoNothing()
    {
        var (scene, rb) = FreeBox();
        using var _ = scene;
        rb.isKinematic = true;
        // Neither this push nor the velocity write may move a kinematic body, and neither may come
        // back once it turns dynamic below.
        rb.AddForce(new Vector3(10, 0, 0), ForceMode.VelocityChange);
        rb.velocity = new Vector3(3, 0, 0);
        scene.Frames(3);
        Assert.Equal(Vector3.Zero, rb.Transform.Position);

        rb.isKinematic = false;
        rb.GameObject.SetActive(false);
        // A push on an inactive body is dropped, not saved up for when it is active again.
        rb.AddForce(new Vector3(10, 0, 0), ForceMode.VelocityChange);
        rb.GameObject.SetActive(true);
        scene.Frames(3);
        Assert.Equal(Vector3.Zero, rb.velocity);
    }

    [Theory]
    [InlineData(7f, 100f, 7f)]
    [InlineData(-12.566f, 100f, 12.566f)] // a negative limit is read by its size
    [InlineData(50f, 3f, 3f)]
    [InlineData(0f, 3f, 0f)]
    public void SpinIsHeldToTheMaximumAngularVelocity(float max, float spin, float expected)
    {
        var (scene, rb) = FreeBox();
        using var _ = scene;
        rb.maxAngularVelocity = max;
        // Dividing by √3 makes the vector's length equal to the spin, so the limit is tested on
        // the length and not on single axes.
        rb.angularVelocity = new Vector3(spin, -spin, spin) / MathF.Sqrt(3f);
        scene.Frames(1);
        Assert.Equal(expected, rb.angularVelocity.Length(), 2);
        // The limit must also hold for spin gained inside the step, not only for values written
        // directly.
        rb.AddTorque(new Vector3(0, 0, 1000), ForceMode.VelocityChange);
        scene.Frames(1);
        Assert.True(rb.angularVelocity.Length() <= MathF.Abs(max) + 1e-3f, $"spin {rb.angularVelocity.Length()} over {max}");
    }

    [Fact]
    public void DragSlowsSpeedAsEToTheMinusDragTimesSeconds()
    {
        var (scene, rb) = FreeBox();
        using var _ = scene;
        rb.drag = 1f;
        rb.angularDrag = 2f;
        rb.velocity = new Vector3(10, 0, 0);
        rb.angularVelocity = new Vector3(0, 0, 5);
        scene.Seconds(1f);
        // One second at drag 1 leaves 10 / e, about 3.68, and the spin at drag 2 about 0.68. The
        // 1% margin covers the error of stepping.
        Assert.InRange(rb.velocity.X, 10f * MathF.Exp(-1f) * 0.99f, 10f * MathF.Exp(-1f) * 1.01f);
        Assert.InRange(rb.angularVelocity.Z, 5f * MathF.Exp(-2f) * 0.99f, 5f * MathF.Exp(-2f) * 1.01f);
    }

    [Theory]
    [InlineData(true, -20f)]
    [InlineData(false, 0f)]
    public void GravityIsAWorldSettingThatBodiesMayIgnore(bool useGravity, float expectedSpeed)
    {
        using var scene = new PhysicsScene();
        scene.Physics.Gravity = new Vector3(0, -20, 0);
        Assert.Equal(new Vector3(0, -20, 0), scene.Physics.Gravity);
        var rb = scene.Box("Box", Vector3.Zero, new Vector3(0.5f), BodyKind.Dynamic).GetComponent<Rigidbody>()!;
        rb.useGravity = useGravity;
        scene.Seconds(1f);
        Assert.Equal(expectedSpeed, rb.velocity.Y, 2);
    }

    [Fact]
    public void NewWorldsFallAtStandardGravity()
    {
        using var scene = new PhysicsScene();
        Assert.Equal(new Vector3(0, -9.81f, 0), scene.Physics.Gravity);
    }

    [Theory]
    [InlineData(RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY)]
    [InlineData(RigidbodyConstraints.FreezeAll)]
    [InlineData(RigidbodyConstraints.None)]
    public void ConstraintsHoldFrozenAxesAgainstKicksAndContacts(RigidbodyConstraints constraints)
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var go = scene.Box("Bottle", new Vector3(0, 2, 0), new Vector3(0.3f, 0.8f, 0.3f), BodyKind.Dynamic);
        var rb = go.GetComponent<Rigidbody>()!;
        rb.constraints = constraints;
        scene.Frames(1);
        // The kick has a part along every axis, so each frozen one is really put to the test.
        rb.velocity = new Vector3(2, 3, 1.5f);
        rb.angularVelocity = new Vector3(4, 3, 6);
        // A slanted block to land on, so contacts push sideways and twist.
        var ramp = scene.Box("Ramp", new Vector3(1.5f, 0.3f, 0.4f), new Vector3(1, 0.6f, 1));
        ramp.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.3f, 0.5f);
        // The worst values over all 120 frames are kept, so drift that is corrected again before
        // the end still counts.
        float maxZ = 0f, maxTilt = 0f;
        for (int i = 0; i < 120; i++)
        {
            scene.Frames(1);
            maxZ = MathF.Max(maxZ, MathF.Abs(go.Transform.Position.Z));
            var up = Vector3.Transform(Vector3.UnitZ, go.Transform.Rotation);
            maxTilt = MathF.Max(maxTilt, 1f - up.Z);
        }
        bool zFrozen = (constraints & RigidbodyConstraints.FreezePositionZ) != 0;
        bool xyFrozen = (constraints & RigidbodyConstraints.FreezeRotationX) != 0 && (constraints & RigidbodyConstraints.FreezeRotationY) != 0;
        // Compares both ways: a frozen axis must hold, and a free one must actually move, or the
        // case would prove nothing.
        Assert.Equal(zFrozen, maxZ < 1e-4f);
        // With x and y rotation frozen the box only turns about z, so its local z axis stays on world z.
        Assert.Equal(xyFrozen, maxTilt < 1e-4f);
        if (constraints == RigidbodyConstraints.FreezeAll)
            Assert.Equal(Quaternion.Identity, go.Transform.Rotation);
    }

    [Fact]
    public void InertiaComesFromTheCollidersUntilOverriddenAndResetBringsItBack()
    {
        var (scene, rb) = FreeBox(mass: 12f);
        using var _ = scene;
        var box = rb.GetComponent<BoxCollider>()!;
        box.size = new Vector3(1, 2, 3);
        scene.Frames(1);
        // For a solid box each moment is m/12 times the sum of the other two sides squared. With
        // mass 12 and sides 1, 2, 3 that gives 4 + 9 = 13, 1 + 9 = 10 and 1 + 4 = 5.
        AssertClose(new Vector3(13, 10, 5), rb.inertiaTensor, 1e-3f);
        Assert.True(PhysicsMath.NearlyEqual(Quaternion.Identity, rb.inertiaTensorRotation));

        rb.inertiaTensor = new Vector3(1, 1, 1);
        // An impulse of 2 against the overridden moment of 1 gives a spin of 2; against the
        // collider's own 5 it gives 0.4, as checked after the reset.
        rb.AddTorque(new Vector3(0, 0, 2), ForceMode.Impulse);
        scene.Frames(1);
        Assert.Equal(2f, rb.angularVelocity.Z, 3);

        rb.ResetInertiaTensor();
        // Read with no frame in between, so the reset has to work out the moments at once.
        AssertClose(new Vector3(13, 10, 5), rb.inertiaTensor, 1e-3f);
        // Removes the spin left by the first impulse, so the 0.4 below comes from the second one
        // alone.
        rb.angularVelocity = Vector3.Zero;
        rb.AddTorque(new Vector3(0, 0, 2), ForceMode.Impulse);
        scene.Frames(1);
        Assert.Equal(0.4f, rb.angularVelocity.Z, 3);
    }

    [Fact]
    public void TurningThePrincipalAxesBackToTheBodyAxesKeepsTheMoments()
    {
        var (scene, rb) = FreeBox(mass: 1f);
        using var _ = scene;
        // An L of two boxes: its principal axes are not the body's axes.
        var arm = scene.World.CreateObject("Arm", rb.Transform);
        // The offset along both x and y links those two axes in the tensor, which turns the
        // principal axes about z.
        arm.Transform.LocalPosition = new Vector3(1, 1, 0);
        arm.AddComponent<BoxCollider>().size = new Vector3(2, 0.5f, 0.5f);
        scene.Frames(1);
        Assert.False(PhysicsMath.NearlyEqual(Quaternion.Identity, rb.inertiaTensorRotation, 1e-4f));
        var moments = rb.inertiaTensor;
        rb.inertiaTensorRotation = Quaternion.Identity;
        Assert.True(PhysicsMath.NearlyEqual(Quaternion.Identity, rb.inertiaTensorRotation, 1e-5f));
        // Only the axes were replaced; the three moments must keep their values. The reset then
        // brings the tilted axes back from the colliders.
        AssertClose(moments, rb.inertiaTensor, 1e-3f);
        rb.ResetInertiaTensor();
        Assert.False(PhysicsMath.NearlyEqual(Quaternion.Identity, rb.inertiaTensorRotation, 1e-4f));
    }

    [Fact]
    public void PrincipalAxesOfARotatedTensorAreRecovered()
    {
        var q = Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(0.7f, -0.4f, 1.1f));
        var tensor = InertiaTensor.Diagonal(new Vector3(2, 5, 9)).Rotated(q);
        var (moments, axes) = tensor.Principal();
        var rebuilt = InertiaTensor.Diagonal(moments).Rotated(axes);
        // Principal axes may come out in another order or with flipped signs, so the tensors are
        // compared by what they do to vectors. The moments are sorted below for the same reason.
        foreach (var v in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(1, 2, 3) })
            AssertClose(tensor.SolveFor(v), rebuilt.SolveFor(v), 1e-4f);
        var sorted = new[] { moments.X, moments.Y, moments.Z }.Order().ToArray();
        Assert.Equal(new[] { 2f, 5f, 9f }, sorted.Select(m => MathF.Round(m, 4)));
    }

    [Fact]
    public void MakingAKinematicBodyDynamicLetsAnImpulseActInTheSameStep()
    {
        using var scene = new PhysicsScene();
        var toast = scene.Box("Toast", new Vector3(0, 1, 0), new Vector3(0.3f, 0.05f, 0.3f), BodyKind.Kinematic);
        var rb = toast.GetComponent<Rigidbody>()!;
        rb.mass = 0.5f;
        // Held for ten frames under normal gravity, a kinematic body must stay at its height.
        scene.Frames(10);
        Assert.Equal(1f, toast.Transform.Position.Y, 5);

        rb.isKinematic = false;
        rb.AddForce(new Vector3(0, 5, 0), ForceMode.Impulse);
        rb.AddTorque(new Vector3(-0.01f, 0, 0), ForceMode.Impulse);
        scene.Frames(1);
        // The impulse gives 5 / 0.5 = 10, and one step of gravity takes off 9.81 / 60, about 0.16.
        // Both must act in the first step after the switch.
        Assert.Equal(10f - 9.81f / 60f, rb.velocity.Y, 2);
        Assert.True(rb.angularVelocity.X < 0f);
        Assert.True(toast.Transform.Position.Y > 1f);
    }

    /// <summary>
    /// Each row names a write for the failure message and holds the write itself. An all-zero
    /// quaternion counts as bad input too, since it describes no rotation.
    /// </summary>
    public static IEnumerable<object[]> BadInputs() => new[]
    {
        new object[] { "velocity", (Action<Rigidbody>)(rb => rb.velocity = new Vector3(float.NaN, 0, 0)) },
        new object[] { "spin", (Action<Rigidbody>)(rb => rb.angularVelocity = new Vector3(0, float.PositiveInfinity, 0)) },
        new object[] { "position", (Action<Rigidbody>)(rb => rb.position = new Vector3(0, float.NaN, 0)) },
        new object[] { "rotation", (Action<Rigidbody>)(rb => rb.rotation = default) },
        new object[] { "move", (Action<Rigidbody>)(rb => rb.MovePosition(new Vector3(float.NegativeInfinity, 0, 0))) },
        new object[] { "turn", (Action<Rigidbody>)(rb => rb.MoveRotation(new Quaternion(float.NaN, 0, 0, 1))) },
        new object[] { "force", (Action<Rigidbody>)(rb => rb.AddForce(new Vector3(float.NaN, 1, 0), ForceMode.Impulse)) },
        new object[] { "torque", (Action<Rigidbody>)(rb => rb.AddTorque(new Vector3(float.NaN, 1, 0), ForceMode.Impulse)) },
        new object[] { "axes", (Action<Rigidbody>)(rb => rb.inertiaTensorRotation = default) },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void NonFiniteInputIsIgnoredRatherThanPoisoningTheBody(string what, Action<Rigidbody> write)
    {
        var (scene, rb) = FreeBox();
        using var _ = scene;
        // A known good velocity set first: the bad write must leave it at 1, so three frames carry
        // the body 3 / 60 = 0.05 units.
        rb.velocity = new Vector3(1, 0, 0);
        write(rb);
        scene.Frames(3);
        Assert.True(PhysicsMath.IsFinite(rb.position) && PhysicsMath.IsUsable(rb.rotation), what);
        Assert.True(PhysicsMath.IsFinite(rb.Transform.Position), what);
        Assert.Equal(1f, rb.velocity.X, 4);
        Assert.Equal(3f / 60f, rb.position.X, 4);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
