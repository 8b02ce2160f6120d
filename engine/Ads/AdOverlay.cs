using System.Numerics;
using Upright.Engine.Content;
using Upright.Engine.Core;
using Upright.Engine.UI;

namespace Upright.Engine.Ads;

/// <summary>
/// The house ads on screen, drawn by the UI like any other screen: a canvas over every other
/// one, in window pixels, holding a view made from a content template for the banner (one
/// more for each direct banner) and for the full-screen ad up. Kept up to date from the ad
/// service after the frame's updates; the pointer never reaches it through the UI, since the
/// service takes the presses an ad covers and asks the views what lies under them.
/// </summary>
public sealed class AdOverlay : Component
{
    public const string BannerTemplate = "ui/ads/banner";
    public const string InterstitialTemplate = "ui/ads/interstitial";
    public const string RewardedVideoTemplate = "ui/ads/rewarded_video";

    /// <summary>Over every canvas of the game.</summary>
    public const int SortOrder = 30000;

    private readonly List<AdView> directBanners = new();
    private readonly HashSet<string> broken = new(StringComparer.Ordinal);
    private AdService? service;
    private AdView? banner;
    private AdView? interstitial;
    private AdView? rewardedVideo;

    /// <summary>The service's banner while it is up.</summary>
    public AdView? Banner => Shown(banner);

    /// <summary>The view of the full-screen ad up, if any.</summary>
    public AdView? FullScreen => Shown(interstitial) ?? Shown(rewardedVideo);

    /// <summary>Views of the direct banners up now.</summary>
    public IEnumerable<AdView> DirectBanners => directBanners.Where(v => v.GameObject.ActiveSelf);

    /// <summary>Puts the overlay on the service's object when the content has the ads' templates.</summary>
    internal static AdOverlay? Attach(AdService service, ContentLibrary? content)
    {
        if (content is null || !content.Exists(BannerTemplate))
            return null;
        AdSprites.Register();
        var go = service.World.CreateObject("AdOverlay", service.Transform);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortOrder = SortOrder;
        canvas.scaleMode = CanvasScaleMode.ConstantPixelSize;
        // Presses reach the ads through the service only.
        go.AddComponent<CanvasGroup>().blocksRaycasts = false;
        var overlay = go.AddComponent<AdOverlay>();
        overlay.service = service;
        return overlay;
    }

    /// <summary>Whether a tap at a window pixel lands on the call to action of the ad of <paramref name="kind"/> on screen.</summary>
    public bool ActionContains(AdKind kind, Vector2 screen)
    {
        var view = kind switch
        {
            AdKind.Banner => Banner,
            AdKind.Interstitial => Shown(interstitial),
            _ => Shown(rewardedVideo),
        };
        return view is not null && view.ActionContains(screen);
    }

    protected override void LateUpdate() => Sync();

    /// <summary>Shows what the service has up, where <see cref="AdLayout"/> puts it, at its moment.</summary>
    public void Sync()
    {
        if (service is not { IsAlive: true } ads)
            return;
        var measurer = UISystem.For(World).TextMeasurer;
        string advertiser = ads.Current.advertiser;

        if (ads.Banner is { } b && ads.BannerRect is { } rect)
        {
            banner ??= Make(BannerTemplate, first: true);
            Show(banner, b.Creative, advertiser, b.Personalised, rect, AdState.Banner(b.Elapsed, rect), measurer);
        }
        else
        {
            Hide(banner);
        }

        int n = 0;
        foreach (var direct in ads.Sdk.AnyBannerVisible ? ads.Sdk.VisibleBanners : [])
        {
            if (direct.Creative is not { } creative)
                continue;
            if (n == directBanners.Count && Make(BannerTemplate, first: true) is { } made)
                directBanners.Add(made);
            if (n < directBanners.Count)
                Show(directBanners[n++], creative, advertiser, false, direct.Rect, AdState.Banner(0f, direct.Rect), measurer);
        }
        for (int i = n; i < directBanners.Count; i++)
            Hide(directBanners[i]);

        var ad = ads.Showing;
        if (ad?.Kind == AdKind.Interstitial)
        {
            interstitial ??= Make(InterstitialTemplate, first: false);
            Show(interstitial, ad.Creative, ad.Advertiser, ad.Personalised, null, AdState.Of(ad, World.Screen.Width, World.Screen.Height), measurer);
        }
        else
        {
            Hide(interstitial);
        }
        if (ad?.Kind == AdKind.RewardedVideo)
        {
            rewardedVideo ??= Make(RewardedVideoTemplate, first: false);
            Show(rewardedVideo, ad.Creative, ad.Advertiser, ad.Personalised, null, AdState.Of(ad, World.Screen.Width, World.Screen.Height), measurer);
        }
        else
        {
            Hide(rewardedVideo);
        }
    }

    private void Show(AdView? view, AdCreative creative, string advertiser, bool personalised, AdRect? place, in AdState state, ITextMeasurer measurer)
    {
        if (view is null)
            return;
        if (!view.GameObject.ActiveSelf)
            view.GameObject.SetActive(true);
        if (view.kind == AdKind.Interstitial && place is null)
            place = AdLayout.Card(World.Screen.Width, World.Screen.Height);
        view.Show(creative, advertiser, personalised, place, state, measurer);
    }

    private static void Hide(AdView? view)
    {
        if (view is not null && view.GameObject.ActiveSelf)
            view.GameObject.SetActive(false);
    }

    private static AdView? Shown(AdView? view) => view is not null && view.GameObject.ActiveSelf ? view : null;

    // Banners go under the full-screen ads, which cover them. A template that does not load is
    // reported once; that ad then goes undrawn while the service keeps working.
    private AdView? Make(string template, bool first)
    {
        if (broken.Contains(template))
            return null;
        GameObject loaded;
        try
        {
            loaded = World.Content.LoadTemplate(template);
        }
        catch (ContentException e)
        {
            broken.Add(template);
            World.Log.Error($"[Ads] {e.Message}; that ad is not drawn");
            return null;
        }
        var go = World.Instantiate(loaded, Transform);
        if (first)
            go.Transform.SetAsFirstSibling();
        else
            go.Transform.SetAsLastSibling();
        var view = go.GetComponent<AdView>();
        if (view is null)
        {
            broken.Add(template);
            World.Log.Error($"[Ads] the template \"{template}\" has no AdView on its root; that ad is not drawn");
            World.Destroy(go);
        }
        return view;
    }
}
