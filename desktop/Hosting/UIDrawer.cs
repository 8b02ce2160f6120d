using Upright.Desktop.UI;
using Upright.Engine.Core;

namespace Upright.Desktop.Hosting;

/// <summary>Draws the world's UI canvases over the 3D picture.</summary>
public sealed class UIDrawer : IFrameDrawer
{
    private readonly RaylibUIRenderer renderer = new();

    public UIDrawer(World world) => renderer.Attach(world);

    public RaylibUIRenderer Renderer => renderer;

    public void Draw(World world) => renderer.Draw(world);

    public void Dispose() => renderer.Dispose();
}
