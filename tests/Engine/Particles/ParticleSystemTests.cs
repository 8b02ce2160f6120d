/*
 * Plays particle systems in a seeded World and checks emission counts, lifetimes, motion, colour
 * and size, and the playback calls. Most tests configure a system through System, advance time
 * with Run or world.Frame, and then read ParticleCount or the snapshot taken by Live. Counts can
 * stand for emission because the default lifetime of ten seconds outlasts most runs; tests about
 * dying set shorter lives. Two tests leave this path: one calls Simulate to control the frame
 * lengths itself, and the shape test samples a ParticleShape with no system at all.
 */
using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Particles;
using Upright.Engine.Tweening;
using Xunit;

namespace Upright.Tests.Engine.Particles;

public class ParticleSystemTests
{
    /// <summary>
    /// An eighth of a second is exact in binary, so summed frames land exactly on times such as 0.5
    /// and 1 and the boundary checks do not depend on rounding.
    /// </summary>
    private const float Step = 0.125f;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no particles or clock time
    /// carry over. The fixed seed makes the random ranges repeat from run to run.
    /// </summary>
    private readonly World world = new(seed: 7) { RethrowExceptions = true };

    /// <summary>
    /// Advances by whole frames only, so a time that is not a multiple of the step moves to the
    /// nearest frame count.
    /// </summary>
    private void Run(float seconds, float step = Step)
    {
        // Rounding rather than truncating matters for steps like 1/60, where the quotient can come
        // out just below the whole number and a frame would be lost.
        int frames = (int)MathF.Round(seconds / step);
        for (int i = 0; i < frames; i++)
            world.Frame(step);
    }

    // A still, long-lived system that emits only what a test asks for.
    private ParticleSystem System(Action<ParticleSystem>? setup = null, string name = "Fx")
    {
        var go = world.CreateObject(name);
        // The object stays inactive until setup has run, so activation starts the system with its
        // final settings and not with half of them.
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.rateOverTime = 0f;
        ps.startLifetime = new Vector2(10f, 10f);
        ps.startSpeed = Vector2.Zero;
        ps.duration = 5f;
        // Runs after the quiet defaults, so a test overrides only what it cares about.
        setup?.Invoke(ps);
        go.SetActive(true);
        return ps;
    }

    /// <summary>
    /// The buffer is sized to the live count, so it has no empty slots at the end. It is a
    /// snapshot: call it again after a frame to see new values.
    /// </summary>
    private static Particle[] Live(ParticleSystem ps)
    {
        var buffer = new Particle[ps.ParticleCount];
        ps.GetParticles(buffer);
        return buffer;
    }

    /// <summary>
    /// Each row holds the bursts, whether the system loops, the seconds to run and the count
    /// expected. In the row with cycles, 4 particles leave at 0.2, 0.3 and 0.4 seconds, which makes
    /// 12 by 0.5.
    /// </summary>
    public static TheoryData<ParticleBurst[], bool, float, int> Bursts => new()
    {
        { [new(0f, 30)], false, Step, 30 },
        { [new(0f, 10), new(0.5f, 5)], false, 0.25f, 10 },
        { [new(0f, 10), new(0.5f, 5)], false, 0.75f, 15 },
        { [new(0.2f, 4, cycles: 3, interval: 0.1f)], false, 0.5f, 12 },
        // A looping pass of one second fires its burst at 0, 1 and 2.
        { [new(0f, 5)], true, 2.5f, 15 },
        // A burst timed after the end of the pass never fires.
        { [new(0f, 3), new(6f, 50)], false, 8f, 3 },
    };

    [Theory]
    [MemberData(nameof(Bursts))]
    public void Bursts_emit_exactly_their_counts(ParticleBurst[] bursts, bool looping, float seconds, int expected)
    {
        var ps = System(p =>
        {
            p.bursts = bursts;
            p.looping = looping;
            // The looping row needs a pass of one second to repeat within its run; the others need
            // a pass that ends before the burst timed at 6 seconds.
            p.duration = looping ? 1f : 5f;
            // Longer than the longest run of 8 seconds, so nothing dies and the live count equals
            // the number emitted.
            p.startLifetime = new Vector2(20f, 20f);
        });
        Run(seconds);
        Assert.Equal(expected, ps.ParticleCount);
    }

    /// <summary>
    /// The steps differ on purpose: 60 a second at 1/60 gives one particle a frame, while 25 a
    /// second at 0.1 gives 2.5, so the fraction has to carry over between frames to reach 10.
    /// </summary>
    [Theory]
    [InlineData(8f, Step, 1f, 8)]
    [InlineData(60f, 1f / 60f, 2f, 120)]
    [InlineData(25f, 0.1f, 0.4f, 10)]
    public void Emission_over_time_emits_rate_times_time(float rate, float step, float seconds, int expected)
    {
        var ps = System(p => p.rateOverTime = rate);
        Run(seconds, step);
        // One fewer is allowed because rounding in the summed time can leave the last particle
        // just short of due.
        Assert.InRange(ps.ParticleCount, expected - 1, expected);
    }

    [Fact]
    public void A_stream_from_a_moving_emitter_spreads_along_its_path()
    {
        var ps = System(p =>
        {
            p.rateOverTime = 600f;
            p.simulationSpace = ParticleSimulationSpace.World;
        });
        // This frame settles the emitter at the origin. Its particles are cleared so that only
        // those born during the move are measured.
        world.Frame(Step);
        ps.Clear();
        ps.Transform.Position = new Vector3(10, 0, 0);
        world.Frame(Step);
        var xs = Live(ps).Select(p => p.Position.X).ToArray();
        // 600 a second for 0.125 seconds is 75 particles. Spread over 10 units they lie about 0.13
        // apart, so both ends of the path must be populated; births at the final position alone
        // would put the minimum at 10.
        Assert.Equal(75, xs.Length);
        Assert.InRange(xs.Min(), 0f, 1f);
        Assert.InRange(xs.Max(), 9f, 10f);
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_lives_and_a_finished_system_stops()
    {
        var ps = System(p =>
        {
            p.looping = false;
            p.duration = 0.5f;
            p.bursts = [new(0f, 10)];
            p.startLifetime = new Vector2(0.5f, 1f);
        });
        // The shortest life is 0.5 seconds, so all ten are still alive at 0.375.
        Run(0.375f);
        Assert.Equal(10, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
        // At 0.875 seconds the pass of 0.5 is over and some of the random lives have ended. The
        // system no longer emits but counts as playing while particles remain.
        Run(0.5f);
        Assert.InRange(ps.ParticleCount, 1, 9);
        Assert.True(ps.IsPlaying);
        Assert.False(ps.IsEmitting);
        // This brings the time to 1.125 seconds, past the longest life of 1.
        Run(0.25f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Stop_ends_emission_at_once_and_lets_live_particles_finish()
    {
        var ps = System(p =>
        {
            p.rateOverTime = 16f;
            p.startLifetime = new Vector2(1f, 1f);
        });
        // With one-second lives the count levels off at about rate times life, 16, instead of
        // growing to 24.
        Run(1.5f);
        int before = ps.ParticleCount;
        Assert.InRange(before, 15, 16);

        // An explicit Stop clears IsPlaying at once even with particles alive, unlike a system
        // that finishes its pass by itself.
        ps.Stop();
        Assert.False(ps.IsPlaying);
        Assert.Equal(before, ps.ParticleCount);
        Run(0.5f);
        // The particles' ages are spread evenly over a second, so about half have died after 0.5
        // seconds; the extra one absorbs rounding.
        Assert.InRange(ps.ParticleCount, 1, before / 2 + 1);
        Run(0.625f);
        Assert.Equal(0, ps.ParticleCount);

        ps.Play();
        Run(0.5f);
        Assert.True(ps.ParticleCount > 0);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Emit_works_on_a_stopped_system_and_respects_the_cap()
    {
        var ps = System(p =>
        {
            // Without this the burst below would fire on activation and hide what Emit does.
            p.playOnAwake = false;
            p.maxParticles = 50;
            p.bursts = [new(0f, 200)];
        });
        Run(0.5f);
        Assert.Equal(0, ps.ParticleCount);
        ps.Emit(30);
        Assert.Equal(30, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        // Only 20 places are left under the cap of 50, so the rest of the request is dropped.
        ps.Emit(100);
        Assert.Equal(50, ps.ParticleCount);

        // Emptied first, so the 50 counted after Play come from the burst of 200 cut to the cap
        // and not from the earlier Emit calls.
        ps.Clear();
        ps.Play();
        Run(Step);
        Assert.Equal(50, ps.ParticleCount);
        // Lowering the cap below the live count takes effect by the time the next Emit returns: 50
        // particles become 20.
        ps.maxParticles = 20;
        ps.Emit(1);
        Assert.Equal(20, ps.ParticleCount);
    }

    [Fact]
    public void Particles_in_world_space_stay_behind_and_local_ones_move_with_the_object()
    {
        var inWorld = System(p => p.simulationSpace = ParticleSimulationSpace.World, "World");
        var inLocal = System(p => p.simulationSpace = ParticleSimulationSpace.Local, "Local");
        inWorld.Emit(3);
        inLocal.Emit(3);
        Run(0.25f);

        var moved = new Vector3(4, 1, 0);
        inWorld.Transform.Position = moved;
        inLocal.Transform.Position = moved;
        // The turn makes the local case depend on the whole transform, not just its position.
        // These particles sit at the emitter's own origin, so they should still land on the moved
        // point.
        inLocal.Transform.LocalRotation = Euler.ToQuaternion(0, 90, 0);
        Run(0.25f);

        // Positions are stored in each system's simulation space, so both go through
        // SimulationToWorld before they are compared with world points.
        Assert.All(Live(inWorld), p => Assert.Equal(Vector3.Zero, Vector3.Transform(p.Position, inWorld.SimulationToWorld)));
        Assert.All(Live(inLocal), p => Assert.True(Vector3.Distance(moved, Vector3.Transform(p.Position, inLocal.SimulationToWorld)) < 1e-4f));
    }

    [Fact]
    public void Gravity_pulls_in_world_terms_whichever_way_a_local_system_is_turned()
    {
        var upright = System(p => p.gravityModifier = 1f, "Upright");
        var flipped = System(p =>
        {
            p.gravityModifier = 1f;
            // Turned upside down, a local system would send its particle up to about +4.9 if
            // gravity were applied along its own axes.
            p.Transform.LocalRotation = Euler.ToQuaternion(0, 0, 180);
        }, "Flipped");
        var dragged = System(p =>
        {
            p.gravityModifier = 1f;
            p.drag = 2f;
            p.simulationSpace = ParticleSimulationSpace.World;
        }, "Dragged");
        upright.Emit(1);
        flipped.Emit(1);
        dragged.Emit(1);
        Run(1f, 1f / 60f);

        Vector3 WorldPosition(ParticleSystem ps) => Vector3.Transform(Live(ps)[0].Position, ps.SimulationToWorld);
        // Free fall for one second covers 9.81 / 2 = 4.905 units; the range leaves room for the
        // error of 1/60 steps.
        Assert.InRange(WorldPosition(upright).Y, -5.2f, -4.7f);
        Assert.InRange(WorldPosition(flipped).Y, -5.2f, -4.7f);
        // Air resistance keeps it slower than a free fall.
        var fall = Live(dragged)[0].Velocity.Y;
        // With drag 2 the speed tends to 9.81 / 2 = 4.905 and reaches about 4.24 after one second.
        // The system simulates in world space, so its velocity needs no conversion.
        Assert.InRange(fall, -9.81f / 2f * 1.05f, -2f);
    }

    [Fact]
    public void Particles_born_inside_a_long_frame_move_as_if_stepped_all_along()
    {
        // A stall before the first frame must not fling a burst away from the emitter.
        ParticleSystem Burst(string name) => System(p =>
        {
            // Both systems share the seed, so their bursts match and only the way time is cut up
            // differs.
            p.seed = 5;
            p.bursts = [new(0f, 40)];
            p.startSpeed = new Vector2(8f, 12f);
            p.shape = new ParticleShape { kind = ParticleShapeKind.Cone, angle = 20f };
            p.gravityModifier = 0.5f;
            p.drag = 4f;
        }, name);
        var smooth = Burst("Smooth");
        for (int i = 0; i < 30; i++)
            smooth.Simulate(1f / 60f);
        var stalled = Burst("Stalled");
        // One step of 1/3 and ten of 1/60 add up to the same half second as the thirty steps
        // above.
        stalled.Simulate(1f / 3f);
        for (int i = 0; i < 10; i++)
            stalled.Simulate(1f / 60f);

        float Height(ParticleSystem ps) => Live(ps).Average(p => p.Position.Y);
        Assert.Equal(40, stalled.ParticleCount);
        // Drag makes step length matter: at speed 10 with drag 4, a single undamped step of 1/3
        // would cover 3.3 units, while continuous damping gives about 1.8, gravity aside.
        Assert.InRange(Height(stalled), Height(smooth) * 0.85f, Height(smooth) * 1.15f);
    }

    [Fact]
    public void Get_and_set_round_trip_and_set_particles_obey_the_cap()
    {
        var ps = System(p =>
        {
            p.maxParticles = 8;
            p.startColor = new Color(1, 0, 0);
            p.colorOverLifetime = [new(0f, Color.White), new(1f, Color.White.WithAlpha(0f))];
        });
        ps.Emit(5);
        var buffer = new Particle[16];
        // The return value is the number copied, limited by both the live count and the length of
        // the span.
        Assert.Equal(5, ps.GetParticles(buffer));
        Assert.Equal(2, ps.GetParticles(buffer.AsSpan(0, 2)));

        ps.GetParticles(buffer);
        buffer[0].Position = new Vector3(1, 2, 3);
        buffer[0].Velocity = new Vector3(0, 1, 0);
        buffer[0].StartColor = new Color(0, 0, 1);
        // A particle with no life left is still stored by SetParticles and read back below; the
        // next frame removes it, leaving four of five.
        buffer[1].RemainingLifetime = 0f;
        buffer[2].RemainingLifetime = buffer[2].StartLifetime / 2f;
        ps.SetParticles(buffer, 5);

        var back = Live(ps);
        Assert.Equal(buffer.AsSpan(0, 5).ToArray().Select(p => (p.Position, p.Velocity, p.StartColor, p.RemainingLifetime)),
            back.Select(p => (p.Position, p.Velocity, p.StartColor, p.RemainingLifetime)));
        // Color is already up to date before any frame runs: it combines the new StartColor with
        // the fade at the particle's age, so half a life left gives alpha 0.5.
        Assert.Equal(new Color(0, 0, 1), back[0].Color);
        Assert.Equal(0.5f, back[2].Color.A, 4);

        world.Frame(Step);
        Assert.Equal(4, ps.ParticleCount);
        // A velocity of 1 along y for 0.125 seconds moves it from 2 to 2.125, exact in binary, so
        // plain equality works.
        Assert.Contains(Live(ps), p => p.Position == new Vector3(1, 2 + Step, 3));

        // All sixteen slots get life here, including those never filled, so only the cap of 8 can
        // limit the result.
        ps.SetParticles(buffer.Select(p => p with { RemainingLifetime = 5f }).ToArray(), 16);
        Assert.Equal(8, ps.ParticleCount);
        ps.SetParticles(buffer, 0);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Colour_and_size_change_over_each_particles_life()
    {
        var ps = System(p =>
        {
            p.startLifetime = new Vector2(1f, 1f);
            p.startSize = new Vector2(2f, 2f);
            p.startColor = new Color(1, 0.5f, 0);
            // The keys are given out of time order on purpose. Sorted, they hold white up to half
            // the life and then fade to clear at the end.
            p.colorOverLifetime = [new(1f, Color.White.WithAlpha(0f)), new(0.5f, Color.White)];
            p.sizeOverLifetime = new EaseCurve(false, new Vector2(0, 1), new Vector2(1, 0));
        });
        ps.Emit(1);
        Run(0.25f);
        var p = Live(ps)[0];
        // At a quarter of the life the size curve gives 0.75, so 2 becomes 1.5, and the colour is
        // still ahead of its first key.
        Assert.Equal(1.5f, p.Size, 4);
        Assert.Equal(new Color(1, 0.5f, 0), p.Color);
        Run(0.5f);
        p = Live(ps)[0];
        // At 0.75 of the life the size is 2 × 0.25 and the fade from 0.5 to 1 is half done.
        // StartSize keeps the value from birth.
        Assert.Equal(0.5f, p.Size, 4);
        Assert.Equal(0.5f, p.Color.A, 4);
        Assert.Equal(2f, p.StartSize);
    }

    /// <summary>
    /// The string selects the checks in the switch of the test below, so a new row needs a matching
    /// case there.
    /// </summary>
    public static TheoryData<ParticleShape, string> Shapes => new()
    {
        { new() { kind = ParticleShapeKind.Cone, angle = 30f }, "cone" },
        { new() { kind = ParticleShapeKind.Cone, angle = 40f, radius = 0.5f }, "wide cone" },
        { new() { kind = ParticleShapeKind.Sphere, radius = 2f }, "sphere" },
        { new() { kind = ParticleShapeKind.Hemisphere, radius = 1f, shell = true }, "dome" },
        { new() { kind = ParticleShapeKind.Box, size = new Vector3(2, 0, 4), angle = 0f }, "box" },
        { new() { kind = ParticleShapeKind.Circle, angle = 45f, radius = 3f }, "fan" },
        { new() { kind = ParticleShapeKind.Circle, angle = 180f, radius = 2f, shell = true }, "ring" },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_shape_places_and_aims_particles_inside_its_bounds(ParticleShape shape, string what)
    {
        var random = new GameRandom(3);
        for (int i = 0; i < 500; i++)
        {
            shape.Sample(random, out var pos, out var dir);
            // Holds for all shapes, so a start speed can scale the direction directly.
            Assert.Equal(1f, dir.Length(), 3);
            switch (what)
            {
                case "cone":
                    Assert.Equal(Vector3.Zero, pos);
                    // For a unit direction, y is the cosine of its angle from straight up, so a
                    // 30° cone needs y of at least about 0.866.
                    Assert.True(dir.Y >= MathF.Cos(30f * Euler.Deg2Rad) - 1e-5f);
                    break;
                case "wide cone":
                    Assert.Equal(0f, pos.Y);
                    Assert.True(new Vector2(pos.X, pos.Z).Length() <= 0.5f + 1e-5f);
                    Assert.True(dir.Y >= MathF.Cos(40f * Euler.Deg2Rad) - 1e-5f);
                    // Tilted away from the centre line, like a cone widening from its base.
                    Assert.True(pos.X * dir.X + pos.Z * dir.Z >= -1e-6f);
                    break;
                case "sphere":
                    Assert.True(pos.Length() <= 2f + 1e-5f);
                    // A point at the centre has no outward direction to compare, so it is let
                    // through; elsewhere the direction must follow the offset from the centre.
                    Assert.True(pos.Length() < 1e-5f || Vector3.Dot(Vector3.Normalize(pos), dir) > 0.9999f);
                    break;
                case "dome":
                    Assert.Equal(1f, pos.Length(), 4);
                    Assert.True(pos.Y >= 0f);
                    break;
                case "fan":
                    // Flat on the screen, within 45° of straight up, starting out along its way.
                    Assert.Equal(0f, dir.Z);
                    Assert.True(dir.Y >= MathF.Cos(45f * Euler.Deg2Rad) - 1e-5f);
                    Assert.True(pos.Length() <= 3f + 1e-5f);
                    Assert.True(pos.Length() < 1e-5f || Vector3.Dot(Vector3.Normalize(pos), dir) > 0.9999f);
                    break;
                case "ring":
                    Assert.Equal(0f, pos.Z);
                    Assert.Equal(2f, pos.Length(), 4);
                    break;
                case "box":
                    // The size is a full extent: 2 by 4 gives half extents of 1 and 2, and the
                    // zero height keeps y at 0.
                    Assert.InRange(pos.X, -1f, 1f);
                    Assert.InRange(pos.Z, -2f, 2f);
                    Assert.Equal(0f, pos.Y);
                    Assert.Equal(Vector3.UnitY, dir);
                    break;
            }
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles_and_another_seed_others()
    {
        ParticleSystem Make(int seed, string name) => System(p =>
        {
            p.seed = seed;
            p.rateOverTime = 30f;
            p.startSpeed = new Vector2(1f, 4f);
            p.startLifetime = new Vector2(0.5f, 2f);
            p.gravityModifier = 0.5f;
            p.turbulence = 1f;
            p.shape = new ParticleShape { kind = ParticleShapeKind.Sphere, radius = 1f };
        }, name);
        var a = Make(42, "A");
        var b = Make(42, "B");
        var c = Make(43, "C");
        // All three run in one world in the same frames, so equal results for the first two show
        // that the seed decides, not the name or the order of creation.
        Run(3f, 1f / 60f);
        Assert.Equal(Live(a), Live(b));
        Assert.NotEqual(Live(a).Select(p => p.Position), Live(c).Select(p => p.Position));
    }

    [Fact]
    public void Nothing_is_emitted_during_the_start_delay()
    {
        var ps = System(p =>
        {
            p.startDelay = 0.5f;
            p.bursts = [new(0f, 7)];
        });
        // At 0.375 seconds the delay is still running, yet the system counts as playing. Burst
        // times count from the end of the delay, so the one at 0 has fired by 0.625.
        Run(0.375f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
        Run(0.25f);
        Assert.Equal(7, ps.ParticleCount);
    }

    [Fact]
    public void Deactivating_clears_and_activating_plays_the_burst_again()
    {
        var ps = System(p => p.bursts = [new(0f, 12)]);
        Run(0.25f);
        ps.GameObject.SetActive(false);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        // Time passing while inactive must not count: one frame after activation there are exactly
        // 12 particles from a fresh pass.
        Run(0.25f);
        ps.GameObject.SetActive(true);
        Run(Step);
        Assert.Equal(12, ps.ParticleCount);
    }

    [Fact]
    public void Particles_run_in_game_time_unless_set_to_real_time()
    {
        var game = System(p => p.rateOverTime = 8f, "Game");
        var real = System(p =>
        {
            p.rateOverTime = 8f;
            p.unscaledTime = true;
        }, "Real");
        // Stops game time only. Frames still pass their full step to systems on unscaled time, so
        // 8 a second gives 8.
        world.Time.TimeScale = 0f;
        Run(1f);
        Assert.Equal(0, game.ParticleCount);
        Assert.Equal(8, real.ParticleCount);
    }

    [Fact]
    public void Copies_of_a_template_play_on_their_own()
    {
        // Built outside the world, so it serves only as the source for Instantiate and is not
        // stepped itself.
        var template = new GameObject("Sparks");
        var ps = template.AddComponent<ParticleSystem>();
        ps.rateOverTime = 0f;
        ps.bursts = [new(0f, 6)];
        ps.startLifetime = new Vector2(10f, 10f);
        ps.shape = new ParticleShape { kind = ParticleShapeKind.Sphere, radius = 3f };

        var one = world.Instantiate(template).GetComponent<ParticleSystem>()!;
        Run(0.25f);
        var two = world.Instantiate(template).GetComponent<ParticleSystem>()!;
        one.Stop(clear: true);
        Run(Step);
        Assert.Equal(0, one.ParticleCount);
        Assert.Equal(6, two.ParticleCount);
        // The shape is a reference object. Were it shared, changing it on one copy would change
        // the template and the other copies too.
        Assert.NotSame(ps.shape, two.shape);
        Assert.Equal(3f, two.shape.radius);
    }
}
