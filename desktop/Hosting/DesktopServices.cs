using Upright.Desktop.Ads;
using Upright.Desktop.Audio;
using Upright.Desktop.Particles;
using Upright.Engine.Audio;
using Upright.Engine.Content;
using Upright.Engine.Core;
using Upright.Engine.Rendering;

namespace Upright.Desktop.Hosting;

/// <summary>The window's own services: renderers, UI drawing, audio output.</summary>
public static class DesktopServices
{
    private static SoundManager? sound;

    public static void Install(World world, List<IFrameDrawer> drawers, bool showFrameRate)
    {
        var content = world.Service<ContentLibrary>();
        sound = new SoundManager(world, RaylibSoundBackend.Create(world.Log, () => world.Time.UnscaledTime), content.PathOf);
        world.SetService(sound);
        var scene = new SceneDrawer(world);
        drawers.Add(scene);
        // Particles draw inside the scene's camera passes, so they share its depth.
        drawers.Add(new ParticleDrawer(scene.Renderer, world.Log));
        var ui = new UIDrawer(world);
        // Camera pictures and generated textures shown in the UI come from the scene renderer's GPU copies.
        ui.Renderer.TextureResolver = texture => texture switch
        {
            RenderTexture rt => (scene.Renderer.GetTexture(rt), true),
            Texture t => (scene.Renderer.GetTexture(t), false),
            _ => null,
        };
        drawers.Add(ui);
        drawers.Add(new FrameRateOverlay(ui.Renderer.Fonts, visible: showFrameRate));
        // Ads cover everything the game draws, so they come last.
        drawers.Add(new AdOverlayDrawer(ui.Renderer.Fonts));
    }

    public static void Shutdown()
    {
        sound?.Dispose();
        sound = null;
    }
}
