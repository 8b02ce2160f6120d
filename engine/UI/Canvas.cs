using System.Numerics;
using Upright.Engine.Core;

namespace Upright.Engine.UI;

/// <summary>
/// The root of a UI tree: it lays out its children in reference units scaled to the window.
/// With the default <see cref="CanvasScaleMode.Shrink"/> the scale is the smaller of
/// width ÷ 1080 and height ÷ 1920, so the 1080 × 1920 reference area always fits and the
/// canvas grows along the other axis (a 900 × 900 window gives a 1920 × 1920 canvas);
/// layouts anchored to the edges then work from tall phone shapes to square windows.
/// Canvases draw in <see cref="sortOrder"/> order, later on top.
/// </summary>
public sealed class Canvas : Component
{
    [Designer] public Vector2 referenceResolution = new(1080, 1920);
    [Designer] public CanvasScaleMode scaleMode = CanvasScaleMode.Shrink;
    [Designer, Range(0, 1)] public float matchWidthOrHeight = 0.5f;
    [Designer] public int sortOrder;

    /// <summary>Window pixels per reference unit.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The canvas size in reference units (the window size divided by the scale).</summary>
    public Vector2 CanvasSize { get; private set; } = new(1080, 1920);

    /// <summary>Pixel size of the window this canvas was last fitted to.</summary>
    public Vector2 ScreenSize { get; private set; }

    /// <summary>No canvas above: this one lays out its tree (a nested canvas is laid out as a plain element).</summary>
    public bool IsRoot
    {
        get
        {
            for (var p = Transform.Parent; p is not null; p = p.Parent)
            {
                if (p.GameObject.GetComponent<Canvas>() is not null)
                    return false;
            }
            return true;
        }
    }

    protected override void Awake()
    {
        if (GetComponent<UIRect>() is null)
            GameObject.AddComponent<UIRect>();
        var system = UISystem.For(World);
        system.Register(this);
        Fit(World.Screen.Width, World.Screen.Height);
    }

    protected override void OnDestroy() => World.GetService<UISystem>()?.Unregister(this);

    public static float ComputeScale(CanvasScaleMode mode, Vector2 reference, float width, float height, float match = 0.5f)
    {
        if (reference.X <= 0 || reference.Y <= 0 || width <= 0 || height <= 0)
            return 1f;
        float rw = width / reference.X, rh = height / reference.Y;
        return mode switch
        {
            CanvasScaleMode.Shrink => MathF.Min(rw, rh),
            CanvasScaleMode.Expand => MathF.Max(rw, rh),
            CanvasScaleMode.MatchWidthOrHeight => MathF.Pow(2f, float.Lerp(MathF.Log2(rw), MathF.Log2(rh), Math.Clamp(match, 0f, 1f))),
            _ => 1f,
        };
    }

    /// <summary>Fits the canvas to a window of the given pixel size.</summary>
    public void Fit(int width, int height)
    {
        ScaleFactor = ComputeScale(scaleMode, referenceResolution, width, height, matchWidthOrHeight);
        ScreenSize = new Vector2(width, height);
        CanvasSize = new Vector2(width / ScaleFactor, height / ScaleFactor);
    }

    /// <summary>Canvas units (y up) to window pixels (y down).</summary>
    public Vector2 CanvasToScreen(Vector2 p) => new(p.X * ScaleFactor, (CanvasSize.Y - p.Y) * ScaleFactor);

    /// <summary>Window pixels (y down) to canvas units (y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 p) => new(p.X / ScaleFactor, CanvasSize.Y - p.Y / ScaleFactor);
}
