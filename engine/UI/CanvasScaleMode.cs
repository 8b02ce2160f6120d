namespace Upright.Engine.UI;

/// <summary>How a canvas turns its reference resolution into a scale factor for the window.</summary>
public enum CanvasScaleMode
{
    /// <summary>
    /// The smaller of the width and height ratios: the whole reference area always fits,
    /// and the spare room on the other axis widens the canvas. One layout then serves a
    /// tall phone shape and a square window alike.
    /// </summary>
    Shrink,

    /// <summary>The larger ratio: the reference area covers the window and the canvas is cut on one axis.</summary>
    Expand,

    /// <summary>A logarithmic blend of the two ratios by <see cref="Canvas.matchWidthOrHeight"/> (0 width, 1 height).</summary>
    MatchWidthOrHeight,

    /// <summary>One reference unit per pixel.</summary>
    ConstantPixelSize,
}
