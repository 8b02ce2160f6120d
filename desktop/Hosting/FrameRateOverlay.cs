using Raylib_cs;
using Upright.Engine.Core;

namespace Upright.Desktop.Hosting;

/// <summary>Frames per second in the top-left corner, for the test scene and designers.</summary>
public sealed class FrameRateOverlay : IFrameDrawer
{
    public void Draw(World world)
    {
        int size = Math.Max(14, world.Screen.Height / 48);
        string text = $"{Raylib.GetFPS()} fps";
        Raylib.DrawText(text, 11, 11, size, new Raylib_cs.Color(0, 0, 0, 160));
        Raylib.DrawText(text, 10, 10, size, new Raylib_cs.Color(255, 255, 255, 230));
    }

    public void Dispose()
    {
    }
}
