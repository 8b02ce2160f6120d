using Upright.Engine.Platform;
using Upright.Engine.Core;

namespace Upright.Engine.Ads;

/// <summary>
/// How the house-ad network behaves: availability, timings, the ad-unit identifiers
/// of direct requests and the creatives it serves. Read from the content asset
/// "data/AdSettings" when there is one. Times are real seconds.
/// </summary>
public sealed class AdSettings
{
    public AdMode mode = AdMode.Normal;

    /// <summary>Chance in [0, 1] that a request is filled; an unfilled one leaves nothing to show.</summary>
    [Range(0, 1)] public float fillRate = 1f;

    /// <summary>Seed of the fill draws, so a run's availability repeats.</summary>
    public int seed = 1;

    /// <summary>Time from a request (at start, or when the last ad closed) until the ad is ready.</summary>
    [Range(0, 600)] public float loadDelay = 3f;

    /// <summary>Time before asking again after a request went unfilled.</summary>
    [Range(0.1, 3600)] public float retryDelay = 10f;

    /// <summary>Time an interstitial stays up before its close button works.</summary>
    [Range(0, 60)] public float interstitialCloseDelay = 2f;

    /// <summary>Length of a rewarded video; closing it earlier earns nothing.</summary>
    [Range(0.1, 600)] public float rewardedVideoLength = 5f;

    /// <summary>Time a rewarded video plays before it can be closed early.</summary>
    [Range(0, 600)] public float rewardedCloseDelay = 2f;

    /// <summary>Time a banner creative stays before the next one is fetched.</summary>
    [Range(1, 3600)] public float bannerRefreshInterval = 30f;

    /// <summary>While an interstitial covers the game, game time and the game's tweens stop.</summary>
    public bool freezeGameDuringInterstitial = true;

    /// <summary>The name the network reports to a rewarded video's callback.</summary>
    public string advertiser = App.ProductName + " House Ads";

    /// <summary>Ad-unit identifiers the game uses for direct requests.</summary>
    public string bannerAdUnit = "";

    public string interstitialAdUnit = "";

    /// <summary>What a directly loaded rewarded video pays, as the network reports it.</summary>
    public double rewardAmount = 1;

    public string rewardType = "reward";

    public List<AdCreative> creatives = new();

    /// <summary>A copy with every value in its range; <paramref name="problems"/> names what was out of range.</summary>
    internal AdSettings Checked(List<string> problems)
    {
        var s = (AdSettings)MemberwiseClone();
        s.fillRate = Clamp(nameof(fillRate), fillRate, 0f, 1f, problems);
        s.loadDelay = Clamp(nameof(loadDelay), loadDelay, 0f, 600f, problems);
        s.retryDelay = Clamp(nameof(retryDelay), retryDelay, 0.1f, 3600f, problems);
        s.interstitialCloseDelay = Clamp(nameof(interstitialCloseDelay), interstitialCloseDelay, 0f, 60f, problems);
        s.rewardedVideoLength = Clamp(nameof(rewardedVideoLength), rewardedVideoLength, 0.1f, 600f, problems);
        s.rewardedCloseDelay = Clamp(nameof(rewardedCloseDelay), rewardedCloseDelay, 0f, s.rewardedVideoLength, problems);
        s.bannerRefreshInterval = Clamp(nameof(bannerRefreshInterval), bannerRefreshInterval, 1f, 3600f, problems);
        s.creatives = creatives.Where(c => c is not null).ToList();
        return s;
    }

    private static float Clamp(string name, float value, float min, float max, List<string> problems)
    {
        if (float.IsNaN(value))
        {
            problems.Add($"{name} is not a number; using {min}");
            return min;
        }
        if (value < min || value > max)
        {
            float clamped = Math.Clamp(value, min, max);
            problems.Add($"{name} {value} is outside {min}..{max}; using {clamped}");
            return clamped;
        }
        return value;
    }
}
