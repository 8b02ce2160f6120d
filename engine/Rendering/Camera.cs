using System.Numerics;
using Upright.Engine.Core;

namespace Upright.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its object's forward axis (+z), with +x
/// to the right of the picture and +y up. Screen points are pixels from the
/// top-left corner, like pointer positions, with z the distance in front of the
/// camera along its forward axis. A camera with a <see cref="targetTexture"/>
/// draws into that texture; the others draw to the screen, lowest depth first.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Every layer but the UI's.</summary>
    public const int DefaultCullingMask = ~(1 << Layers.UI);

    /// <summary>Vertical field of view in degrees.</summary>
    [Designer, Range(1, 179)] public float fieldOfView = 60f;
    [Designer, Range(1e-4, 1e6)] public float nearClipPlane = 0.3f;
    [Designer, Range(1e-3, 1e7)] public float farClipPlane = 1000f;
    [Designer] public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    [Designer] public Color clearColor = new(0.19f, 0.3f, 0.47f);

    /// <summary>Bit n set: objects on layer n are drawn.</summary>
    [Designer] public int cullingMask = DefaultCullingMask;

    /// <summary>Order among cameras drawing to the same target: lower first.</summary>
    [Designer] public float depth;
    [Designer] public RenderTexture? targetTexture;

    internal int Serial { get; set; }

    public int PixelWidth => targetTexture?.Width ?? GameObject.World?.Screen.Width ?? 1;

    public int PixelHeight => targetTexture?.Height ?? GameObject.World?.Screen.Height ?? 1;

    /// <summary>Width over height of the picture.</summary>
    public float Aspect => PixelWidth / (float)PixelHeight;

    public bool DrawsLayer(int layer) => layer is >= 0 and < 32 && (cullingMask & (1 << layer)) != 0;

    internal float Near => float.IsFinite(nearClipPlane) ? MathF.Max(nearClipPlane, 1e-4f) : 0.3f;

    internal float Far => float.IsFinite(farClipPlane) ? MathF.Max(farClipPlane, Near * 1.001f + 1e-3f) : 1000f;

    // Cotangent of half the vertical field of view.
    private float FocalScale => 1f / MathF.Tan(Math.Clamp(float.IsFinite(fieldOfView) ? fieldOfView : 60f, 0.01f, 179f) * Euler.Deg2Rad * 0.5f);

    /// <summary>World to camera space: x right, y up, z forward; the object's scale is ignored.</summary>
    public Matrix4x4 WorldToCameraMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Transform.Rotation));

    /// <summary>Camera space to clip space (row vectors), depth −1 at the near plane and +1 at the far one.</summary>
    public Matrix4x4 GetProjectionMatrix(float aspect)
    {
        float f = FocalScale;
        float n = Near, fa = Far;
        aspect = aspect > 0f && float.IsFinite(aspect) ? aspect : 1f;
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (fa + n) / (fa - n), 1f,
            0f, 0f, -2f * fa * n / (fa - n), 0f);
    }

    public Matrix4x4 GetViewProjectionMatrix(float aspect) => WorldToCameraMatrix * GetProjectionMatrix(aspect);

    /// <summary>The view volume for a picture of <paramref name="aspect"/>.</summary>
    public Frustum GetFrustum(float aspect) => new(GetViewProjectionMatrix(aspect));

    /// <summary>
    /// Pixel position of a world point (from the top-left) and its distance in front
    /// of the camera; a point behind the camera has a negative z.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = Vector3.Transform(world - Transform.Position, Quaternion.Conjugate(Transform.Rotation));
        float z = p.Z;
        float safeZ = MathF.Abs(z) < 1e-7f ? (z < 0f ? -1e-7f : 1e-7f) : z;
        float f = FocalScale;
        float ndcX = p.X * f / (Aspect * safeZ);
        float ndcY = p.Y * f / safeZ;
        return new Vector3((ndcX * 0.5f + 0.5f) * PixelWidth, (0.5f - ndcY * 0.5f) * PixelHeight, z);
    }

    /// <summary>The world point at pixel (x, y) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var local = CameraDirection(new Vector2(screen.X, screen.Y)) * screen.Z;
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>The ray from the near plane through pixel (x, y).</summary>
    public Ray ScreenToWorldRay(Vector2 screen)
    {
        var local = CameraDirection(screen);
        var rotation = Transform.Rotation;
        var origin = Transform.Position + Vector3.Transform(local * Near, rotation);
        return new Ray(origin, Vector3.Transform(local, rotation));
    }

    // Camera-space direction through a pixel, scaled so that its z is one.
    private Vector3 CameraDirection(Vector2 screen)
    {
        float ndcX = screen.X / PixelWidth * 2f - 1f;
        float ndcY = 1f - screen.Y / PixelHeight * 2f;
        float f = FocalScale;
        return new Vector3(ndcX * Aspect / f, ndcY / f, 1f);
    }

    protected override void OnEnable() => RenderScene.Of(World).Add(this);

    protected override void OnDisable()
    {
        if (GameObject.World is { } world)
            RenderScene.Of(world).Remove(this);
    }
}
