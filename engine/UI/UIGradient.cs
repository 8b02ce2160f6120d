namespace Upright.Engine.UI;

/// <summary>How a shape's colour runs into its second colour.</summary>
public enum UIGradient
{
    /// <summary>One colour all over.</summary>
    None,

    /// <summary>From the colour at the top of the shape's rectangle to the second colour at its bottom.</summary>
    Vertical,

    /// <summary>From the colour at the centre to the second colour at the rim of the inscribed circle (a glow that fades out).</summary>
    Radial,
}
