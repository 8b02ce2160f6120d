using Upright.Desktop.Audio;
using Upright.Engine.Audio;
using Upright.Engine.Content;
using Upright.Engine.Core;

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
        var ui = new UIDrawer(world);
        drawers.Add(ui);
        drawers.Add(new FrameRateOverlay(ui.Renderer.Fonts, visible: showFrameRate));
    }

    public static void Shutdown()
    {
        sound?.Dispose();
        sound = null;
    }
}
