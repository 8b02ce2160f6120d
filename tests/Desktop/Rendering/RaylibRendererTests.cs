/*
 * Renders small worlds through the real renderer and judges them by the pixels read back. A test
 * fills a Scene, passes it to Draw, then samples the returned grid at the centre or, through At,
 * where the camera projects a world point. The window and its renderer come from the class fixture
 * and are shared by the tests, while each test builds its own world, camera and target. Colours
 * are compared with a small tolerance, and lighting by brightness differences.
 */
using System.Numerics;
using Raylib_cs;
using Upright.Engine.Core;
using Upright.Engine.Rendering;
using Upright.Tests.Support;
using Xunit;
using Camera = Upright.Engine.Rendering.Camera;
using Color = Upright.Engine.Core.Color;
using Material = Upright.Engine.Rendering.Material;
using RenderTexture = Upright.Engine.Rendering.RenderTexture;
using Texture = Upright.Engine.Rendering.Texture;

namespace Upright.Tests.Desktop.Rendering;

/// <summary>
/// Draws small scenes into a camera's render texture and reads the pixels back:
/// what is in front of the camera shows, the right way round, in its own colour,
/// lit by the lights that reach it.
/// </summary>
[Collection(WindowCollection.Name)]
public class RaylibRendererTests(RenderWindow window) : IClassFixture<RenderWindow>
{
    private const int Size = 64;
    private static readonly Color Sky = Color.Hex("#204060");
    private static readonly Color Red = Color.Hex("#c83232");

    /// <summary>
    /// A fresh world per test with a camera, a square target and ambient light, to which a test
    /// adds its boxes and lights.
    /// </summary>
    public sealed class Scene
    {
        public World World { get; } = new();

        public Camera Camera { get; }

        public RenderTexture Target { get; } = new(Size, Size);

        /// <summary>
        /// The camera stands at z = -5 and looks along +z, so a box at the origin fills the middle
        /// of the picture. Sky and ground ambient are equal, so the direction a face turns makes no
        /// difference to its ambient light.
        /// </summary>
        public Scene()
        {
            var go = World.CreateObject("Camera");
            go.Transform.Position = new Vector3(0, 0, -5);
            Camera = go.AddComponent<Camera>();
            Camera.clearColor = Sky;
            Camera.targetTexture = Target;
            Camera.fieldOfView = 40;
            var settings = World.CreateObject("Settings").AddComponent<RenderSettings>();
            settings.ambientColor = settings.ambientGroundColor = new Color(0.3f, 0.3f, 0.3f);
        }

        /// <summary>
        /// The default box is 2 units a side, so at the origin its near face lies at z = -1, 4
        /// units from the camera. The renderer is returned so that a test can change the box later.
        /// </summary>
        public MeshRenderer Box(Vector3 position, Material material, Vector3? size = null)
        {
            var go = World.CreateObject("Box");
            go.Transform.Position = position;
            var r = go.AddComponent<MeshRenderer>();
            r.shape = MeshShape.Box(size ?? new Vector3(2, 2, 2));
            r.material = material;
            return r;
        }

        /// <summary>
        /// With no angles given, a directional light shines along +z, onto the faces the camera
        /// sees.
        /// </summary>
        public Light Light(LightType type, Vector3 position, Vector3 euler = default)
        {
            var go = World.CreateObject("Light");
            go.Transform.Position = position;
            go.Transform.EulerAngles = euler;
            var l = go.AddComponent<Light>();
            l.type = type;
            return l;
        }
    }

    // Renders one frame and returns the target's pixels, row 0 at the top of the picture.
    private Color[,] Draw(Scene scene)
    {
        // This must come first: the fixture opens the window when its renderer is first asked for,
        // and drawing needs an open window.
        var renderer = window.Renderer;
        Raylib.BeginDrawing();
        renderer.Render(scene.World);
        Raylib.EndDrawing();
        // Copies the target back from the graphics card into an image in main memory, which the
        // finally block frees even if reading a pixel throws.
        var image = Raylib.LoadImageFromTexture(renderer.GetTexture(scene.Target));
        try
        {
            var pixels = new Color[Size, Size];
            for (int y = 0; y < Size; y++)
            {
                for (int x = 0; x < Size; x++)
                {
                    // Render textures are stored bottom row first.
                    var c = Raylib.GetImageColor(image, x, Size - 1 - y);
                    pixels[y, x] = Color.FromBytes(c.R, c.G, c.B, c.A);
                }
            }
            return pixels;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static float Brightness(Color c) => (c.R + c.G + c.B) / 3f;

    private static void AssertNear(Color expected, Color actual, string what = "")
    {
        // Three steps of an 8-bit channel, to allow for rounding on the way through the target.
        // Alpha is not compared.
        const float tolerance = 3f / 255f;
        Assert.True(MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance && MathF.Abs(expected.B - actual.B) <= tolerance,
            $"{what}: expected {expected}, got {actual}");
    }

    // The pixel where the camera's own math puts a world point.
    private static Color At(Color[,] pixels, Camera camera, Vector3 world)
    {
        // The point's Y grows downwards, matching row 0 at the top. Clamping makes a point outside
        // the picture read the nearest border pixel instead of throwing: an X of 70 reads column
        // 63.
        var p = camera.WorldToScreenPoint(world);
        return pixels[Math.Clamp((int)p.Y, 0, Size - 1), Math.Clamp((int)p.X, 0, Size - 1)];
    }

    [Fact]
    public void An_unlit_surface_shows_in_its_own_colour_and_the_rest_is_cleared()
    {
        var scene = new Scene();
        // With a 40 degree view, about 1.46 units show to each side at the near face, 4 units
        // away. The face reaches 1 unit, so the centre pixel is box and the corner pixel is
        // background.
        scene.Box(Vector3.Zero, new Material(Red) { Unlit = true });
        var pixels = Draw(scene);
        AssertNear(Red, pixels[Size / 2, Size / 2]);
        AssertNear(Sky, pixels[0, 0]);
    }

    /// <summary>
    /// Each case spoils one condition for a box that would otherwise cover the centre. The far
    /// plane at 3 cuts it off because its near face is 4 units from the camera.
    /// </summary>
    public static TheoryData<string, Action<Scene, MeshRenderer>> Hidden() => new()
    {
        { "behind the camera", (_, box) => box.Transform.Position = new Vector3(0, 0, -10) },
        { "on the UI layer", (_, box) => box.GameObject.Layer = Layers.UI },
        { "renderer disabled", (_, box) => box.Enabled = false },
        { "object inactive", (_, box) => box.GameObject.SetActive(false) },
        { "beyond the far plane", (scene, _) => scene.Camera.farClipPlane = 3 },
    };

    [Theory]
    [MemberData(nameof(Hidden))]
    public void What_the_camera_should_not_draw_is_not_drawn(string why, Action<Scene, MeshRenderer> hide)
    {
        var scene = new Scene();
        var box = scene.Box(Vector3.Zero, new Material(Red) { Unlit = true });
        hide(scene, box);
        // The hidden box is unlit red, so sky at the centre shows it was left out; the case's text
        // names the failure.
        AssertNear(Sky, Draw(scene)[Size / 2, Size / 2], why);
    }

    [Fact]
    public void The_picture_is_not_mirrored()
    {
        // A box to the camera's right lands on the right of the picture, one above on the top.
        var scene = new Scene();
        scene.Box(new Vector3(1.2f, 0, 0), new Material(Red) { Unlit = true }, new Vector3(0.5f, 0.5f, 0.5f));
        scene.Box(new Vector3(0, 1.2f, 0), new Material(Color.White) { Unlit = true }, new Vector3(0.5f, 0.5f, 0.5f));
        var pixels = Draw(scene);
        var camera = scene.Camera;
        // The boxes are half a unit deep, so z = -0.25 is the near face, the surface that is
        // actually seen. The mirrored positions must show sky.
        AssertNear(Red, At(pixels, camera, new Vector3(1.2f, 0, -0.25f)), "right");
        AssertNear(Sky, At(pixels, camera, new Vector3(-1.2f, 0, -0.25f)), "left");
        AssertNear(Color.White, At(pixels, camera, new Vector3(0, 1.2f, -0.25f)), "top");
        AssertNear(Sky, At(pixels, camera, new Vector3(0, -1.2f, -0.25f)), "bottom");
        // At finds its pixels with the same projection, so a mirrored projection and a mirrored
        // picture would agree with each other. Checking the projected side on its own rules that
        // out.
        Assert.True(camera.WorldToScreenPoint(new Vector3(1.2f, 0, 0)).X > Size / 2f);
        Assert.True(camera.WorldToScreenPoint(new Vector3(0, 1.2f, 0)).Y < Size / 2f);
    }

    [Fact]
    public void Textures_read_the_right_way_round()
    {
        // White on the left, black on the right, red at the top row of the image.
        var texture = new Texture(2, 2) { Smooth = false };
        texture.SetPixel(0, 0, Red);
        texture.SetPixel(1, 0, Red);
        texture.SetPixel(0, 1, Color.White);
        texture.SetPixel(1, 1, Color.Black);
        texture.Apply();
        var scene = new Scene();
        scene.Box(Vector3.Zero, new Material(Color.White) { Unlit = true, MainTexture = texture }, new Vector3(3, 3, 0.1f));
        var pixels = Draw(scene);
        var camera = scene.Camera;
        // The face spans -1.5 to 1.5, so each texture pixel covers 1.5 units and 0.75 is the
        // middle of one. The box is 0.1 deep, which puts the near face at z = -0.05.
        AssertNear(Color.White, At(pixels, camera, new Vector3(-0.75f, -0.75f, -0.05f)), "bottom left");
        AssertNear(Color.Black, At(pixels, camera, new Vector3(0.75f, -0.75f, -0.05f)), "bottom right");
        // x = 0 falls on the border of the two upper pixels, which is harmless as both are red.
        AssertNear(Red, At(pixels, camera, new Vector3(0, 0.75f, -0.05f)), "top");
    }

    [Fact]
    public void The_sun_lights_faces_that_turn_to_it()
    {
        var scene = new Scene();
        scene.Box(Vector3.Zero, new Material(Color.Gray));
        // Shining along +z: straight onto the face the camera sees.
        var sun = scene.Light(LightType.Directional, Vector3.Zero);
        // The same scene is drawn three times, with the sun facing the box, turned round and
        // switched off, so that only the sun accounts for a difference.
        float lit = Brightness(Draw(scene)[Size / 2, Size / 2]);
        sun.Transform.EulerAngles = new Vector3(0, 180, 0);
        float away = Brightness(Draw(scene)[Size / 2, Size / 2]);
        sun.Enabled = false;
        float off = Brightness(Draw(scene)[Size / 2, Size / 2]);
        Assert.True(lit > away + 0.1f, $"lit {lit}, turned away {away}");
        // A sun behind the face may add nothing, but it must not darken the face below its ambient
        // light.
        Assert.True(away >= off - 0.01f, $"turned away {away}, off {off}");
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(8f, false)]
    public void A_point_light_lights_what_is_in_range(float distance, bool reaches)
    {
        var scene = new Scene();
        scene.Box(Vector3.Zero, new Material(Color.Gray), new Vector3(3, 3, 0.2f));
        float dark = Brightness(Draw(scene)[Size / 2, Size / 2]);
        // The box is 0.2 deep, so its near face is at z = -0.1 and the lamp hangs exactly the
        // given distance in front of it. With a range of 4, a distance of 1 reaches the face and 8
        // does not.
        var lamp = scene.Light(LightType.Point, new Vector3(0, 0, -0.1f - distance));
        lamp.range = 4;
        lamp.color = new Color(1, 0.8f, 0.6f);
        float withLamp = Brightness(Draw(scene)[Size / 2, Size / 2]);
        if (reaches)
            Assert.True(withLamp > dark + 0.1f, $"dark {dark}, lamp {withLamp}");
        else
            Assert.Equal(dark, withLamp, 0.01f);
    }

    [Fact]
    public void A_see_through_surface_blends_with_what_is_behind_it()
    {
        var scene = new Scene();
        scene.Box(new Vector3(0, 0, 2), new Material(Red) { Unlit = true });
        scene.Box(new Vector3(0, 0, -1), new Material(Color.White.WithAlpha(0.5f)) { Unlit = true }, new Vector3(1, 1, 0.1f));
        var pixel = Draw(scene)[Size / 2, Size / 2];
        // An even mix of white with red (0.78, 0.20) gives about 0.89 and 0.60. The bounds shut
        // out plain red, as if the sheet were missing, and plain white, as if it were solid.
        Assert.InRange(pixel.R, Red.R + 0.05f, 0.98f);
        Assert.InRange(pixel.G, Red.G + 0.2f, 0.9f);
    }

    [Fact]
    public void A_changed_material_shows_the_change_on_the_next_frame()
    {
        var scene = new Scene();
        var box = scene.Box(Vector3.Zero, new Material(Red) { Unlit = true });
        // The picture is thrown away; this frame makes the renderer draw the red material once, so
        // anything it kept from it would show up after the change.
        Draw(scene);
        box.Material.Color = Color.White;
        AssertNear(Color.White, Draw(scene)[Size / 2, Size / 2]);
        // Black emission and a texture offset on an untextured material should not alter the look,
        // so the box must still be white after these changes.
        box.Material.EmissionColor = Color.Black;
        box.Material.MainTextureOffset = new Vector2(0.5f, 0);
        AssertNear(Color.White, Draw(scene)[Size / 2, Size / 2]);
    }

    [Fact]
    public void Many_small_objects_batch_into_few_draws_and_all_show()
    {
        var scene = new Scene();
        // The grid's outer edges lie 4.9 units from the centre. From z = -16 about 5.7 units show
        // to each side at the near faces, so the whole grid fits.
        scene.Camera.Transform.Position = new Vector3(0, 0, -16);
        var material = new Material(Red) { Unlit = true };
        var centres = new List<Vector3>();
        for (int x = 0; x < 10; x++)
        {
            for (int y = 0; y < 10; y++)
            {
                // Centres run from -4.5 to 4.5 one unit apart; boxes of 0.8 leave gaps of 0.2.
                var centre = new Vector3(x - 4.5f, y - 4.5f, 0);
                scene.Box(centre, material, new Vector3(0.8f, 0.8f, 0.8f));
                centres.Add(centre);
            }
        }
        var pixels = Draw(scene);
        // Read straight after Draw, since the figures describe the latest frame.
        var stats = window.Renderer.LastFrame;
        Assert.Equal(100, stats.Objects);
        Assert.True(stats.DrawCalls <= 2, $"{stats.DrawCalls} draw calls");
        foreach (var centre in centres)
            AssertNear(Red, At(pixels, scene.Camera, centre - new Vector3(0, 0, 0.4f)), $"box at {centre}");
        // The origin lies between the four middle boxes, whose edges stop 0.1 short of it on each
        // side.
        AssertNear(Sky, At(pixels, scene.Camera, new Vector3(0, 0, 0)), "the gap between boxes");
    }
}
