namespace Upright.Engine.Ads;

/// <summary>Which measure of the window a part of a full-screen ad grows with.</summary>
public enum AdScaleBasis
{
    /// <summary>The window's shorter side: margins, the countdown ring and the close button.</summary>
    ShortSide,

    /// <summary>The width, but at most six tenths of the height: the offer under a rewarded video.</summary>
    VideoText,

    /// <summary>The reward card: 78 % of the width, at most 440 pixels.</summary>
    RewardCard,

    /// <summary>The window's width: a glow as wide as a share of the room.</summary>
    Width,

    /// <summary>The window's height: the progress bar and the line under a rewarded video.</summary>
    Height,

    /// <summary>The width of the rectangle above: a picture drawn in units of its own box, whatever size it is shown at.</summary>
    ParentWidth,
}
