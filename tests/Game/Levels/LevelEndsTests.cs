/*
 * Boots levels through LevelAutoplay and checks the scenery at both ends of them. The theory puts
 * one camera where it would follow a bottle standing at an end, sends a grid of rays through the
 * window and asks Hits whether each meets the bounds of something drawn. The fact compares the end
 * scenery with the first and last rooms, then rebuilds the scene in the same world and compares
 * again. Both step the host before they read WorldControl.Instance, and both dispose the world in
 * a finally block.
 */
using System.Numerics;
using Upright.Engine.Content;
using Upright.Engine.Core;
using Upright.Engine.Hosting;
using Upright.Engine.Physics;
using Upright.Engine.Rendering;
using Upright.Game.Camera;
using Upright.Game.Levels;
using Upright.Play;
using Xunit;
using EngineCamera = Upright.Engine.Rendering.Camera;

namespace Upright.Tests.Game.Levels;

/// <summary>
/// The shipped game's level, seen through its own cameras: past the first room's start and
/// the last room's end a window shows more home, never the empty space around it.
/// </summary>
public class LevelEndsTests
{
    /// <summary>
    /// Static and lazy, so the test cases share one library, opened when the first of them boots a
    /// level.
    /// </summary>
    private static readonly Lazy<ContentLibrary> content = new(() => new ContentLibrary(ContentLibrary.FindRoot()));

    public enum Moment { Menu, Finish }

    // Window shapes from portrait 9:16 to 21:9, both cameras, where each sees furthest past an end.
    public static TheoryData<int, int, string, Moment> Views()
    {
        // Four shapes, two cameras and two moments make 16 cases, each booting its own host.
        var data = new TheoryData<int, int, string, Moment>();
        foreach (var (w, h) in new[] { (540, 960), (900, 900), (1600, 900), (2100, 900) })
            foreach (var camera in new[] { "Standard", "Vip" })
                foreach (var moment in new[] { Moment.Menu, Moment.Finish })
                    data.Add(w, h, camera, moment);
        return data;
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void No_window_shape_sees_past_the_ends_of_the_home(int width, int height, string cameraName, Moment moment)
    {
        // Level 12 is a random level ending in a finish room; the finish side is the longer look.
        var host = LevelAutoplay.Boot(12, content.Value, o => { o.Width = width; o.Height = height; });
        try
        {
            host.Step(3);
            var world = host.World;
            var control = WorldControl.Instance!;
            // Inactive objects are searched too, since the camera under test need not be the one
            // switched on. Single fails the test if the name is missing or found twice.
            var cameraObject = world.FindObjectsOfType<CameraFollow>(includeInactive: true).Single(f => f.GameObject.Name == cameraName).GameObject;
            world.FindObjectsOfType<CameraVipMode>().Single().UpdateCameraSettings(cameraName == "Vip");
            // One more frame runs after the settings change, before the camera and its offset are
            // read.
            host.Step();
            var camera = cameraObject.GetComponent<EngineCamera>()!;
            var follow = cameraObject.GetComponent<CameraFollow>()!;
            float offsetX = follow.offset.X;
            // Where the followed bottle stands furthest out: on the level's first top, or on the finish.
            float bottleX = moment == Moment.Menu
                ? control.Rooms[1].Transform.Position.X + control.Rooms[1].StartPointLocalPos.X
                : world.FindObjectsOfType<FinishTrigger>().Single().Transform.Position.X + 0.5f;
            // Only x is replaced; height and depth stay as the stepped camera left them. No frame
            // runs after this, so the follow script cannot move the camera back before the rays
            // are cast.
            var p = cameraObject.Transform.Position;
            cameraObject.Transform.Position = new Vector3(bottleX - offsetX, p.Y, p.Z);

            // Bounds stand in for the drawn shape: a ray that meets a renderer's box counts as
            // seeing it, even where the mesh leaves part of the box empty. The list is built once
            // because it is searched again for each ray.
            var boxes = world.FindObjectsOfType<MeshRenderer>().Where(r => r.Enabled && r.Mesh is not null).Select(r => r.WorldBounds).ToList();
            var misses = new List<Vector2>();
            // Both loops include their upper bound, so the grid has 25 by 17 points, 425 rays,
            // with the window's edges among them.
            const int across = 24, down = 16;
            for (int i = 0; i <= across; i++)
            {
                for (int j = 0; j <= down; j++)
                {
                    // Points on the border are pulled half a pixel inside. At width 540, i = 0
                    // gives 0.5, i = 1 gives 22.5 and i = 24 gives 539.5 instead of 540.
                    var pixel = new Vector2(Math.Clamp(i * width / (float)across, 0.5f, width - 0.5f), Math.Clamp(j * height / (float)down, 0.5f, height - 0.5f));
                    var ray = camera.ScreenToWorldRay(pixel);
                    if (!boxes.Any(b => Hits(ray, b, camera.farClipPlane)))
                        misses.Add(pixel);
                }
            }
            Assert.True(misses.Count == 0, $"{width}x{height}, {cameraName} camera at x {cameraObject.Transform.Position.X:0.00}: nothing drawn at pixels {string.Join(" ", misses.Take(8))}");
        }
        finally
        {
            host.World.Dispose();
        }
    }

    [Fact]
    public void The_ends_meet_the_level_have_nothing_to_touch_and_are_kept_across_builds()
    {
        var host = LevelAutoplay.Boot(3, content.Value);
        try
        {
            host.Step(3);
            var control = WorldControl.Instance!;
            var before = control.BeforeLevel ?? throw new InvalidOperationException("no scenery before the level");
            var after = control.AfterLevel ?? throw new InvalidOperationException("no scenery after the level");
            var first = control.Rooms[0];
            var last = control.Rooms[^1];
            // The scenery before the level hangs on the first room's start point, the one after it
            // on the last room's end point; both are compared to four decimals.
            Assert.Equal(first.Transform.Position.X + first.StartPointLocalPos.X, before.Transform.Position.X, 4);
            Assert.Equal(last.EndPointPos.X, after.Transform.Position.X, 4);
            foreach (var end in new[] { before, after })
            {
                Assert.Empty(end.GetComponentsInChildren<Collider>(includeInactive: true));
                Assert.Empty(end.GetComponentsInChildren<Rigidbody>(includeInactive: true));
            }

            // The next level is longer and painted in another colour: the same scenery moves and repaints.
            Upright.Game.Data.GameData.Instance.CurrentLevel = 14;
            // Builds again in the world that is already running, which is what lets the checks
            // below tell reused scenery from new scenery.
            control.SetupScene();
            host.Step();
            Assert.Same(before, control.BeforeLevel);
            Assert.Same(after, control.AfterLevel);
            // Rooms is read afresh, because the variable last still holds the final room of the
            // earlier build.
            Assert.Equal(control.Rooms[^1].EndPointPos.X, after.Transform.Position.X, 4);
            var wall = after.Transform.Find("Shell/Wall")!.GameObject.GetComponent<MeshRenderer>()!;
            var roomWall = control.Rooms[0].GetComponent<RoomBlock>()!.wallRender!;
            Assert.Equal(roomWall.Material.Color, wall.Material.Color);
        }
        finally
        {
            host.World.Dispose();
        }
    }

    // Slab test of a ray against a box, within the camera's reach.
    private static bool Hits(Ray ray, Bounds box, float reach)
    {
        // The stretch of the ray still inside the box. Starting at 0 leaves out boxes behind the
        // camera, while an origin inside a box still counts as a hit.
        float near = 0f, far = reach;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = Component(ray.Origin, axis), d = Component(ray.Direction, axis);
            float min = Component(box.Min, axis), max = Component(box.Max, axis);
            // A ray parallel to this pair of faces never crosses them, and dividing by d would
            // blow up. It misses if it starts outside the pair; otherwise this axis sets no limit.
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < min || o > max)
                    return false;
                continue;
            }
            float t0 = (min - o) / d, t1 = (max - o) / d;
            // A ray running towards lower values meets the max face first. From o = 10 with d = -1
            // and a box from 2 to 5, t0 is 8 and t1 is 5, so they swap to enter at 5 and leave at
            // 8.
            if (t0 > t1)
                (t0, t1) = (t1, t0);
            near = MathF.Max(near, t0);
            far = MathF.Min(far, t1);
            // The ray would leave one pair of faces before entering another, so it is never inside
            // all three at once.
            if (near > far)
                return false;
        }
        return true;
    }

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
}
