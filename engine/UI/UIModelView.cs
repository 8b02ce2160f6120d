using System.Numerics;
using Upright.Engine.Core;

namespace Upright.Engine.UI;

/// <summary>
/// Shows a render texture in the UI, typically a camera that draws only the "UI" layer
/// (3D bottle previews). <see cref="source"/> is the component that renders it; code may set
/// <see cref="Texture"/> directly instead. <see cref="uvRect"/> picks the part shown.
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

    public object? CurrentTexture => Texture ?? source switch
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
        bool flipped = Texture is not null ? Flipped : (source as IUITextureSource)?.UITextureFlipped ?? false;
        var cmd = context.Command(UIDrawKind.Texture, context.PixelRect, DrawColor);
        cmd.Texture = texture;
        var uv = new Rect(uvRect.X, uvRect.Y, uvRect.Z, uvRect.W);
        cmd.Source = flipped ? new Rect(uv.X, uv.YMax, uv.Width, -uv.Height) : uv;
        context.Add(cmd);
    }
}
