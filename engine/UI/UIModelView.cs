using System.Numerics;
using Upright.Engine.Core;

namespace Upright.Engine.UI;

/// <summary>
/// Shows a render texture in the UI, typically a camera that draws only the "UI" layer
/// (3D bottle previews). <see cref="source"/> is the component that renders it; code may set
/// <see cref="Texture"/> directly instead. <see cref="uvRect"/> picks the part shown, except
/// with a <see cref="UIModelCamera"/> as the source: then the view shows the part of that
/// camera's picture that lies under its own rectangle, which is where the models anchored in
/// it were filmed.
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
    /// What renders the picture: <see cref="source"/>, or without one the nearest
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
        var texture = CurrentTexture;
        if (texture is null)
            return;
        var from = Source;
        bool flipped = Texture is not null ? Flipped : (from as IUITextureSource)?.UITextureFlipped ?? false;
        var cmd = context.Command(UIDrawKind.Texture, context.PixelRect, DrawColor);
        cmd.Texture = texture;
        var part = Texture is null && from is UIModelCamera stage ? stage.UVOf(context.PixelRect) : uvRect;
        var uv = new Rect(part.X, part.Y, part.Z, part.W);
        cmd.Source = flipped ? new Rect(uv.X, uv.YMax, uv.Width, -uv.Height) : uv;
        context.Add(cmd);
    }
}
