using Raylib_cs;
using Upright.Desktop.Rendering;
using Upright.Engine.Diagnostics;

namespace Upright.Tests.Desktop.Rendering;

/// <summary>
/// One hidden window and renderer shared by the rendering tests; opened on first use, on the
/// suite's display or on a virtual one started for it (they never skip for want of one).
/// </summary>
public sealed class RenderWindow : IDisposable
{
    private RaylibRenderer? renderer;

    public Log Log { get; } = new();

    public RaylibRenderer Renderer
    {
        get
        {
            if (renderer is null)
            {
                Upright.Tests.Support.TestDisplay.Ensure();
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
                Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
                Raylib.InitWindow(64, 64, "render tests");
                renderer = new RaylibRenderer(Log);
            }
            return renderer;
        }
    }

    public void Dispose()
    {
        if (renderer is null)
            return;
        renderer.Dispose();
        Raylib.CloseWindow();
    }
}
