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
    /// <summary>Adds the window's drawers to <paramref name="drawers"/> and the audio output to the world, which owns it from then on.</summary>
    public static void Install(World world, List<IFrameDrawer> drawers, bool showFrameRate)
    {
        var content = world.Service<ContentLibrary>();
        // The sound manager registers itself with the world, which disposes it (and the audio device) with itself.
        _ = new SoundManager(world, RaylibSoundBackend.Create(world.Log, () => world.Time.UnscaledTime), content.PathOf);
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
        // Models in the UI are drawn by the scene renderer, straight into the window, where the UI asks.
        ui.Renderer.ModelDrawer = (stage, part, clip) =>
            scene.Renderer.DrawCameraPart(world, stage.Camera, stage.ViewProjection, stage.ScreenArea, part, clip);
        drawers.Add(ui);
        drawers.Add(new FrameRateOverlay(ui.Renderer.Fonts, visible: showFrameRate));
    }
}
