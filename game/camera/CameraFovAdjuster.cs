using Upright.Engine.Core;
using EngineCamera = Upright.Engine.Rendering.Camera;

namespace Upright.Game.Camera;

/// <summary>
/// Widens the vertical field of view on screens narrower than the reference screen,
/// so the view across stays the same; wider screens keep the minimum.
/// </summary>
public sealed class CameraFovAdjuster : Component
{
    private const float Deg2Rad = 0.017453292f;
    private const float Rad2Deg = 57.29578f;

    [Designer] public EngineCamera? thisCamera;
    [Designer] public float defaultFov = 60f;
    [Designer] public float minFov = 60f;
    [Designer] public int defaultWidth = 1080;
    [Designer] public int defaultHeight = 1920;
    public float hFovRads;

    protected override void Start()
    {
        Adjust();
        // A desktop window can change shape while playing; keep the view across it.
        World.Screen.Resized += Adjust;
    }

    protected override void OnDestroy() => GameObject.World?.Screen.Resized -= Adjust;

    public void Adjust()
    {
        hFovRads = HorizontalFov(defaultFov, defaultWidth, defaultHeight);
        float fov = VerticalFov(hFovRads, minFov, World.Screen.Width, World.Screen.Height);
        if (thisCamera is not null)
            thisCamera.fieldOfView = fov;
    }

    /// <summary>Horizontal field of view, in radians, of the reference screen.</summary>
    public static float HorizontalFov(float defaultFov, int defaultWidth, int defaultHeight) =>
        2f * MathF.Atan((float)defaultWidth / defaultHeight * MathF.Tan(defaultFov * Deg2Rad * 0.5f));

    /// <summary>The vertical field of view, in degrees, that shows <paramref name="hFovRads"/> across a screen, never below <paramref name="minFov"/>.</summary>
    public static float VerticalFov(float hFovRads, float minFov, int screenWidth, int screenHeight)
    {
        float v = 2f * MathF.Atan(MathF.Tan(hFovRads * 0.5f) / ((float)screenWidth / screenHeight)) * Rad2Deg;
        return MathF.Max(minFov, v);
    }
}
