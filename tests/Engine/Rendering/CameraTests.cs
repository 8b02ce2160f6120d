/*
 * Checks the camera's conversions between world space, screen pixels, rays, clip space and the
 * view frustum against each other and against simple geometry. MakeCamera gives each test case its
 * own world, screen size and pose, and the assertions then work on that one camera. Screen points
 * carry pixels in X and Y, counted from the top left, and the distance in front of the camera in
 * Z. Comparisons allow small tolerances because the values are single-precision floats.
 */
using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Rendering;
using Xunit;

namespace Upright.Tests.Engine.Rendering;

public class CameraTests
{
    /// <summary>
    /// The screen size belongs to the world, not the camera, so each camera gets a world of its own
    /// and cases with different sizes cannot affect one another.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 euler, float fov, int width, int height)
    {
        var world = new World();
        world.Screen.SetSize(width, height);
        var go = world.CreateObject("Camera");
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        var camera = go.AddComponent<Camera>();
        camera.fieldOfView = fov;
        return camera;
    }

    /// <summary>
    /// The poses mix portrait, landscape and square pictures with tilted cameras. The last looks
    /// almost straight down at 89 degrees of pitch, where errors in the order of rotations show up
    /// clearly.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, int, int> Poses() => new()
    {
        { Vector3.Zero, Vector3.Zero, 60, 540, 960 },
        { new(3, 4, -10), new(15, 0, 0), 60, 1080, 1920 },
        { new(-2, 1, 5), new(10, 200, 5), 35, 800, 600 },
        { new(0, 50, 0), new(89, 30, 0), 90, 1024, 1024 },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Screen_points_round_trip_through_the_world(Vector3 position, Vector3 euler, float fov, int width, int height)
    {
        var camera = MakeCamera(position, euler, fov, width, height);
        foreach (var sx in new[] { 0f, width * 0.3f, width * 0.5f, width })
        {
            foreach (var sy in new[] { 0f, height * 0.25f, height })
            {
                foreach (var depth in new[] { camera.nearClipPlane, 2f, 40f })
                {
                    var screen = new Vector3(sx, sy, depth);
                    var world = camera.ScreenToWorldPoint(screen);
                    var back = camera.WorldToScreenPoint(world);
                    // Within a fiftieth of a pixel, and the depth within float precision.
                    Assert.True(MathF.Abs(screen.X - back.X) < 0.02f && MathF.Abs(screen.Y - back.Y) < 0.02f, $"{screen} came back as {back}");
                    Assert.Equal(depth, back.Z, 1e-4f * MathF.Max(1f, depth));

                    // The ray through the pixel starts on the near plane and passes through the point.
                    var ray = camera.ScreenToWorldRay(new Vector2(sx, sy));
                    Assert.Equal(camera.nearClipPlane, camera.WorldToScreenPoint(ray.Origin).Z, 1e-3f);
                    // The dot product is the distance along the ray only if Direction has unit
                    // length, so the check below fails for a ray of the wrong length as well as
                    // one that misses the point.
                    var along = Vector3.Dot(world - ray.Origin, ray.Direction);
                    Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f * MathF.Max(1f, depth));
                }
            }
        }
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void The_projection_matrix_agrees_with_the_screen_math(Vector3 position, Vector3 euler, float fov, int width, int height)
    {
        var camera = MakeCamera(position, euler, fov, width, height);
        var m = camera.GetViewProjectionMatrix(camera.Aspect);
        foreach (var screen in new[] { new Vector3(10, 20, 1), new Vector3(width * 0.7f, height * 0.9f, 25) })
        {
            var clip = Vector4.Transform(new Vector4(camera.ScreenToWorldPoint(screen), 1), m);
            var ndc = new Vector2(clip.X, clip.Y) / clip.W;
            Assert.Equal(screen.X, (ndc.X * 0.5f + 0.5f) * width, 0.05f);
            // Y is flipped because clip space points up while screen Y grows downwards: an ndc.Y
            // of 1 gives 0, the top row, and -1 gives the full height.
            Assert.Equal(screen.Y, (0.5f - ndc.Y * 0.5f) * height, 0.05f);
        }
        // Depth runs from −1 at the near plane to +1 at the far plane.
        foreach (var (depth, expected) in new[] { (camera.nearClipPlane, -1f), (camera.farClipPlane, 1f) })
        {
            var clip = Vector4.Transform(new Vector4(camera.ScreenToWorldPoint(new Vector3(width / 2f, height / 2f, depth)), 1), m);
            Assert.Equal(expected, clip.Z / clip.W, 1e-3f);
        }
    }

    [Fact]
    public void Right_is_right_and_up_is_up()
    {
        // The picture centre is (270, 480). The camera stands at height 1, so a point at height 1
        // stays on row 480, and a point at z 0 is 10 units in front of the camera at z -10.
        var camera = MakeCamera(new Vector3(0, 1, -10), Vector3.Zero, 60, 540, 960);
        var right = camera.WorldToScreenPoint(new Vector3(1, 1, 0));
        var up = camera.WorldToScreenPoint(new Vector3(0, 2, 0));
        var behind = camera.WorldToScreenPoint(new Vector3(0, 1, -20));
        Assert.True(right.X > 270);
        Assert.Equal(480, right.Y, 1e-3f);
        Assert.True(up.Y < 480);
        Assert.Equal(10, right.Z, 1e-4f);
        Assert.True(behind.Z < 0);
        var centre = camera.ScreenToWorldRay(new Vector2(270, 480));
        Assert.True(Vector3.Distance(Vector3.UnitZ, centre.Direction) < 1e-6f);
    }

    [Theory]
    [InlineData(60f, 540, 960)]
    [InlineData(70.3f, 1080, 2340)]
    [InlineData(40f, 1920, 1080)]
    public void The_field_of_view_is_vertical(float fov, int width, int height)
    {
        var camera = MakeCamera(Vector3.Zero, Vector3.Zero, fov, width, height);
        // Dividing by 360 halves the angle and converts it to radians in one step: 60 degrees
        // gives about 0.524. At depth 5 the top edge is then tan(0.524) * 5, about 2.89, above the
        // centre, whatever the width.
        float half = fov * MathF.PI / 360f;
        var top = camera.WorldToScreenPoint(new Vector3(0, MathF.Tan(half) * 5, 5));
        Assert.Equal(0f, top.Y, 1e-2f);
        Assert.Equal(width / 2f, top.X, 1e-2f);
    }

    [Fact]
    public void A_target_texture_sets_the_picture_size()
    {
        var camera = MakeCamera(Vector3.Zero, Vector3.Zero, 60, 540, 960);
        // The world's screen stays 540 by 960, so an aspect of 2 can come only from the 200 by 100
        // texture. Pixel (200, 0) is its top right corner, where X over Y equals the aspect.
        camera.targetTexture = new RenderTexture(200, 100);
        Assert.Equal(2f, camera.Aspect);
        var corner = camera.ScreenToWorldPoint(new Vector3(200, 0, 1));
        Assert.Equal(new Vector3(200, 0, 1), camera.WorldToScreenPoint(corner), new Vector3Comparer(1e-3f));
        Assert.True(corner.X / corner.Y > 1.99f && corner.X / corner.Y < 2.01f);
    }

    /// <summary>
    /// The cases sit on both sides of a plane. A sphere centred 10 behind the camera counts once
    /// its radius of 10.5 brings it to z 0.5. One centred at 0.1 is dropped while it reaches 0.15
    /// and kept when it reaches 0.35, so the near plane must lie between those depths.
    /// </summary>
    public static TheoryData<Vector3, float, bool> Spheres() => new()
    {
        { new(0, 0, 10), 0.1f, true },
        { new(0, 0, -10), 1f, false },
        { new(0, 0, -10), 10.5f, true },
        { new(100, 0, 10), 1f, false },
        { new(0, 0, 2000), 1f, false },
        { new(0, 0, 0.1f), 0.05f, false },
        { new(0, 0, 0.1f), 0.25f, true },
    };

    [Theory]
    [MemberData(nameof(Spheres))]
    public void The_frustum_keeps_what_the_camera_can_see(Vector3 center, float radius, bool visible)
    {
        var camera = MakeCamera(Vector3.Zero, Vector3.Zero, 60, 540, 960);
        Assert.Equal(visible, camera.GetFrustum(camera.Aspect).Intersects(center, radius));
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Points within the tolerance are equal but may differ in their bits, so a hash of the
        /// coordinates could tell equal points apart; one constant keeps the contract.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
