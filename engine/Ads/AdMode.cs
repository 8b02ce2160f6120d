namespace Upright.Engine.Ads;

/// <summary>How the ad service behaves for a run.</summary>
public enum AdMode
{
    /// <summary>Ads load, show and wait for the viewer like a phone's ad network.</summary>
    Normal,

    /// <summary>Scripted play: a rewarded video completes and an interstitial closes on the next frame, loads take no time.</summary>
    Instant,

    /// <summary>Nothing shows and no callback ever comes.</summary>
    Off,
}
