/*
 * Checks what RenderScene reports about a world: which renderers a camera sees, the order cameras
 * draw in, which lights are picked and which ambient colour applies. The Add helpers put objects
 * into the world, and a test then changes them and asks RenderScene.Of(world) again. Since xUnit
 * makes a new instance of the class for each test, every test starts from its own empty world.
 * Apart from the first culling test, no frame is run, so changes must show in the next query.
 */
using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Rendering;
using Xunit;

namespace Upright.Tests.Engine.Rendering;

public class RenderSceneTests
{
    private readonly World world = new();

    /// <summary>
    /// Cameras stand at z = -10 and keep their default rotation. The tests rely on that facing +Z,
    /// so the origin is in view and anything well below z = -10 is behind.
    /// </summary>
    private Camera AddCamera(string name, float depth = 0, RenderTexture? target = null)
    {
        var go = world.CreateObject(name);
        go.Transform.Position = new Vector3(0, 0, -10);
        var camera = go.AddComponent<Camera>();
        camera.depth = depth;
        camera.targetTexture = target;
        return camera;
    }

    /// <summary>
    /// Each box gets its own shape and material, so a test can clear one on a single box without
    /// affecting the others.
    /// </summary>
    private MeshRenderer AddBox(string name, Vector3 position, int layer = Layers.Default)
    {
        var go = world.CreateObject(name);
        go.Layer = layer;
        go.Transform.Position = position;
        var r = go.AddComponent<MeshRenderer>();
        r.shape = MeshShape.Box(Vector3.One);
        r.material = new Material();
        return r;
    }

    /// <summary>
    /// Names are sorted ordinally, so the tests pin which renderers survive culling but not the
    /// order Cull returns them in.
    /// </summary>
    private List<string> Visible(Camera camera)
    {
        var list = new List<MeshRenderer>();
        RenderScene.Of(world).Cull(camera, camera.GetFrustum(camera.Aspect), list);
        return list.Select(r => r.Name).OrderBy(n => n, StringComparer.Ordinal).ToList();
    }

    [Fact]
    public void Culling_keeps_drawable_renderers_the_camera_sees()
    {
        var camera = AddCamera("Camera");
        // Except for Behind, the boxes all stand at the origin, where Seen is visible, so each one
        // can only be missing for the reason in its name.
        AddBox("Seen", Vector3.Zero);
        AddBox("Behind", new Vector3(0, 0, -30));
        AddBox("Ui", Vector3.Zero, Layers.UI);
        AddBox("Disabled", Vector3.Zero).Enabled = false;
        AddBox("Hidden", Vector3.Zero).GameObject.SetActive(false);
        AddBox("NoMaterial", Vector3.Zero).material = null;
        AddBox("NoShape", Vector3.Zero).shape = null;
        var doomed = AddBox("Destroyed", Vector3.Zero);
        world.Destroy(doomed.GameObject);
        // A frame runs between the destruction and the cull, so the test only requires the
        // destroyed box to be gone by then.
        world.Frame(1f / 60);

        Assert.Equal(["Seen"], Visible(camera));

        // The mask holds one bit per layer. With only the UI bit set, Ui appears and Seen drops
        // out, which also shows that Ui was missing before because of its layer.
        camera.cullingMask = 1 << Layers.UI;
        Assert.Equal(["Ui"], Visible(camera));
    }

    [Fact]
    public void Culling_follows_enable_and_activation_changes()
    {
        var camera = AddCamera("Camera");
        var box = AddBox("Box", Vector3.Zero);
        box.Enabled = false;
        Assert.Empty(Visible(camera));
        // The box is enabled again before its object is deactivated, so each empty result has
        // exactly one cause.
        box.Enabled = true;
        box.GameObject.SetActive(false);
        Assert.Empty(Visible(camera));
        box.GameObject.SetActive(true);
        Assert.Equal(["Box"], Visible(camera));
    }

    [Fact]
    public void Cameras_draw_offscreen_first_then_by_depth_then_in_order_enabled()
    {
        // Creation order and depths are chosen to disagree with the expected order: Preview has
        // the highest depth yet draws first because it has a target texture, and Overlay is
        // created first yet draws last.
        var rt = new RenderTexture(64, 64);
        var overlay = AddCamera("Overlay", depth: 5);
        var main = AddCamera("Main", depth: 0);
        var preview = AddCamera("Preview", depth: 10, target: rt);
        var second = AddCamera("Second", depth: 0);
        AddCamera("Off", depth: -1).Enabled = false;

        var order = new List<Camera>();
        RenderScene.Of(world).GetDrawOrder(order);
        Assert.Equal(["Preview", "Main", "Second", "Overlay"], order.Select(c => c.Name));

        // Main and Second tie at depth 0, so enabling Main again puts it behind Second. The list
        // is passed in still full, so GetDrawOrder has to replace its contents rather than append.
        main.Enabled = false;
        main.Enabled = true;
        RenderScene.Of(world).GetDrawOrder(order);
        Assert.Equal(["Preview", "Second", "Main", "Overlay"], order.Select(c => c.Name));
        // With no camera tagged, the main camera is the on-screen one with the highest depth:
        // Overlay at 5, not Preview at 10, which draws into a texture.
        Assert.Same(overlay, RenderScene.Of(world).MainCamera);

        // The tag outranks depth: Second wins at depth 0 over Overlay at 5.
        second.GameObject.Tag = RenderScene.MainCameraTag;
        Assert.Same(second, RenderScene.Of(world).MainCamera);
        Assert.NotSame(preview, RenderScene.Of(world).MainCamera);
    }

    private Light AddLight(string name, LightType type, Vector3 position, float range = 5, float intensity = 1)
    {
        var go = world.CreateObject(name);
        go.Transform.Position = position;
        var light = go.AddComponent<Light>();
        light.type = type;
        light.range = range;
        light.intensity = intensity;
        return light;
    }

    [Fact]
    public void The_nearest_visible_point_lights_are_chosen()
    {
        var camera = AddCamera("Camera");
        // The lamps stand 10, 13, 16 and so on from the camera, up to 43 for the twelfth, so there
        // are more in view than may be chosen.
        for (int i = 0; i < 12; i++)
            AddLight($"Lamp{i:00}", LightType.Point, new Vector3(0, 0, i * 3), range: 1);
        // This light is 30 from the camera, nearer than Lamp07 at 31, so it would push Lamp07 out
        // if lights outside the frustum were counted.
        AddLight("Far behind", LightType.Point, new Vector3(0, 0, -40), range: 2);
        // Dark and Off are as near as Lamp00, so only their zero intensity and disabled state keep
        // them out.
        AddLight("Dark", LightType.Point, new Vector3(0, 0, 0), intensity: 0);
        AddLight("Off", LightType.Point, new Vector3(0, 0, 0)).Enabled = false;
        AddLight("Sun", LightType.Directional, Vector3.Zero);

        var chosen = new List<Light>();
        RenderScene.Of(world).SelectPointLights(camera.Transform.Position, camera.GetFrustum(camera.Aspect), RenderScene.MaxPointLights, chosen);
        // The names are compared in sequence, so the result must be sorted nearest first as well
        // as hold the right eight. This also ties the test to a MaxPointLights of 8.
        Assert.Equal(Enumerable.Range(0, 8).Select(i => $"Lamp{i:00}"), chosen.Select(l => l.Name));
    }

    [Fact]
    public void The_brightest_directional_light_is_the_sun()
    {
        AddLight("Dim", LightType.Directional, Vector3.Zero, intensity: 0.3f);
        var bright = AddLight("Bright", LightType.Directional, Vector3.Zero, intensity: 1.2f);
        // The point light is the brightest of all, which shows that intensity is compared among
        // directional lights only.
        AddLight("Lamp", LightType.Point, Vector3.Zero, intensity: 5);
        Assert.Same(bright, RenderScene.Of(world).MainDirectionalLight());
        bright.Enabled = false;
        Assert.Equal("Dim", RenderScene.Of(world).MainDirectionalLight()!.Name);
    }

    [Fact]
    public void Ambient_light_comes_from_the_latest_settings()
    {
        // The scene is fetched once and read after each change, so AmbientColor has to follow the
        // world rather than keep its first value.
        var scene = RenderScene.Of(world);
        Assert.Equal(RenderSettings.DefaultAmbient, scene.AmbientColor);
        var first = world.CreateObject("A").AddComponent<RenderSettings>();
        first.ambientColor = new Color(1, 0, 0);
        var second = world.CreateObject("B").AddComponent<RenderSettings>();
        second.ambientColor = new Color(0, 1, 0);
        Assert.Equal(new Color(0, 1, 0), scene.AmbientColor);
        // Disabling the latest settings falls back to the earlier ones that are still enabled, not
        // to the default colour.
        second.Enabled = false;
        Assert.Equal(new Color(1, 0, 0), scene.AmbientColor);
    }
}
