namespace Upright.Engine.UI;

/// <summary>What one <see cref="UIDrawCommand"/> draws.</summary>
public enum UIDrawKind
{
    /// <summary>A filled rectangle; with <see cref="UIDrawCommand.Radius"/> &gt; 0 its corners are rounded.</summary>
    Rect,

    /// <summary>A filled disc in the rectangle's inscribed circle, or a sector of it (start angle and sweep).</summary>
    Circle,

    /// <summary>A ring (or an arc of one) of the given thickness inside the rectangle's inscribed circle.</summary>
    Ring,

    /// <summary>
    /// A filled polygon from <see cref="UIDrawList.Points"/>: the first point is a centre from
    /// which every outline point is visible (any convex polygon qualifies), the rest is the outline.
    /// </summary>
    Polygon,

    /// <summary>An open polyline of <see cref="UIDrawCommand.Thickness"/> from the points list.</summary>
    Stroke,

    /// <summary>One line of text; the rectangle's top-left is where the line starts.</summary>
    Text,

    /// <summary>A texture stretched over the rectangle.</summary>
    Texture,

    /// <summary>
    /// The 3D models a <see cref="UIModelCamera"/> (in <see cref="UIDrawCommand.Texture"/>) films,
    /// drawn where they are, but only inside the rectangle (and the clip), over what the UI drew so far.
    /// </summary>
    Model,

    /// <summary>From here on, only pixels inside the rectangle are drawn (already intersected with outer clips).</summary>
    SetClip,

    /// <summary>No more clipping.</summary>
    ClearClip,
}
