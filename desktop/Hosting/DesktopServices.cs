using Upright.Engine.Core;

namespace Upright.Desktop.Hosting;

/// <summary>The window's own services: renderers, UI drawing, audio output.</summary>
public static class DesktopServices
{
    public static void Install(World world, List<IFrameDrawer> drawers)
    {
        drawers.Add(new FrameRateOverlay());
    }

    public static void Shutdown()
    {
    }
}
