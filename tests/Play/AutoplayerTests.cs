/*
 * Runs the autoplayer's search and replay on small courses of boxes, where the right answer can be
 * worked out from the layout. Course.Boot makes a new world for each run, and Won and Lost read
 * the run state stored in that world, so runs on different threads do not mix their results. Find
 * hands all three to the search, while Replay plays a given list of tap frames. The tests go from
 * single and double jumps to dead ends, goals out of reach, thread counts and worlds that differ
 * between boots.
 */
using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Hosting;
using Upright.Engine.Physics;
using Upright.Game.Bottle;
using Upright.Play;
using Upright.Tests.Game.Rooms;
using Xunit;

namespace Upright.Tests.Play;

public class AutoplayerTests
{
    /// <summary>A row of boxes on a floor that crashes the bottle; won standing at or past <see cref="GoalX"/>.</summary>
    private sealed class Course
    {
        /// <summary>
        /// Centre x, height of the upper face above the floor, and width. The bottle starts on the
        /// first, so a course needs at least one.
        /// </summary>
        private readonly (float x, float top, float width)[] tops;
        private readonly List<(Vector3 min, Vector3 max)> hazards = new();
        private int boots;

        public Course(float goalX, params (float x, float top, float width)[] tops)
        {
            GoalX = goalX;
            this.tops = tops;
        }

        public float GoalX { get; }

        public int Boots => boots;

        /// <summary>Raises the second top by this much on every boot: a world that does not repeat.</summary>
        public float DriftPerBoot { get; set; }

        /// <summary>
        /// Adds a box from min to max on the floor's layer, so it crashes the bottle as the floor
        /// does. Call it before the first boot, since Boot reads the list, possibly on several
        /// threads.
        /// </summary>
        public Course Hazard(Vector3 min, Vector3 max)
        {
            hazards.Add((min, max));
            return this;
        }

        public HeadlessHost Boot()
        {
            // The search boots runs on several threads at once.
            int boot = Interlocked.Increment(ref boots) - 1;
            return PlaytestWorld.Boot(ShippedRooms.Content, world =>
            {
                // The floor's upper face is at y = -0.25 + 0.25 = 0. Each top stands on it, which
                // is why its centre is at half its height.
                Box(world, "Floor", new Vector3(10f, -0.25f, 0f), new Vector3(40f, 0.5f, 4f), Layers.Ground);
                for (int i = 0; i < tops.Length; i++)
                {
                    var (x, top, width) = tops[i];
                    if (i == 1)
                        top += DriftPerBoot * boot;
                    Box(world, $"Top{i}", new Vector3(x, top / 2f, 0f), new Vector3(width, top, 1f), Layers.Default);
                }
                foreach (var (min, max) in hazards)
                    Box(world, "Hazard", (min + max) / 2f, max - min, Layers.Ground);
                var bottle = world.Instantiate(ShippedRooms.Content.LoadTemplate(RoomPlaytest.BottleTemplate)).GetComponent<BottleControl>();
                var spawn = world.CreateObject("Spawn");
                spawn.Transform.Position = new Vector3(tops[0].x, tops[0].top, 0f);
                var driver = world.CreateObject("Driver");
                // Kept inactive until the bottle and the spawn point are set, so the sandbox does
                // not become active without them.
                driver.SetActive(false);
                var sandbox = driver.AddComponent<BottleSandbox>();
                sandbox.bottle = bottle;
                sandbox.spawnPoint = spawn.Transform;
                driver.SetActive(true);
                world.Instances.Set(new PlaytestRunState { Bottle = bottle, GoalX = GoalX });
            });
        }

        public bool Won(HeadlessHost host) => PlaytestRunState.Of(host).Won(host);

        public bool Lost(HeadlessHost host) => PlaytestRunState.Of(host).Lost();

        public AutoplayResult Find(AutoplayOptions? options = null) => Autoplayer.Find(Boot, Won, Lost, options);

        private static void Box(World world, string name, Vector3 centre, Vector3 size, int layer)
        {
            var go = world.CreateObject(name);
            go.Layer = layer;
            go.Transform.Position = centre;
            go.AddComponent<BoxCollider>().size = size;
        }
    }

    [Fact]
    public void Tops_a_single_jump_apart_are_crossed_with_one_tap_each_and_the_taps_win_again()
    {
        // The tops span -0.6 to 0.6, 1.7 to 2.9 and 4.05 to 5.25, so each gap is a little over 1
        // and the goal at 4.3 lies on the third.
        var course = new Course(4.3f, (0f, 1f, 1.2f), (2.3f, 1f, 1.2f), (4.65f, 1f, 1.2f));

        var result = course.Find();

        Assert.True(result.Won, result.ToString());
        Assert.Equal(2, result.TapFrames.Count);
        Assert.True(result.TapFrames[1] - result.TapFrames[0] > 40, "the second tap is a jump of its own, after a landing");
        // The last recorded landing is on the middle top, so the arrival that wins has no entry of
        // its own.
        Assert.Equal(2, result.Landings.Count);
        Assert.InRange(result.Landings[1].X, 1.9f, 2.9f);
        Assert.Equal(AutoplayOutcome.Won, Autoplayer.Replay(course.Boot, course.Won, course.Lost, result.TapFrames).Outcome);
    }

    [Fact]
    public void A_gap_too_long_for_one_jump_is_crossed_with_a_tap_in_the_air()
    {
        // The gap runs from 0.6 to 3.4, or 2.8 units.
        var course = new Course(3.6f, (0f, 1f, 1.2f), (4f, 1f, 1.2f));

        var result = course.Find();

        Assert.True(result.Won, result.ToString());
        var taps = Assert.Single(new[] { result.TapFrames }, t => t.Count == 2);
        Assert.InRange(taps[1] - taps[0], 6, 48);
    }

    [Fact]
    public void A_gap_no_jump_can_cross_is_reported_with_how_far_the_bottle_got()
    {
        // The second top ends at 2.9 and the third starts at 8.4, so the furthest x reported must
        // lie on the second.
        var course = new Course(8f, (0f, 1f, 1.2f), (2.3f, 1f, 1.2f), (9f, 1f, 1.2f));

        var result = course.Find(new AutoplayOptions { Waits = [0] });

        Assert.False(result.Won);
        Assert.InRange(result.FurthestX, 1.9f, 2.9f);
        Assert.Contains("no taps get past", result.Failure);
        Assert.True(result.Simulations > 40, "every single and double tap from both tops was tried");
    }

    [Fact]
    public void A_top_that_leads_nowhere_is_left_for_a_longer_first_jump()
    {
        // The low box is the nearest landing, but a hazard over the way on from it catches
        // every jump made from it; only a double jump from the start clears the hazard.
        var course = new Course(3.9f, (0f, 1f, 1.2f), (2.45f, 0.5f, 0.8f), (4.5f, 1f, 1.2f))
            .Hazard(new Vector3(2.95f, 2.5f, -1f), new Vector3(3.6f, 3f, 1f));

        // Shows that one tap reaches the low box, which spans 2.05 to 2.85, and that the bottle
        // settles there without winning or losing. Its absence from the route found below is
        // therefore the search's choice, not a landing it could not make.
        var nearest = Autoplayer.Replay(course.Boot, course.Won, course.Lost, [21]);
        Assert.Equal(AutoplayOutcome.Settled, nearest.Outcome);
        Assert.InRange(nearest.Last.X, 2.05f, 2.85f);

        var result = course.Find();

        Assert.True(result.Won, result.ToString());
        Assert.DoesNotContain(result.Landings, l => l.X is > 2f and < 2.9f);
        Assert.Equal(2, result.TapFrames.Count);
    }

    [Fact]
    public void The_search_finds_the_same_taps_with_one_thread_as_with_many()
    {
        // Backtracking and a double jump: the order the side-by-side runs finish in must not matter.
        var course = new Course(3.9f, (0f, 1f, 1.2f), (2.45f, 0.5f, 0.8f), (4.5f, 1f, 1.2f))
            .Hazard(new Vector3(2.95f, 2.5f, -1f), new Vector3(3.6f, 3f, 1f));

        // One course serves all three searches. DriftPerBoot is 0, so the growing boot count does
        // not change the world.
        var alone = course.Find(new AutoplayOptions { Threads = 1 });
        var together = course.Find(new AutoplayOptions { Threads = 8, Speculate = false });
        var ahead = course.Find(new AutoplayOptions { Threads = 8, Speculate = true });

        Assert.True(alone.Won, alone.ToString());
        foreach (var other in new[] { together, ahead })
        {
            Assert.Equal(alone.TapFrames, other.TapFrames);
            Assert.Equal(alone.Landings, other.Landings);
        }
        Assert.Equal(alone.Simulations, together.Simulations);
        // Runs played ahead only ever add to the count; they never change what is found.
        Assert.True(ahead.Simulations >= alone.Simulations, $"{ahead.Simulations} runs with speculation, {alone.Simulations} without");
    }

    [Fact]
    public void A_world_that_does_not_repeat_from_boot_is_reported_not_searched()
    {
        // The second top is 1.00 high on the first boot, 1.02 on the second and 1.04 on the third,
        // so the same taps meet a different course each time.
        var course = new Course(4.3f, (0f, 1f, 1.2f), (2.3f, 1f, 1.2f), (4.65f, 1f, 1.2f)) { DriftPerBoot = 0.02f };

        var e = Assert.Throws<InvalidOperationException>(() => course.Find());

        Assert.Contains("does not repeat from boot", e.Message);
    }

    [Fact]
    public void Taps_must_be_given_in_order()
    {
        var course = new Course(4.3f, (0f, 1f, 1.2f), (2.3f, 1f, 1.2f));
        // Falling tap frames are refused with an exception, not sorted or played as they are.
        Assert.Throws<ArgumentException>(() => Autoplayer.Replay(course.Boot, course.Won, course.Lost, [40, 30]));
    }
}
