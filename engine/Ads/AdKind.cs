namespace Upright.Engine.Ads;

/// <summary>The three formats the network serves.</summary>
public enum AdKind
{
    Banner,
    Interstitial,
    RewardedVideo,
}
