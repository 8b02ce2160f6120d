using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Rendering;

namespace Upright.Engine.UI;

/// <summary>
/// Films the part of the canvas under its own rectangle: a camera of its own, drawing only the
/// "UI" layer, stands back from the canvas plane and sees exactly that rectangle, pixel for pixel,
/// into a render texture. 3D models on the "UI" layer placed under UI anchors inside the rectangle
/// therefore appear where the layout puts their anchors, at the size the anchors' scale gives them.
/// A <see cref="UIModelView"/> whose source is this component shows only its own share of the
/// picture, so each model is drawn, clipped and stacked like any image of the element it sits in.
/// Put it on an ancestor of its views, so that it is laid out before they draw.
/// </summary>
public sealed class UIModelCamera : Component, IUILayoutController, IUITextureSource
{
    /// <summary>How far the camera stands back from the canvas plane, in canvas units; farther flattens the perspective.</summary>
    [Designer] public float distance = 8000f;

    /// <summary>Background of the picture; transparent so the UI behind each view shows around its model.</summary>
    [Designer] public Color clearColor = new(0f, 0f, 0f, 0f);

    private Camera? modelCamera;
    private readonly RenderTexture texture = new(16, 16) { Name = "UIModelCamera" };

    /// <summary>The camera, made on first use as a child object.</summary>
    public Camera Camera => modelCamera ?? throw new InvalidOperationException("The model camera is made when the component wakes.");

    public RenderTexture Texture => texture;

    /// <summary>The filmed rectangle in window pixels, as of the last layout.</summary>
    public Rect ScreenArea { get; private set; }

    public object? UITexture => texture;

    // The host knows how its render targets are stored and turns them upright itself.
    public bool UITextureFlipped => false;

    protected override void Awake()
    {
        if (GetComponent<UIRect>() is null)
            GameObject.AddComponent<UIRect>();
        var go = World.CreateObject("ModelCamera", Transform);
        modelCamera = go.AddComponent<Camera>();
        modelCamera.cullingMask = 1 << Layers.UI;
        modelCamera.clearFlags = CameraClearFlags.SolidColor;
        modelCamera.clearColor = clearColor;
        modelCamera.targetTexture = texture;
    }

    /// <summary>Where a rectangle of window pixels lies in the picture: x, y, width, height in 0..1 from the top-left.</summary>
    public Vector4 UVOf(Rect screenRect)
    {
        var area = ScreenArea;
        if (area.Width <= 0f || area.Height <= 0f)
            return new Vector4(0, 0, 1, 1);
        return new Vector4(
            (screenRect.X - area.X) / area.Width,
            (screenRect.Y - area.Y) / area.Height,
            screenRect.Width / area.Width,
            screenRect.Height / area.Height);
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
        modelCamera.clearColor = clearColor;
        int width = Math.Clamp((int)MathF.Round(ScreenArea.Width), 1, RenderTexture.MaxSize);
        int pixels = Math.Clamp((int)MathF.Round(ScreenArea.Height), 1, RenderTexture.MaxSize);
        if (texture.Width != width)
            texture.Width = width;
        if (texture.Height != pixels)
            texture.Height = pixels;
    }
}
