using System.Numerics;
using Upright.Engine.Core;

namespace Upright.Engine.UI;

/// <summary>
/// Shows 3D models in the UI. With a <see cref="UIModelCamera"/> as its source (named, or else
/// the nearest one above it) it shows the models that camera films inside this view's own
/// rectangle, in the UI's drawing order and clip. With any other source (a camera with a target
/// texture, an <see cref="IUITextureSource"/>) it shows that render texture, of which
/// <see cref="uvRect"/> picks the part; code may set <see cref="Texture"/> directly instead.
/// </summary>
public sealed class UIModelView : UIGraphic
{
    [Designer] public Component? source;
    /// <summary>Part of the texture shown: x, y, width, height in 0..1, top-left origin.</summary>
    [Designer] public Vector4 uvRect = new(0, 0, 1, 1);

    public UIModelView() => raycastTarget = false;

    /// <summary>A texture to show in place of the source's.</summary>
    public object? Texture { get; set; }

    public bool Flipped { get; set; }

    /// <summary>
    /// What makes the picture: <see cref="source"/>, or without one the nearest
    /// <see cref="UIModelCamera"/> above this view (tiles made from a template of their own
    /// cannot name the camera of the screen they are put on).
    /// </summary>
    public Component? Source => source ?? GetComponentInParent<UIModelCamera>();

    public object? CurrentTexture => Texture ?? Source switch
    {
        Rendering.Camera camera => camera.targetTexture,
        IUITextureSource textured => textured.UITexture,
        _ => null,
    };

    protected override void Populate(UIDrawContext context)
    {
        var from = Source;
        if (Texture is null && from is UIModelCamera stage)
        {
            var models = context.Command(UIDrawKind.Model, context.PixelRect, DrawColor);
            models.Texture = stage;
            context.Add(models);
            return;
        }
        var texture = CurrentTexture;
        if (texture is null)
            return;
        bool flipped = Texture is not null ? Flipped : (from as IUITextureSource)?.UITextureFlipped ?? false;
        var cmd = context.Command(UIDrawKind.Texture, context.PixelRect, DrawColor);
        cmd.Texture = texture;
        var uv = new Rect(uvRect.X, uvRect.Y, uvRect.Z, uvRect.W);
        cmd.Source = flipped ? new Rect(uv.X, uv.YMax, uv.Width, -uv.Height) : uv;
        context.Add(cmd);
    }
}
