namespace Upright.Desktop.Rendering;

/// <summary>What the last <see cref="RaylibRenderer.Render"/> did: objects drawn, the GL draw calls they took (small meshes batch), and so on.</summary>
public readonly record struct RenderStats(int Cameras, int Objects, int DrawCalls, int Triangles, int Culled, int PointLights, int MaterialChanges);
