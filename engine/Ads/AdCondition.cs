namespace Upright.Engine.Ads;

/// <summary>When a part of a house ad shows.</summary>
public enum AdCondition
{
    /// <summary>The close button works.</summary>
    CanClose,

    /// <summary>The close button does not work yet.</summary>
    CannotClose,

    /// <summary>A rewarded video was watched to its end.</summary>
    Completed,

    /// <summary>A rewarded video is still counting down.</summary>
    Counting,

    /// <summary>Watched to its end and closable: the reward waits to be collected.</summary>
    CompletedAndCanClose,

    /// <summary>A banner wide enough (300 pixels) for its call-to-action button.</summary>
    WideBanner,

    /// <summary>A banner tall enough (45 pixels) for a second line of text.</summary>
    TallBanner,

    /// <summary>A banner too short for a second line: its title stands alone, larger for its height.</summary>
    ShortBanner,
}
