using Upright.Engine.Core;

namespace Upright.Engine.Rendering;

/// <summary>
/// An image a camera draws into instead of the screen; the UI shows it to put a
/// 3D model on a panel. Content writes one as <c>{"width": 512, "height": 512}</c>.
/// </summary>
public sealed class RenderTexture
{
    public const int MaxSize = 4096;

    [Designer] private int width = 256;
    [Designer] private int height = 256;

    public RenderTexture()
    {
    }

    public RenderTexture(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public string Name { get; set; } = "RenderTexture";

    /// <summary>Bumped when the size changes, so the GPU image is made again.</summary>
    public int Version { get; private set; }

    public int Width
    {
        get => Math.Clamp(width, 1, MaxSize);
        set { width = Math.Clamp(value, 1, MaxSize); Version++; }
    }

    public int Height
    {
        get => Math.Clamp(height, 1, MaxSize);
        set { height = Math.Clamp(value, 1, MaxSize); Version++; }
    }

    public override string ToString() => $"RenderTexture({Name}, {Width} × {Height})";
}
