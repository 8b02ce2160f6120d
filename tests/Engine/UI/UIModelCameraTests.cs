using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.UI;
using Xunit;

namespace Upright.Tests.Engine.UI;

public class UIModelCameraTests
{
    private sealed class Fixture
    {
        public readonly UITestScene Scene;
        public readonly UIModelCamera Stage;

        /// <param name="stageOffset">Where the filmed rectangle sits, from the canvas centre; (0, 0) with size null fills the canvas.</param>
        public Fixture(Vector2? stageSize = null, Vector2 stageOffset = default, int width = 540, int height = 960)
        {
            Scene = new UITestScene(width, height);
            var rect = stageSize is null
                ? Scene.Add("Stage", anchorMin: Vector2.Zero, anchorMax: Vector2.One, size: Vector2.Zero)
                : Scene.Add("Stage", position: stageOffset, size: stageSize);
            Stage = rect.GameObject.AddComponent<UIModelCamera>();
            Scene.Frame();
        }

        public UIRect Anchor(string name, Vector2 position, UIRect? parent = null, float scale = 1f)
        {
            var r = Scene.Add(name, parent ?? Stage.GetComponent<UIRect>(), position: position, size: new Vector2(200, 300));
            r.Transform.LocalScale = new Vector3(scale, scale, 1f);
            return r;
        }
    }

    [Theory]
    [InlineData(540, 960, null, null, 0f, 0f)]
    [InlineData(1600, 900, null, null, 0f, 0f)]
    [InlineData(540, 960, 600f, 800f, -150f, 300f)]
    public void A_model_under_an_anchor_is_filmed_where_the_ui_draws_the_anchor(int width, int height, float? w, float? h, float x, float y)
    {
        var f = new Fixture(w is null ? null : new Vector2(w.Value, h!.Value), new Vector2(x, y), width, height);
        var parent = f.Anchor("Parent", new Vector2(120, -200), scale: 1.5f);
        var anchors = new[] { f.Anchor("Middle", Vector2.Zero), f.Anchor("Off", new Vector2(-260, 310)), f.Anchor("Nested", new Vector2(40, 30), parent) };
        f.Scene.Frame();

        var area = f.Stage.ScreenArea;
        Assert.Equal(f.Stage.GetComponent<UIRect>()!.ScreenRect, area);
        var camera = f.Stage.Camera;
        Assert.Equal(1 << Layers.UI, camera.cullingMask);
        // The host draws the picture where the UI asks: the camera makes no pass of its own.
        Assert.False(camera.Enabled);
        foreach (var anchor in anchors)
        {
            // A point of the model (its origin, 50 units up it) lands on the pixel where the UI puts that point of the anchor.
            foreach (var up in new[] { 0f, 50f })
            {
                var world = anchor.Transform.TransformPoint(new Vector3(0, up, 0));
                var onWindow = f.Stage.WorldToScreenPoint(world);
                var expected = anchor.Canvas!.CanvasToScreen(anchor.ToCanvas(new Vector2(0, up)));
                Assert.Equal(expected.X, onWindow.X, 0.5f);
                Assert.Equal(expected.Y, onWindow.Y, 0.5f);
                Assert.InRange(onWindow.Z, camera.nearClipPlane, camera.farClipPlane);
            }
        }
    }

    [Fact]
    public void A_view_asks_for_the_models_inside_its_rectangle_of_the_camera_above_it()
    {
        var f = new Fixture(new Vector2(800, 1000), new Vector2(100, -100));
        var view = f.Scene.Add<UIModelView>("View", f.Stage.GetComponent<UIRect>(), position: new Vector2(-200, 100), size: new Vector2(200, 300));
        var other = f.Scene.Add<UIModelView>("Elsewhere", position: new Vector2(300, 300), size: new Vector2(100, 100));
        other.Texture = "a picture";
        f.Scene.Frame();

        Assert.Same(f.Stage, view.Source);
        var cmd = f.Scene.System.DrawList.OfKind(UIDrawKind.Model).Single();
        Assert.Same(f.Stage, cmd.Texture);
        // Pixels: the stage is 400 × 500 at (120, 280); the view 100 × 150 at (170, 405).
        Assert.Equal(new Rect(120, 280, 400, 500), f.Stage.ScreenArea);
        Assert.Equal(new Rect(170, 405, 100, 150), cmd.Rect);
        // A view with a texture of its own, and no model camera above it, shows all of the texture.
        Assert.Null(other.Source);
        Assert.Equal(new Rect(0, 0, 1, 1), f.Scene.System.DrawList.OfKind(UIDrawKind.Texture).Single(c => ReferenceEquals(c.Texture, "a picture")).Source);
    }
}
