namespace Upright.Engine.UI;

/// <summary>
/// Something that renders into a texture the UI can show (a camera with a target texture).
/// The texture object is whatever the host's renderer knows how to draw.
/// </summary>
public interface IUITextureSource
{
    object? UITexture { get; }

    /// <summary>Render targets are stored bottom-up on some hosts; true flips them when shown.</summary>
    bool UITextureFlipped { get; }
}
