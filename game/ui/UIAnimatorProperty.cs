namespace Upright.Game.UI;

/// <summary>What one track of a <see cref="UIAnimator"/> state changes on its target.</summary>
public enum UIAnimatorProperty
{
    /// <summary>The target's canvas-group alpha, or its graphic's alpha without a group.</summary>
    Alpha,

    /// <summary>A uniform local scale (x and y; z stays 1).</summary>
    Scale,

    /// <summary>An offset from the target's laid-out anchored position, in layout units.</summary>
    Slide,

    /// <summary>The rotation about the screen's normal, degrees counter-clockwise.</summary>
    Rotation,
}
