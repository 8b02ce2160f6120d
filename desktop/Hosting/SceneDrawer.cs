using Upright.Desktop.Rendering;
using Upright.Engine.Core;

namespace Upright.Desktop.Hosting;

/// <summary>Draws the 3D scene through every active camera.</summary>
public sealed class SceneDrawer : IFrameDrawer
{
    public SceneDrawer(World world)
    {
        Renderer = new RaylibRenderer(world.Log);
        // Textures are painted as surfaces join the scene, not when they first come into view.
        Engine.Rendering.RenderScene.Of(world).PrefetchTextures = true;
    }

    public RaylibRenderer Renderer { get; }

    public void Draw(World world) => Renderer.Render(world);

    public void Dispose() => Renderer.Dispose();
}
