using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Rendering;

namespace Upright.Engine.UI;

/// <summary>
/// Films the part of the canvas under its own rectangle: a camera of its own, drawing only the
/// "UI" layer, stands back from the canvas plane and sees exactly that rectangle, pixel for pixel.
/// 3D models on the "UI" layer placed under UI anchors inside the rectangle therefore appear where
/// the layout puts their anchors, at the size the anchors' scale gives them. A
/// <see cref="UIModelView"/> below it shows the models that fall inside the view's own rectangle,
/// drawn in the UI's order and clip like any image of the element it sits in.
/// The camera never draws by itself: the host draws its picture part by part, as the UI asks.
/// Put it on an ancestor of its views, so that it is laid out before they draw.
/// </summary>
public sealed class UIModelCamera : Component, IUILayoutController
{
    /// <summary>How far the camera stands back from the canvas plane, in canvas units; farther flattens the perspective.</summary>
    [Designer] public float distance = 8000f;

    private Camera? modelCamera;

    /// <summary>The camera, made when the component wakes as a child object; it is switched off, so no camera pass draws it.</summary>
    public Camera Camera => modelCamera ?? throw new InvalidOperationException("The model camera is made when the component wakes.");

    /// <summary>The filmed rectangle in window pixels, as of the last layout: the camera's whole picture.</summary>
    public Rect ScreenArea { get; private set; }

    /// <summary>Width over height of the picture.</summary>
    public float Aspect => ScreenArea.Height > 0f ? ScreenArea.Width / ScreenArea.Height : 1f;

    protected override void Awake()
    {
        if (GetComponent<UIRect>() is null)
            GameObject.AddComponent<UIRect>();
        var go = World.CreateObject("ModelCamera", Transform);
        modelCamera = go.AddComponent<Camera>();
        modelCamera.cullingMask = 1 << Layers.UI;
        modelCamera.clearFlags = CameraClearFlags.DepthOnly;
        modelCamera.Enabled = false;
    }

    /// <summary>The camera's view and projection for its whole picture (row vectors).</summary>
    public Matrix4x4 ViewProjection => Camera.GetViewProjectionMatrix(Aspect);

    /// <summary>
    /// Where a world point lands on the window, in pixels from the top-left, and its distance in
    /// front of the camera.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjection);
        var area = ScreenArea;
        float w = MathF.Abs(clip.W) < 1e-7f ? 1e-7f : clip.W;
        return new Vector3(
            area.X + (clip.X / w * 0.5f + 0.5f) * area.Width,
            area.Y + (0.5f - clip.Y / w * 0.5f) * area.Height,
            clip.W);
    }

    void IUILayoutController.BeforeChildrenLayout(UIRect self)
    {
        if (modelCamera is null)
            return;
        var local = self.localRect;
        ScreenArea = self.ScreenRect;
        float d = MathF.Max(1f, float.IsFinite(distance) ? distance : 8000f);
        // The camera is a child of this rectangle, so it moves, scales and turns with it like the models do.
        modelCamera.Transform.LocalPosition = new Vector3(local.Center.X, local.Center.Y, -d);
        modelCamera.Transform.LocalRotation = Quaternion.Identity;
        float height = MathF.Max(1f, local.Height);
        modelCamera.fieldOfView = 2f * MathF.Atan(height * 0.5f / d) * Euler.Rad2Deg;
        modelCamera.nearClipPlane = d * 0.5f;
        modelCamera.farClipPlane = d * 1.5f;
    }
}
