using Upright.Engine.Core;

namespace Upright.Desktop.Hosting;

/// <summary>One pass of drawing a frame (3D scene, UI, overlays), called between BeginDrawing and EndDrawing.</summary>
public interface IFrameDrawer : IDisposable
{
    void Draw(World world);
}
