using Upright.Desktop.Rendering;
using Upright.Engine.Core;
using Upright.Engine.UI;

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

    // A UI screen that hides the whole window (the shop, say) leaves the room behind it undrawn.
    public void Draw(World world) =>
        Renderer.Render(world, screenShown: world.GetService<UISystem>() is not { } ui || !ui.DrawList.CoversScreen(world.Screen.Width, world.Screen.Height));

    public void Dispose() => Renderer.Dispose();
}
