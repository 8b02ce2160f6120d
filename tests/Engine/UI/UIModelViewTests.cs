/*
 * Checks that a UIModelView draws the texture its source offers, flipped when the source says so,
 * and draws nothing once that texture is null. FakeCamera supplies a plain string as the texture,
 * so nothing has to be rendered.
 */
using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.UI;
using Xunit;

namespace Upright.Tests.Engine.UI;

public class UIModelViewTests
{
    private sealed class FakeCamera : Component, IUITextureSource
    {
        public object? UITexture { get; set; } = "preview texture";

        public bool UITextureFlipped { get; set; } = true;
    }

    [Fact]
    public void Model_view_draws_its_source_texture_over_its_rectangle()
    {
        var s = new UITestScene(1080, 1920);
        var camera = s.World.CreateObject("PreviewCamera").AddComponent<FakeCamera>();
        var view = s.Add<UIModelView>("Preview", size: new Vector2(400, 600));
        view.source = camera;
        s.Frame();
        var cmd = s.System.DrawList.OfKind(UIDrawKind.Texture).Single();
        Assert.Equal("preview texture", cmd.Texture);
        // A 400 by 600 element centred on a 1080 by 1920 screen starts at (1080 - 400) / 2 = 340
        // and (1920 - 600) / 2 = 660.
        Assert.Equal(new Rect(340, 660, 400, 600), cmd.Rect);
        // A bottom-up render target is shown the right way up.
        Assert.Equal(new Rect(0, 1, 1, -1), cmd.Source);

        camera.UITexture = null;
        s.Frame();
        Assert.Empty(s.System.DrawList.OfKind(UIDrawKind.Texture));
    }
}
