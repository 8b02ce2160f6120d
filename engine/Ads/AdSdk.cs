namespace Upright.Engine.Ads;

/// <summary>
/// The network's direct-request API: ad objects the caller makes for its own
/// ad-unit identifiers and loads with a request of its own. They draw on the same
/// creatives, fill rate and timings as the service's own slots.
/// </summary>
public sealed class AdSdk
{
    private readonly AdService service;
    private readonly List<SdkAd> live = new();

    internal AdSdk(AdService service)
    {
        this.service = service;
        RewardedVideo = new SdkRewardedVideo(service);
        live.Add(RewardedVideo);
    }

    /// <summary>The one rewarded video of the direct API.</summary>
    public SdkRewardedVideo RewardedVideo { get; }

    /// <summary>Direct banners that are up now, for drawing and for taps.</summary>
    public IEnumerable<SdkBanner> VisibleBanners => live.OfType<SdkBanner>().Where(b => b.IsVisible);

    /// <summary>Whether any direct banner is up: asked every frame, so it allocates nothing.</summary>
    public bool AnyBannerVisible
    {
        get
        {
            foreach (var ad in live)
            {
                if (ad is SdkBanner { IsVisible: true })
                    return true;
            }
            return false;
        }
    }

    public SdkBanner CreateBanner(string adUnitId, AdSize size, BannerPosition position)
    {
        var banner = new SdkBanner(service, adUnitId ?? "", size, position);
        live.Add(banner);
        return banner;
    }

    public SdkInterstitial CreateInterstitial(string adUnitId)
    {
        var interstitial = new SdkInterstitial(service, adUnitId ?? "");
        live.Add(interstitial);
        return interstitial;
    }

    internal void Detach(SdkAd ad) => live.Remove(ad);

    internal void Tick(float dt)
    {
        // Event handlers may make or destroy ads while the loads advance.
        foreach (var ad in live.ToArray())
        {
            if (!ad.IsDestroyed)
                ad.Loader.Tick(dt);
        }
    }

    internal void DropIfConsentWithdrawn()
    {
        foreach (var ad in live.ToArray())
        {
            if (!ad.IsDestroyed)
                ad.Loader.DropIfConsentWithdrawn();
        }
    }
}
