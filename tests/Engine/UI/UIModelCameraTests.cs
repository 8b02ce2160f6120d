using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Rendering;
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
        Assert.Equal(((int)MathF.Round(area.Width), (int)MathF.Round(area.Height)), (f.Stage.Texture.Width, f.Stage.Texture.Height));
        var camera = f.Stage.Camera;
        Assert.Equal(1 << Layers.UI, camera.cullingMask);
        Assert.Same(f.Stage.Texture, camera.targetTexture);
        foreach (var anchor in anchors)
        {
            // A point of the model (its origin, 50 units up it) lands on the pixel of the texture under the anchor's pixel.
            foreach (var up in new[] { 0f, 50f })
            {
                var world = anchor.Transform.TransformPoint(new Vector3(0, up, 0));
                var inTexture = camera.WorldToScreenPoint(world);
                var onScreen = anchor.Canvas!.CanvasToScreen(anchor.ToCanvas(new Vector2(0, up)));
                Assert.Equal(onScreen.X - area.X, inTexture.X, 0.5f);
                Assert.Equal(onScreen.Y - area.Y, inTexture.Y, 0.5f);
                Assert.InRange(inTexture.Z, camera.nearClipPlane, camera.farClipPlane);
            }
        }
    }

    [Fact]
    public void A_view_shows_the_share_of_the_picture_under_it_and_finds_the_camera_above_it()
    {
        var f = new Fixture(new Vector2(800, 1000), new Vector2(100, -100));
        var view = f.Scene.Add<UIModelView>("View", f.Stage.GetComponent<UIRect>(), position: new Vector2(-200, 100), size: new Vector2(200, 300));
        var other = f.Scene.Add<UIModelView>("Elsewhere", position: new Vector2(300, 300), size: new Vector2(100, 100));
        other.Texture = "a picture";
        f.Scene.Frame();

        Assert.Same(f.Stage, view.Source);
        var cmd = f.Scene.System.DrawList.OfKind(UIDrawKind.Texture).Single(c => ReferenceEquals(c.Texture, f.Stage.Texture));
        var area = f.Stage.ScreenArea;
        var rect = view.GetComponent<UIRect>()!.ScreenRect;
        Assert.Equal(rect, cmd.Rect);
        Assert.Equal(new Rect((rect.X - area.X) / area.Width, (rect.Y - area.Y) / area.Height, rect.Width / area.Width, rect.Height / area.Height), cmd.Source);
        // Pixels: the stage is 400 × 500 at (120, 280); the view 100 × 150 at (170, 405).
        Assert.Equal(new Rect(0.125f, 0.25f, 0.25f, 0.3f), cmd.Source);
        // A view with a texture of its own shows all of it.
        Assert.Equal(new Rect(0, 0, 1, 1), f.Scene.System.DrawList.OfKind(UIDrawKind.Texture).Single(c => ReferenceEquals(c.Texture, "a picture")).Source);
    }
}
