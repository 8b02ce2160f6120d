using System.Globalization;
using Upright.Engine.Ads;
using Upright.Engine.Core;
using Upright.Engine.Tweening;
using Upright.Game.Data;
using Upright.Game.Flow;
using Upright.Game.UI;

namespace Upright.Game.Ads;

/// <summary>
/// The game's one ad component: it starts the ad service, puts the banner up and is
/// the one way interstitials are asked for. It survives scene loads; the copy a
/// reloaded scene brings removes itself. The direct requests are kept for tools
/// and tests; the game's own flow does not make them.
/// </summary>
public sealed class AdMobController : Component
{
    public const string FailedToLoadLine = "HandleInterstitialFailedToLoad event received with message: ";
    public const string RewardedLine = "HandleRewardBasedVideoRewarded event received for ";

    /// <summary>What a creative's "does" may name.</summary>
    public const string VipModeAction = "VipMode";
    public const string PlayAction = "Play";

    /// <summary>The current world's ad component: the first one created in it.</summary>
    public static AdMobController? instance => World.InstanceOf<AdMobController>();

    private string bannerID = "";
    private string interstitialID = "";
    private SdkBanner? bannerView;
    private SdkInterstitial? interstitial;

    /// <summary>Raised when a rewarded video loaded through the direct requests pays out.</summary>
    public event Action? Onreward;

    /// <summary>Ad-unit identifier of the direct banner (from the ad settings, on the first frame).</summary>
    public string BannerID => bannerID;

    public string InterstitialID => interstitialID;

    public SdkBanner? BannerView => bannerView;

    public SdkInterstitial? Interstitial => interstitial;

    private AdService Ads => AdService.Of(World);

    protected override void Awake()
    {
        var registered = World.Instances.Get<AdMobController>();
        if (registered is null || !registered.IsAlive)
        {
            World.Instances.Set(this);
        }
        else if (registered != this)
        {
            // The first one stays; this copy goes before it starts anything.
            World.Destroy(GameObject);
            return;
        }

        World.DontDestroyOnLoad(GameObject);
        var ads = Ads;
        ads.FollowConsent(() => GameData.Instance.AdvertisingConsent ? AdConsent.Personalised : AdConsent.NonPersonalised);
        ads.Initialise();
        ads.Sdk.RewardedVideo.OnAdRewarded += HandleRewardBasedVideoRewarded;
        ads.ActionTapped += OnAdTakenUp;
    }

    protected override void Start()
    {
        if (!IsTheOne)
            return;
        var settings = Ads.Settings;
        bannerID = settings.bannerAdUnit;
        interstitialID = settings.interstitialAdUnit;
        Ads.ShowBanner(BannerPosition.Bottom, BannerKind.Smart);
    }

    protected override void OnDestroy()
    {
        if (!IsTheOne)
            return;
        World.Instances.Clear(this);
        if (World.GetService<AdService>() is { } ads)
        {
            ads.Sdk.RewardedVideo.OnAdRewarded -= HandleRewardBasedVideoRewarded;
            ads.ActionTapped -= OnAdTakenUp;
        }
    }

    /// <summary>
    /// A house ad taken up (a tap on the banner, or on an interstitial's button): the screen its
    /// creative names opens the way the menu's buttons open theirs. A level in play is not left
    /// for it, and a screen already on top is not opened twice.
    /// </summary>
    private void OnAdTakenUp(AdKind kind, AdCreative creative)
    {
        if (!string.IsNullOrEmpty(creative.does))
            Do(creative);
        if (string.IsNullOrEmpty(creative.screen))
            return;
        if (!Enum.TryParse<EScreenType>(creative.screen, out var screen) || !Enum.IsDefined(screen) || int.TryParse(creative.screen, out _))
        {
            World.Log.Warning($"[AdMobController] \"{creative.title}\" names a screen the game does not have: \"{creative.screen}\"");
            return;
        }
        if (GameManager.Instance?.CurrentState == GameManager.State.GamePlay)
        {
            World.Log.Info($"[AdMobController::OnAdTakenUp] {screen} not opened: a level is being played");
            return;
        }
        if (UIManager.Instance?.TopScreen is { IsShown: true } top && top.ScreenType == screen)
            return;
        World.Log.Info($"[AdMobController::OnAdTakenUp] {screen}");
        UIManager.ShowScreen(screen);
    }

    /// <summary>
    /// The game's side of an ad taken up: "VipMode" switches the VIP camera on, as the menu's
    /// switch does; "Play" starts play from the menu, or goes on from the level end (from the
    /// shop, after closing it).
    /// </summary>
    private void Do(AdCreative creative)
    {
        var manager = GameManager.Instance;
        switch (creative.does)
        {
            case VipModeAction:
                if (GameData.Instance.VipModeEnabled)
                    return;
                World.Log.Info("[AdMobController::OnAdTakenUp] VIP mode on");
                GameData.Instance.VipModeEnabled = true;
                GameData.Instance.Save();
                break;
            case PlayAction:
                if (manager is null || manager.CurrentState == GameManager.State.GamePlay)
                    return;
                var top = UIManager.Instance?.TopScreen is { IsShown: true } shown ? shown : null;
                // From the shop, back to where it was opened from, and play or go on from there.
                if (top is Upright.Game.Shop.ShopScreen shop)
                {
                    shop.GoBack();
                    top = UIManager.Instance?.TopScreen;
                }
                if (top is MainMenuUI)
                {
                    World.Log.Info("[AdMobController::OnAdTakenUp] play");
                    manager.StartGame();
                }
                else if (top is GameOverUI end)
                {
                    World.Log.Info("[AdMobController::OnAdTakenUp] on from the level end");
                    end.OnBack();
                }
                break;
            default:
                World.Log.Warning($"[AdMobController] \"{creative.title}\" asks the game for something it does not do: \"{creative.does}\"");
                break;
        }
    }

    /// <summary>Asks for an interstitial; shown if one is ready, and nobody waits for it.</summary>
    public void ShowInterstitial() => Ads.ShowInterstitial();

    // Direct requests.

    public void RequestBanner()
    {
        // A banner made earlier would stay on screen beside the new one.
        bannerView?.Destroy();
        bannerView = Ads.Sdk.CreateBanner(bannerID, AdSize.Banner, BannerPosition.Bottom);
        bannerView.OnAdLoaded += HandleAdLoaded;
        bannerView.OnAdFailedToLoad += HandleAdFailedToLoad;
        bannerView.OnAdOpening += HandleAdOpened;
        bannerView.OnAdClosed += HandleAdClosed;
        bannerView.OnAdClosed += HandleAdDismissed;
        bannerView.LoadAd(CreateAdRequest());
    }

    public void RequestInterstitial()
    {
        interstitial?.Destroy();
        interstitial = Ads.Sdk.CreateInterstitial(interstitialID);
        interstitial.OnAdLoaded += HandleInterstitialLoaded;
        interstitial.OnAdFailedToLoad += HandleInterstitialFailedToLoad;
        interstitial.OnAdOpening += HandleInterstitialOpened;
        interstitial.OnAdClosed += HandleInterstitialClosed;
        interstitial.OnAdClosed += HandleInterstitialDismissed;
        interstitial.LoadAd(CreateAdRequest());
    }

    public void ShowBanner() => bannerView?.Show();

    public void HideBanner() => bannerView?.Hide();

    /// <summary>The request both direct requests carry.</summary>
    public static AdRequest CreateAdRequest()
    {
        var request = new AdRequest
        {
            Gender = AdGender.Male,
            Birthday = new DateTime(1985, 1, 1),
            TagForChildDirectedTreatment = false,
        };
        request.TestDevices.Add("SIMULATOR");
        request.TestDevices.Add("0123456789ABCDEF0123456789ABCDEF");
        request.Keywords.Add("game");
        request.Extras["color_bg"] = "9B30FF";
        return request;
    }

    private bool IsTheOne => World.Instances.Get<AdMobController>() == this;

    // Direct banner handlers: the game does not react to the banner.

    private void HandleAdLoaded()
    {
    }

    private void HandleAdFailedToLoad(string message)
    {
    }

    private void HandleAdOpened()
    {
    }

    private void HandleAdClosed()
    {
    }

    private void HandleAdDismissed()
    {
    }

    // Direct interstitial handlers.

    private void HandleInterstitialLoaded()
    {
    }

    private void HandleInterstitialFailedToLoad(string message) => World.Log.Info(FailedToLoadLine + message);

    private void HandleInterstitialOpened() => World.GetService<Tweener>()?.PauseAll();

    private void HandleInterstitialClosed()
    {
    }

    private void HandleInterstitialDismissed()
    {
        // The next interstitial loads while the game goes on.
        World.GetService<Tweener>()?.ResumeAll();
        RequestInterstitial();
    }

    private void HandleRewardBasedVideoRewarded(AdReward reward)
    {
        World.Log.Info(RewardedLine + reward.Amount.ToString(CultureInfo.InvariantCulture) + " " + reward.Type);
        Onreward?.Invoke();
    }
}
