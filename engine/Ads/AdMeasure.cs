namespace Upright.Engine.Ads;

/// <summary>What an ad's progress part shows, from 0 to 1.</summary>
public enum AdMeasure
{
    /// <summary>How much of the wait before the close button works has passed.</summary>
    CloseDelay,

    /// <summary>How far the countdown (the rewarded video's clip) has run.</summary>
    Countdown,

    /// <summary>How much of the countdown is left.</summary>
    CountdownLeft,
}
