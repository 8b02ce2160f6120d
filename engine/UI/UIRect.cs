using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Tweening;

namespace Upright.Engine.UI;

/// <summary>
/// The rectangle of a UI object, placed in its parent's rectangle by anchors and a pivot.
/// Units are canvas reference units with y up (the canvas's lower-left corner is 0, 0).
/// The anchors are fractions of the parent rectangle; where they coincide the element
/// has the size <see cref="sizeDelta"/>, where they differ it stretches with the parent
/// and <see cref="sizeDelta"/> is added to the stretched size. <see cref="anchoredPosition"/>
/// moves the pivot away from its anchor point. The object's Transform local scale and its
/// rotation about z apply around the pivot.
/// The layout also writes the pivot into Transform.LocalPosition (x, y; z is kept), so 3D
/// objects parented under UI objects follow the layout in canvas space.
/// </summary>
public sealed class UIRect : Component, IRectTarget
{
    [Designer] public Vector2 anchorMin = new(0.5f, 0.5f);
    [Designer] public Vector2 anchorMax = new(0.5f, 0.5f);
    [Designer] public Vector2 pivot = new(0.5f, 0.5f);
    [Designer] public Vector2 anchoredPosition;
    [Designer] public Vector2 sizeDelta = new(100, 100);

    // Filled by the layout each frame.
    internal Rect localRect;
    internal Vector2 worldPivot;
    internal Vector2 worldScale = Vector2.One;
    internal float worldAngle;
    internal Canvas? canvas;
    internal int layoutFrame = -1;

    /// <summary>Extra scale on top of the Transform's, for pressed looks; never saved.</summary>
    internal Vector2 visualScale = Vector2.One;

    public Vector2 AnchorMin { get => anchorMin; set => anchorMin = value; }

    public Vector2 AnchorMax { get => anchorMax; set => anchorMax = value; }

    public Vector2 Pivot { get => pivot; set => pivot = value; }

    public Vector2 AnchoredPosition { get => anchoredPosition; set => anchoredPosition = value; }

    public Vector2 SizeDelta { get => sizeDelta; set => sizeDelta = value; }

    /// <summary>Size animations change the size delta: the size itself where the anchors meet.</summary>
    Vector2 IRectTarget.Size { get => sizeDelta; set => sizeDelta = value; }

    /// <summary>Lower-left corner relative to the anchors' lower-left point.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var offset = value - OffsetMin;
            sizeDelta -= offset;
            anchoredPosition += offset * (Vector2.One - pivot);
        }
    }

    /// <summary>Upper-right corner relative to the anchors' upper-right point.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offset = value - OffsetMax;
            sizeDelta += offset;
            anchoredPosition += offset * pivot;
        }
    }

    /// <summary>
    /// The rectangle relative to the pivot, in this element's own units (before its scale).
    /// Computed by the last layout; before any, from the parents' designer values.
    /// </summary>
    public Rect Rect
    {
        get
        {
            if (layoutFrame >= 0)
                return localRect;
            var size = ComputeSize();
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public float Width => Rect.Width;

    public float Height => Rect.Height;

    /// <summary>The canvas this element was last laid out in.</summary>
    public Canvas? Canvas => canvas;

    /// <summary>Pivot position in canvas units after the last layout.</summary>
    public Vector2 CanvasPivot => worldPivot;

    /// <summary>Scale relative to the canvas after the last layout, pressed looks included.</summary>
    public Vector2 CanvasScale => worldScale;

    /// <summary>Rotation relative to the canvas, radians counter-clockwise, after the last layout.</summary>
    public float CanvasRotation => worldAngle;

    /// <summary>The rectangle in canvas units (the bounding box when rotated).</summary>
    public Rect CanvasRect
    {
        get
        {
            var r = localRect;
            var s = worldScale;
            if (worldAngle == 0f)
                return new Rect(worldPivot.X + r.X * s.X, worldPivot.Y + r.Y * s.Y, r.Width * s.X, r.Height * s.Y);
            Span<Vector2> c = stackalloc Vector2[4];
            c[0] = ToCanvas(new Vector2(r.XMin, r.YMin));
            c[1] = ToCanvas(new Vector2(r.XMax, r.YMin));
            c[2] = ToCanvas(new Vector2(r.XMax, r.YMax));
            c[3] = ToCanvas(new Vector2(r.XMin, r.YMax));
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>The rectangle in window pixels (top-left origin; the bounding box when rotated).</summary>
    public Rect ScreenRect
    {
        get
        {
            if (canvas is null)
                return default;
            var r = CanvasRect;
            var a = canvas.CanvasToScreen(new Vector2(r.XMin, r.YMax));
            return new Rect(a.X, a.Y, r.Width * canvas.ScaleFactor, r.Height * canvas.ScaleFactor);
        }
    }

    /// <summary>The centre of the rectangle in window pixels.</summary>
    public Vector2 ScreenCenter => canvas is null ? default : canvas.CanvasToScreen(ToCanvas(localRect.Center));

    /// <summary>A point of this element's own frame (relative to the pivot) in canvas units.</summary>
    public Vector2 ToCanvas(Vector2 local)
    {
        var p = local * worldScale;
        if (worldAngle != 0f)
        {
            float c = MathF.Cos(worldAngle), s = MathF.Sin(worldAngle);
            p = new Vector2(p.X * c - p.Y * s, p.X * s + p.Y * c);
        }
        return worldPivot + p;
    }

    /// <summary>A canvas point in this element's own frame (relative to the pivot).</summary>
    public Vector2 FromCanvas(Vector2 canvasPoint)
    {
        var p = canvasPoint - worldPivot;
        if (worldAngle != 0f)
        {
            float c = MathF.Cos(-worldAngle), s = MathF.Sin(-worldAngle);
            p = new Vector2(p.X * c - p.Y * s, p.X * s + p.Y * c);
        }
        return new Vector2(worldScale.X == 0 ? 0 : p.X / worldScale.X, worldScale.Y == 0 ? 0 : p.Y / worldScale.Y);
    }

    /// <summary>Whether a window pixel lies inside the rectangle as laid out.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        if (canvas is null)
            return false;
        var local = FromCanvas(canvas.ScreenToCanvas(screen));
        return localRect.Contains(local);
    }

    /// <summary>Sets the size along one axis, keeping the anchors: the usual way to resize from code.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentSize() ?? Vector2.Zero;
        if (axis == 0)
            sizeDelta.X = size - parentSize.X * (anchorMax.X - anchorMin.X);
        else
            sizeDelta.Y = size - parentSize.Y * (anchorMax.Y - anchorMin.Y);
    }

    /// <summary>Stretches the element over its whole parent with no margins.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        anchoredPosition = Vector2.Zero;
        sizeDelta = Vector2.Zero;
    }

    private Vector2 ComputeSize()
    {
        var canvasHere = GetComponent<Canvas>();
        if (canvasHere is not null && canvasHere.IsRoot)
            return canvasHere.CanvasSize;
        var parentSize = ParentSize();
        return parentSize is { } p ? p * (anchorMax - anchorMin) + sizeDelta : sizeDelta;
    }

    /// <summary>The parent rectangle's size; none at the top of a template, whose size is then its size delta.</summary>
    private Vector2? ParentSize()
    {
        for (var p = Transform.Parent; p is not null; p = p.Parent)
        {
            var r = p.GameObject.GetComponent<UIRect>();
            if (r is not null)
                return r.Rect.Size;
        }
        return null;
    }
}
