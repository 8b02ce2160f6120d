namespace Upright.Engine.Ads;

/// <summary>From which moment of an ad an animation counts its time.</summary>
public enum AdClockStart
{
    /// <summary>From the moment the ad came on screen.</summary>
    Shown,

    /// <summary>From the moment a rewarded video was watched to its end.</summary>
    Completed,
}
