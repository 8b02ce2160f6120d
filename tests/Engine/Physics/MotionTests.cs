/*
 * Steps scenes one frame at a time and checks how bodies move: kinematic targets, carrying and
 * pushing, pose changes on dynamic bodies, continuous collision, friction, bounce and
 * repeatability. The numbers rest on one fixed step per frame at 60 steps per second, so distances
 * and speeds can be worked out by hand. Shuttle supplies the scripted kinematic motion and records
 * its targets, which the tests compare with the pose after each step. Tolerances are small, so a
 * change in step rate or step order shows up here.
 */
using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Physics;
using Xunit;

namespace Upright.Tests.Engine.Physics;

public class MotionTests
{
    /// <summary>Drives a kinematic body along x from where it started, as a tween of a mover would.</summary>
    private sealed class Shuttle : Component
    {
        /// <summary>
        /// Maps a time in seconds to an x offset from the start; the default moves at one unit per
        /// second. Tests replace it before the first step.
        /// </summary>
        public Func<float, float> offsetAt = t => t;
        public Vector3 start;
        public List<Vector3> targets = new();

        protected override void Start() => start = Transform.Position;

        protected override void FixedUpdate()
        {
            // The target is taken for the end of the coming step, because MovePosition arrives
            // there. Using FixedTime alone would leave the mover one step behind its curve.
            var target = start + new Vector3(offsetAt((float)Time.FixedTime + Time.FixedDeltaTime), 0, 0);
            targets.Add(target);
            GetComponent<Rigidbody>()!.MovePosition(target);
        }
    }

    [Fact]
    public void AKinematicMoverReachesEachTargetAtTheEndOfTheStepWithTheSpeedThatImplies()
    {
        using var scene = new PhysicsScene();
        var mover = scene.Box("Shelf", new Vector3(10, 1, 0), new Vector3(2, 0.2f, 1), BodyKind.Kinematic);
        var shuttle = mover.AddComponent<Shuttle>();
        shuttle.offsetAt = t => 0.5f * MathF.Sin(t * 2f);
        var rb = mover.GetComponent<Rigidbody>()!;
        for (int i = 0; i < 90; i++)
        {
            var before = rb.position;
            scene.Frames(1);
            // One frame runs one fixed step, so the last recorded target is the one this step was
            // heading for.
            var target = shuttle.targets[^1];
            Assert.True(Vector3.Distance(target, rb.position) < 1e-4f, $"step {i}: at {rb.position}, target {target}");
            Assert.True(Vector3.Distance(target, mover.Transform.Position) < 1e-4f);
            // The velocity of a kinematic body follows from the move: distance covered in the step
            // times 60.
            Assert.True(Vector3.Distance((target - before) * 60f, rb.velocity) < 1e-2f, $"step {i}: velocity {rb.velocity}");
        }
        // With no move asked for, it stays put.
        scene.World.Destroy(shuttle);
        // This frame lets the removal of the shuttle take effect before the resting pose is read.
        // A move request lasts for one step, so afterwards the velocity must drop to zero.
        scene.Frames(1);
        var resting = rb.position;
        scene.Frames(10);
        Assert.Equal(resting, rb.position);
        Assert.Equal(Vector3.Zero, rb.velocity);
    }

    [Theory]
    [InlineData(0.8f)] // a steady drive along x after a gentle start
    [InlineData(0f)] // back and forth as a sliding shelf does
    public void AKinematicMoverCarriesADynamicBoxOnTopAlongX(float steadySpeed)
    {
        using var scene = new PhysicsScene();
        var shelf = scene.Box("Shelf", new Vector3(0, 1, 0), new Vector3(2, 0.2f, 1), BodyKind.Kinematic);
        var shuttle = shelf.AddComponent<Shuttle>();
        // The steady drive speeds up over the first second and then runs on evenly. Both branches
        // give 0.5 with slope 1 at t = 1, so there is no jerk to shake the box loose. After 240
        // frames, or 4 s, the offset is 0.8 * 3.5 = 2.8, the middle of the range checked at the
        // end. The other curve swings 0.5 each way over 6 s.
        shuttle.offsetAt = steadySpeed > 0f
            ? t => steadySpeed * (t < 1f ? t * t / 2f : t - 0.5f)
            : t => 0.5f * MathF.Sin(t * MathF.PI / 3f);
        // The shelf's top is at 1.1 and the bottle's half height is 0.4, so it starts just
        // touching at 1.5.
        var bottle = scene.Box("Bottle", new Vector3(0, 1.5f, 0), new Vector3(0.3f, 0.8f, 0.3f), BodyKind.Dynamic);
        var log = bottle.AddComponent<ContactLog>();
        float worstSlip = 0f;
        for (int i = 0; i < 240; i++)
        {
            scene.Frames(1);
            // The first half second is left out, giving the box time to settle and pick up the
            // shelf's motion.
            if (i > 30)
                worstSlip = MathF.Max(worstSlip, MathF.Abs(bottle.Transform.Position.X - shelf.Transform.Position.X));
        }
        Assert.True(worstSlip < 0.02f, $"the box slid {worstSlip} on the shelf");
        Assert.InRange(bottle.Transform.Position.Y, 1.49f, 1.51f);
        // A single enter and no exit means that the contact never broke during the ride.
        Assert.Equal(new[] { "enter:Shelf" }, log.Kinds);
        if (steadySpeed > 0f)
            Assert.InRange(bottle.Transform.Position.X, 2.75f, 2.85f);
    }

    [Fact]
    public void AKinematicMoverPushesWhatIsInItsWay()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var pusher = scene.Box("Cleaner", new Vector3(-2, 0.25f, 0), new Vector3(0.5f), BodyKind.Kinematic);
        pusher.AddComponent<Slide>().speed = new Vector3(1.5f, 0, 0);
        var box = scene.Box("Box", new Vector3(0, 0.2f, 0), new Vector3(0.4f), BodyKind.Dynamic);
        float worstOverlap = 0f;
        for (int i = 0; i < 180; i++)
        {
            scene.Frames(1);
            // Front face of the pusher minus rear face of the box. It is negative while they are
            // apart, so only real overlap raises the maximum.
            worstOverlap = MathF.Max(worstOverlap, pusher.Transform.Position.X + 0.25f - (box.Transform.Position.X - 0.2f));
        }
        // 180 frames are 3 s, and 3 * 1.5 from -2 gives 2.5. The box must then be at least the two
        // half widths, 0.25 + 0.2, further on, less the 0.03 of overlap allowed.
        Assert.Equal(2.5f, pusher.Transform.Position.X, 2);
        Assert.True(box.Transform.Position.X > 2.5f + 0.45f - 0.03f, $"box at {box.Transform.Position.X}");
        Assert.True(worstOverlap < 0.03f, $"the pusher sank {worstOverlap} into the box");
    }

    [Fact]
    public void AKinematicMoveRotationTurnsToTheTargetAndTipsWhatStandsOnIt()
    {
        using var scene = new PhysicsScene();
        var shelf = scene.Box("Shelf", new Vector3(0, 1, 0), new Vector3(2, 0.2f, 1), BodyKind.Kinematic);
        var rb = shelf.GetComponent<Rigidbody>()!;
        for (int i = 1; i <= 60; i++)
        {
            // Half a degree per step, or 30 degrees over 60 steps, which gives the constant -30
            // degrees per second checked below.
            var target = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -30f * Euler.Deg2Rad * i / 60f);
            rb.MoveRotation(target);
            scene.Frames(1);
            Assert.True(PhysicsMath.NearlyEqual(target, rb.rotation, 1e-6f), $"step {i}");
            Assert.Equal(-30f * Euler.Deg2Rad, rb.angularVelocity.Z, 3);
        }
        // Euler angles are reported as positive, so a turn of -30 degrees reads as 330.
        Assert.Equal(330f, shelf.Transform.EulerAngles.Z, 1);
    }

    [Fact]
    public void DynamicPhysicsMovesSetThePoseAtTheNextStepAndKeepTheVelocity()
    {
        using var scene = new PhysicsScene();
        scene.Physics.Gravity = Vector3.Zero;
        var bottle = scene.Box("Bottle", Vector3.Zero, new Vector3(0.3f, 0.8f, 0.3f), BodyKind.Dynamic);
        var rb = bottle.GetComponent<Rigidbody>()!;
        rb.velocity = new Vector3(3, 0, 0);
        for (int i = 1; i <= 30; i++)
        {
            // Twelve degrees per step for 30 steps make one full turn, while the linear velocity
            // has to carry on undisturbed: 3 units per second for half a second is 1.5.
            var target = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -12f * i * Euler.Deg2Rad);
            rb.MoveRotation(target);
            scene.Frames(1);
            Assert.True(PhysicsMath.NearlyEqual(target, bottle.Transform.Rotation, 1e-6f), $"step {i}");
        }
        Assert.Equal(3f * 30 / 60f, bottle.Transform.Position.X, 3);
        rb.MovePosition(new Vector3(0, 5, 0));
        // The request is only stored at this point; the pose changes in the next step.
        Assert.NotEqual(new Vector3(0, 5, 0), rb.position);
        scene.Frames(1);
        Assert.Equal(5f, bottle.Transform.Position.Y, 4);
        // The new pose is set first and the step's own motion is added to it, so x ends at 3 / 60
        // = 0.05 and not at 0.
        Assert.Equal(3f / 60f, bottle.Transform.Position.X, 3);
        Assert.Equal(3f, rb.velocity.X, 4);
    }

    public static IEnumerable<object[]> FastApproaches()
    {
        // At 15 units per second a box covers 0.25 per step. Offsets spread between 0 and 0.23
        // make the last step before the plate end at different distances from it.
        foreach (var start in new[] { 0f, 0.03f, 0.07f, 0.11f, 0.13f, 0.19f, 0.23f })
        {
            yield return new object[] { Vector3.UnitY, start, new Vector3(0.1f) };
            yield return new object[] { Vector3.UnitX, start, new Vector3(0.1f) };
            yield return new object[] { Vector3.UnitY, start, new Vector3(0.15f, 0.45f, 0.15f) };
            // This tilted normal has length 1 (0.36 + 0.64), which the placement, the velocity and
            // the dot product in the test rely on.
            yield return new object[] { new Vector3(0.6f, 0.8f, 0f), start, new Vector3(0.15f, 0.45f, 0.15f) };
        }
    }

    [Theory]
    [MemberData(nameof(FastApproaches))]
    public void AFastContinuousBoxNeverPassesThroughAThinOne(Vector3 normal, float startOffset, Vector3 size)
    {
        using var scene = new PhysicsScene();
        // The plate stands upright for the x normal, and gravity would pull the box sideways along
        // it.
        scene.Physics.Gravity = normal == Vector3.UnitX ? Vector3.Zero : new Vector3(0, -25f, 0);
        var plate = scene.Box("Plate", Vector3.Zero, new Vector3(4, 0.1f, 4));
        plate.Transform.Rotation = RotationFromUpTo(normal);
        var box = scene.Box("Bottle", normal * (2f + startOffset), size, BodyKind.Dynamic);
        var rb = box.GetComponent<Rigidbody>()!;
        // Plate and smallest box are 0.1 thick each, so they overlap along only 0.2 of travel,
        // less than the 0.25 of one step. Without continuous detection a step could jump right
        // over the plate.
        rb.continuous = true;
        rb.velocity = -normal * 15f;
        var log = box.AddComponent<ContactLog>();
        float lowest = float.MaxValue;
        for (int i = 0; i < 60; i++)
        {
            scene.Frames(1);
            // Measures the height of the box's centre above the plate's middle along the normal,
            // so one limit, half the plate's thickness, serves every tilt.
            lowest = MathF.Min(lowest, Vector3.Dot(box.Transform.Position, normal));
        }
        Assert.True(lowest > 0.05f, $"the box reached {lowest} along the plate's normal");
        // One landing, however the last step before it fell.
        Assert.Equal(new[] { "enter:Plate" }, log.Kinds);
    }

    [Theory]
    [InlineData(0f, 0f, 2.9f)] // ice on ice keeps sliding
    [InlineData(0f, 0.6f, 0.9f)] // the rougher surface decides
    [InlineData(1f, 1f, 0.5f)]
    public void FrictionOfTheRougherColliderSlowsASlidingBox(float boxFriction, float floorFriction, float farthest)
    {
        using var scene = new PhysicsScene();
        scene.Floor().GetComponent<BoxCollider>()!.friction = floorFriction;
        var box = scene.Box("Box", new Vector3(0, 0.2f, 0), new Vector3(0.4f), BodyKind.Dynamic);
        box.GetComponent<BoxCollider>()!.friction = boxFriction;
        var rb = box.GetComponent<Rigidbody>()!;
        // Lets the box settle on the floor first, so that friction acts from the start of the
        // slide.
        scene.Frames(10);
        rb.velocity = new Vector3(3, 0, 0);
        scene.Seconds(1f);
        // The expected value also picks the check: above 2 it is the least distance of a nearly
        // free slide (3 units in 1 s), otherwise the greatest distance of a braked one.
        if (farthest > 2f)
            Assert.InRange(box.Transform.Position.X, farthest, 3.1f);
        else
            Assert.InRange(box.Transform.Position.X, 0.1f, farthest);
    }

    [Theory]
    [InlineData(0f, 0f, 0.05f)]
    [InlineData(0.8f, 4f, 99f)]
    public void BouncinessReturnsTheImpactSpeed(float bounciness, float leastRebound, float mostRebound)
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var box = scene.Box("Ball", new Vector3(0, 2, 0), new Vector3(0.3f), BodyKind.Dynamic);
        box.GetComponent<BoxCollider>()!.bounciness = bounciness;
        var rb = box.GetComponent<Rigidbody>()!;
        float rebound = 0f;
        for (int i = 0; i < 90; i++)
        {
            scene.Frames(1);
            // The speed is negative during the fall, so the maximum catches only the upward speed
            // after the impact. The upper limit of 99 in the bouncy case leaves it practically
            // unbounded.
            rebound = MathF.Max(rebound, rb.velocity.Y);
        }
        Assert.InRange(rebound, leastRebound, mostRebound);
    }

    [Fact]
    public void TwoRunsOfTheSameSceneAreIdentical()
    {
        // Compares the complete text of two fresh runs, so poses and events must match exactly,
        // without tolerance.
        Assert.Equal(Run(), Run());
    }

    private static string Run()
    {
        using var scene = new PhysicsScene(seed: 3);
        scene.Floor();
        // Fixed seeds give both runs the same starting layout, leaving the simulation as the only
        // source of a difference.
        var random = new Random(11);
        var bodies = new List<GameObject>();
        for (int i = 0; i < 25; i++)
        {
            // Heights rise by 0.35 while the boxes are 0.5 tall, so neighbours can start out
            // overlapping and the pile has many contacts to resolve.
            var go = scene.Box($"Box{i}", new Vector3((float)random.NextDouble() * 2f, 0.5f + i * 0.35f, (float)random.NextDouble()), new Vector3(0.3f, 0.5f, 0.3f), BodyKind.Dynamic);
            go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (float)random.NextDouble());
            go.GetComponent<Rigidbody>()!.continuous = i % 3 == 0;
            go.AddComponent<ContactLog>();
            bodies.Add(go);
        }
        var sweeper = scene.Box("Sweeper", new Vector3(-3, 0.3f, 0.5f), new Vector3(0.4f, 0.6f, 3f), BodyKind.Kinematic);
        sweeper.AddComponent<Slide>().speed = new Vector3(1f, 0, 0);
        scene.Box("Zone", new Vector3(1, 0.5f, 0.5f), new Vector3(1, 1, 1), trigger: true).AddComponent<ContactLog>();
        scene.Seconds(4f);
        var text = new System.Text.StringBuilder();
        foreach (var go in bodies)
        {
            var p = go.Transform.Position;
            var q = go.Transform.Rotation;
            // Writes the raw bits of the floats, so that even a difference in the last bit shows,
            // which rounded decimals could hide.
            text.Append($"{BitConverter.SingleToInt32Bits(p.X):X8}{BitConverter.SingleToInt32Bits(p.Y):X8}{BitConverter.SingleToInt32Bits(p.Z):X8}{BitConverter.SingleToInt32Bits(q.W):X8};");
            // Adds each event with its frame in logged order, so a changed callback order fails
            // even if the poses agree.
            foreach (var e in go.GetComponent<ContactLog>()!.Entries)
                text.Append($"{e.Kind}:{e.Other}@{e.Frame},");
            text.Append('\n');
        }
        return text.ToString();
    }

    /// <summary>
    /// Gives the rotation that turns +Y onto a normal of length 1. For +X the axis is -Z and the
    /// angle 90 degrees.
    /// </summary>
    private static Quaternion RotationFromUpTo(Vector3 normal)
    {
        var axis = Vector3.Cross(Vector3.UnitY, normal);
        // A normal along Y gives a cross product of zero, which cannot be normalized; no turn is
        // needed for +Y.
        if (axis.LengthSquared() < 1e-8f)
            return Quaternion.Identity;
        // Rounding can push the dot product just past 1, where Acos returns NaN, hence the clamp.
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.UnitY, normal), -1f, 1f));
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle);
    }
}
