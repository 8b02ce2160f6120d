using System.Numerics;
using Upright.Engine.Core;

namespace Upright.Engine.UI;

/// <summary>
/// One drawing step of the UI in window pixels (top-left origin, y down). Shapes are given
/// in their own unrotated frame and then turned by <see cref="Rotation"/> degrees clockwise
/// about <see cref="Origin"/>. Angles of circles and rings are degrees clockwise from +x.
/// </summary>
public struct UIDrawCommand
{
    public UIDrawKind Kind;
    public Rect Rect;
    public Color Color;

    /// <summary>Corner radius of a rectangle.</summary>
    public float Radius;

    /// <summary>Ring or stroke thickness.</summary>
    public float Thickness;

    public float StartAngle;

    /// <summary>Degrees covered from <see cref="StartAngle"/>; 360 is the whole circle.</summary>
    public float Sweep;

    public float Rotation;
    public Vector2 Origin;

    /// <summary>Range of <see cref="UIDrawList.Points"/> used by polygons and strokes.</summary>
    public int PointStart;
    public int PointCount;

    /// <summary>A stroke whose last point joins its first.</summary>
    public bool Closed;

    public UIFill Fill;

    /// <summary>With a gradient, the colour runs from <see cref="Color"/> into this one across the shape's rectangle.</summary>
    public UIGradient Gradient;
    public Color GradientColor;

    public string? Text;
    public float FontSize;
    public bool Bold;
    public Color OutlineColor;
    public float OutlineWidth;
    public Color ShadowColor;
    public Vector2 ShadowOffset;

    public object? Texture;

    /// <summary>Part of the texture shown, in 0..1 texture coordinates (top-left origin).</summary>
    public Rect Source;

    public override readonly string ToString() => Kind switch
    {
        UIDrawKind.Text => $"Text \"{Text}\" {Rect} {FontSize:0.#}px {Color}",
        _ => $"{Kind} {Rect} {Color}" + (Fill.IsActive ? $" fill {Fill.Method} {Fill.Amount:0.###}" : ""),
    };
}
