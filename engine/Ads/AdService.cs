using System.Numerics;
using Upright.Engine.Content;
using Upright.Engine.Core;
using Upright.Engine.Diagnostics;
using Upright.Engine.Platform;
using Upright.Engine.Tweening;

namespace Upright.Engine.Ads;

/// <summary>
/// The local house-ad network, standing in for a phone's ad-mediation service.
/// One per world, on a scene object of its own that survives scene loads
/// (<see cref="Of"/>). It keeps a banner up, shows full-screen interstitials and
/// rewarded videos when one is ready, and takes the pointer while an ad covers
/// the game. Its clock is real time: ads count down at the same pace in slow motion.
/// Its <see cref="Overlay"/> shows <see cref="Banner"/> and <see cref="Showing"/> as UI
/// templates from the content; positions come from <see cref="AdLayout"/>.
/// </summary>
public sealed class AdService : Component
{
    public const string ObjectName = "AdService";

    /// <summary>The content asset the settings are read from, when it exists.</summary>
    public const string SettingsAsset = "data/AdSettings";

    private readonly AdLoader interstitials;
    private readonly AdLoader rewardedVideos;
    private readonly AdLoader banners;
    private readonly Dictionary<AdKind, int> nextCreative = new();
    private AdSettings settings = new();
    private AdSettings current = new();
    private GameRandom random = new(1);
    private IDisposable? phase;
    private AdConsent consent;
    private Func<AdConsent>? consentSource;
    private BannerAd? banner;
    private (BannerPosition Position, BannerKind Kind)? bannerWanted;
    private bool bannerRefreshing;
    private bool frozen;
    private float savedTimeScale = 1f;
    private bool ownsPress;
    private bool pressOnClose;
    private bool pressOnAction;
    private bool pressOnBanner;

    public AdService()
    {
        interstitials = new AdLoader(this, AdKind.Interstitial, "interstitial", autoRetry: true);
        rewardedVideos = new AdLoader(this, AdKind.RewardedVideo, "rewarded video", autoRetry: true);
        banners = new AdLoader(this, AdKind.Banner, "banner", autoRetry: true) { Resolved = OnBannerResolved };
        Sdk = new AdSdk(this);
    }

    /// <summary>The world's ad service, made on first use.</summary>
    public static AdService Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var existing = world.GetService<AdService>();
        if (existing is not null && existing.IsAlive)
            return existing;
        var go = world.CreateObject(ObjectName);
        world.DontDestroyOnLoad(go);
        var service = go.AddComponent<AdService>();
        world.SetService(service);
        return service;
    }

    /// <summary>The settings as given; <see cref="Initialise"/> takes them up.</summary>
    public AdSettings Settings
    {
        get => settings;
        set => settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The host's mode for this run (the command line's), else the settings' mode.</summary>
    public AdMode Mode => World.Context.AdMode ?? current.mode;

    public bool IsInitialised { get; private set; }

    /// <summary>The player's answer on personalised ads; without consent every request is non-personalised.</summary>
    public AdConsent Consent
    {
        get => consentSource?.Invoke() ?? consent;
        set
        {
            consentSource = null;
            consent = value;
        }
    }

    /// <summary>The direct-request API.</summary>
    public AdSdk Sdk { get; }

    /// <summary>The ads on screen as UI; none when the content has no templates for them.</summary>
    public AdOverlay? Overlay { get; private set; }

    /// <summary>
    /// Raised when the player takes up a house ad: a tap on the banner, or on the call to
    /// action of an interstitial (which closes it first). The game opens what the creative names.
    /// </summary>
    public event Action<AdKind, AdCreative>? ActionTapped;

    /// <summary>The full-screen ad on screen, or null.</summary>
    public ShowingAd? Showing { get; private set; }

    /// <summary>The banner on screen, or null (hidden, still loading, unfilled, or ads off).</summary>
    public BannerAd? Banner => Mode == AdMode.Off ? null : banner;

    /// <summary>Height the banner takes from the window now, so the layout can leave room; 0 without one.</summary>
    public int BannerHeightPixels => BannerRect is { } r ? (int)r.Height : 0;

    public AdRect? BannerRect => Banner is { } b
        ? AdLayout.Banner(b.Position, b.Kind, World.Screen.Width, World.Screen.Height)
        : null;

    /// <summary>The close button of the ad on screen.</summary>
    public AdCircle? CloseButton => Showing is { } ad ? AdLayout.CloseButton(ad.Kind, World.Screen.Width, World.Screen.Height) : null;

    public bool IsInterstitialReady => IsInitialised && Mode != AdMode.Off && interstitials.State == AdLoadState.Ready;

    public bool IsRewardedVideoReady => IsInitialised && Mode != AdMode.Off && rewardedVideos.State == AdLoadState.Ready;

    /// <summary>The settings in use, every value in range.</summary>
    internal AdSettings Current => current;

    internal Log Log => World.Log;

    internal float LoadDelay => Mode == AdMode.Instant ? 0f : current.loadDelay;

    /// <summary>Consent read from the game's own record whenever a request is made.</summary>
    public void FollowConsent(Func<AdConsent> source) => consentSource = source ?? throw new ArgumentNullException(nameof(source));

    protected override void Awake()
    {
        World.SetService(this);
        phase = World.AddPhaseHandler(FrameSlot.AdInput, Tick);
        var content = World.GetService<ContentLibrary>();
        if (content is not null && content.Exists(SettingsAsset))
            settings = content.LoadAsset<AdSettings>(SettingsAsset);
        Overlay = AdOverlay.Attach(this, content);
    }

    protected override void OnDestroy()
    {
        phase?.Dispose();
        phase = null;
        Unfreeze();
    }

    /// <summary>Prepares the network from its settings and starts loading; later calls do nothing.</summary>
    public void Initialise()
    {
        if (IsInitialised)
        {
            Log.Info("[Ads] initialise: already initialised");
            return;
        }
        IsInitialised = true;
        var problems = new List<string>();
        current = settings.Checked(problems);
        foreach (var p in problems)
            Log.Warning($"[Ads] settings: {p}");
        random = new GameRandom(current.seed);
        Log.Info($"[Ads] initialised: mode {Mode}, fill rate {current.fillRate:0.##}, {current.creatives.Count} creatives, {(Consent == AdConsent.Personalised ? "personalised" : "non-personalised")} ads");
        if (Mode == AdMode.Off)
            return;
        interstitials.Request();
        rewardedVideos.Request();
    }

    /// <summary>Keeps a banner up at <paramref name="position"/>; asking again only moves or resizes it.</summary>
    public void ShowBanner(BannerPosition position, BannerKind kind)
    {
        if (!Usable("banner"))
            return;
        bannerWanted = (position, kind);
        if (banner is not null)
        {
            banner.Position = position;
            banner.Kind = kind;
            return;
        }
        switch (banners.State)
        {
            case AdLoadState.Ready:
                PutUpBanner();
                break;
            case AdLoadState.Idle:
                banners.Request();
                break;
        }
    }

    public void HideBanner()
    {
        bannerWanted = null;
        if (banner is null)
            return;
        banner = null;
        bannerRefreshing = false;
        if (banners.State == AdLoadState.InUse)
            banners.Cancel();
        Log.Info("[Ads] banner hidden");
    }

    /// <summary>Covers the game with an interstitial if one is ready; otherwise nothing happens and <paramref name="closed"/> never comes.</summary>
    public void ShowInterstitial(Action? closed = null)
    {
        if (!Usable("interstitial") || !FreeToShow("interstitial"))
            return;
        if (interstitials.DropIfConsentWithdrawn() || interstitials.State != AdLoadState.Ready)
        {
            Log.Info("[Ads] interstitial not ready: nothing shown");
            return;
        }
        bool personalised = interstitials.Personalised;
        var creative = interstitials.Take();
        Present(AdKind.Interstitial, creative, personalised, null, _ =>
        {
            interstitials.Request();
            closed?.Invoke();
        });
    }

    /// <summary>
    /// Plays a rewarded video if one is available and calls <paramref name="closed"/> once
    /// when it closes: completed when it was watched to the end, and the advertiser's name.
    /// With none available nothing happens and the callback never comes.
    /// </summary>
    public void ShowRewardedVideo(Action<bool, string> closed)
    {
        ArgumentNullException.ThrowIfNull(closed);
        if (!Usable("rewarded video") || !FreeToShow("rewarded video"))
            return;
        if (rewardedVideos.DropIfConsentWithdrawn() || rewardedVideos.State != AdLoadState.Ready)
        {
            Log.Info("[Ads] rewarded video not available: nothing shown");
            return;
        }
        bool personalised = rewardedVideos.Personalised;
        var creative = rewardedVideos.Take();
        string advertiser = current.advertiser;
        Present(AdKind.RewardedVideo, creative, personalised, null, completed =>
        {
            rewardedVideos.Request();
            closed(completed, advertiser);
        });
    }

    /// <summary>Closes the ad on screen if its close button works yet; true when it closed.</summary>
    public bool Close()
    {
        var ad = Showing;
        if (ad is null || !ad.CanClose)
            return false;
        Finish(ad);
        return true;
    }

    /// <summary>A tap at <paramref name="point"/> (window pixels): closes the ad when it hits a working close button.</summary>
    public bool TapCloseAt(Vector2 point) => CloseButton is { } button && button.Contains(point) && Close();

    /// <summary>Puts a full-screen ad up; <paramref name="closed"/> gets whether a rewarded video was watched to the end.</summary>
    internal bool Present(AdKind kind, AdCreative creative, bool personalised, Action? opened, Action<bool> closed)
    {
        if (Showing is not null)
            return false;
        bool rewarded = kind == AdKind.RewardedVideo;
        var ad = new ShowingAd(kind, creative, personalised, current.advertiser,
            rewarded ? current.rewardedCloseDelay : current.interstitialCloseDelay,
            rewarded ? current.rewardedVideoLength : 0f)
        {
            Instant = Mode == AdMode.Instant,
            Closed = closed,
        };
        Showing = ad;
        // A press that began on the game ends under the ad; the ad takes the rest of it.
        ownsPress = Input.PointerHeld;
        pressOnClose = false;
        Log.Info($"[Ads] {Label(kind)} shown: {creative.title} ({Kind(personalised)})");
        // A rewarded video leaves game time running: screens that offer one (a revive
        // countdown) keep counting while it plays. An interstitial comes unasked, even
        // in the middle of play, so the game stops under it.
        if (kind == AdKind.Interstitial && !ad.Instant)
            Freeze();
        opened?.Invoke();
        return true;
    }

    internal void LogRequest(string label, bool personalised, string? details)
    {
        Log.Info(details is null
            ? $"[Ads] {label} request ({Kind(personalised)})"
            : $"[Ads] {label} request ({Kind(personalised)}): {details}");
    }

    /// <summary>Answers a request: a creative for <paramref name="kind"/>, or null and why.</summary>
    internal (AdCreative? Creative, string Problem) Fill(AdKind kind)
    {
        var candidates = current.creatives.Where(c => c.Serves(kind)).ToList();
        if (candidates.Count == 0)
            return (null, $"No fill (no {Label(kind)} creatives in the ad settings)");
        bool filled = current.fillRate >= 1f || (current.fillRate > 0f && random.Value < current.fillRate);
        if (!filled)
            return (null, "No fill");
        nextCreative.TryGetValue(kind, out int index);
        nextCreative[kind] = index + 1;
        return (candidates[index % candidates.Count], "");
    }

    private bool Usable(string what)
    {
        if (Mode == AdMode.Off)
        {
            Log.Info($"[Ads] {what} not shown: ads are off");
            return false;
        }
        if (!IsInitialised)
        {
            Log.Warning($"[Ads] {what} not shown: the ad service is not initialised");
            return false;
        }
        return true;
    }

    private bool FreeToShow(string what)
    {
        if (Showing is null)
            return true;
        Log.Info($"[Ads] {what} not shown: another ad is on screen");
        return false;
    }

    private void Tick()
    {
        RouteInput();
        if (Mode == AdMode.Off && Showing is { } covering)
        {
            // Switched off while an ad was up: it goes away without a callback, as off promises.
            Showing = null;
            covering.Closed = null;
            Unfreeze();
            Log.Info($"[Ads] ads switched off: the {Label(covering.Kind)} on screen is taken down");
        }
        if (Mode == AdMode.Off || !IsInitialised)
            return;
        float dt = Time.UnscaledDeltaTime;

        if (Showing is { } ad)
        {
            if (ad.Instant)
            {
                ad.Elapsed = Math.Max(ad.CloseDelay, ad.Length);
                Finish(ad);
            }
            else if (!World.IsPaused)
            {
                // A video does not play on while the app is in the background.
                bool wasCompleted = ad.Completed;
                ad.Elapsed += dt;
                if (!wasCompleted && ad.Completed)
                    Log.Info("[Ads] rewarded video watched to the end");
            }
        }

        interstitials.DropIfConsentWithdrawn();
        rewardedVideos.DropIfConsentWithdrawn();
        Sdk.DropIfConsentWithdrawn();
        if (banner is { Personalised: true } && Consent != AdConsent.Personalised)
        {
            // Taken down at once; a non-personalised one is asked for below.
            Log.Info("[Ads] banner taken down: personalised ads are no longer allowed");
            banner = null;
            bannerRefreshing = false;
            if (banners.State == AdLoadState.InUse)
                banners.Cancel();
        }
        banners.DropIfConsentWithdrawn();

        interstitials.Tick(dt);
        rewardedVideos.Tick(dt);
        if (bannerWanted is not null)
            banners.Tick(dt);
        Sdk.Tick(dt);
        // Idle slots (ads were off, or a banner was hidden while loading) start again.
        if (interstitials.State == AdLoadState.Idle)
            interstitials.Request();
        if (rewardedVideos.State == AdLoadState.Idle)
            rewardedVideos.Request();

        if (banner is { } up)
        {
            up.Elapsed += dt;
            if (!bannerRefreshing && up.Elapsed >= current.bannerRefreshInterval)
            {
                bannerRefreshing = true;
                banners.Request();
            }
        }
        else if (bannerWanted is not null && banners.State == AdLoadState.Idle)
        {
            banners.Request();
        }
    }

    private void OnBannerResolved(bool filled, string message)
    {
        if (!filled)
        {
            // A refresh that finds nothing keeps the banner that is up, and tries again later.
            if (banner is not null)
                bannerRefreshing = false;
            return;
        }
        if (bannerWanted is not null)
            PutUpBanner();
    }

    private void PutUpBanner()
    {
        var (position, kind) = bannerWanted!.Value;
        bool personalised = banners.Personalised;
        var creative = banners.Take();
        bannerRefreshing = false;
        if (banner is null)
        {
            banner = new BannerAd(position, kind, creative, personalised);
            var r = AdLayout.Banner(position, kind, World.Screen.Width, World.Screen.Height);
            Log.Info($"[Ads] banner shown: {creative.title} ({kind.ToString().ToLowerInvariant()}, {position.ToString().ToLowerInvariant()}, {r.Width:0}x{r.Height:0}, {Kind(personalised)})");
        }
        else
        {
            banner.Creative = creative;
            banner.Personalised = personalised;
            banner.Elapsed = 0f;
        }
    }

    private void Finish(ShowingAd ad)
    {
        if (!ReferenceEquals(Showing, ad))
            return;
        Showing = null;
        Unfreeze();
        bool completed = ad.Completed;
        Log.Info(ad.Kind == AdKind.RewardedVideo
            ? $"[Ads] rewarded video closed: {(completed ? "watched to the end" : "closed early")}"
            : "[Ads] interstitial closed");
        var closed = ad.Closed;
        ad.Closed = null;
        closed?.Invoke(completed);
    }

    private void Freeze()
    {
        if (!current.freezeGameDuringInterstitial || frozen)
            return;
        frozen = true;
        savedTimeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        World.GetService<Tweener>()?.PauseAll();
    }

    private void Unfreeze()
    {
        if (!frozen)
            return;
        frozen = false;
        // Someone who set a time scale of their own while the ad was up keeps it.
        if (Time.TimeScale == 0f)
            Time.TimeScale = savedTimeScale;
        World.GetService<Tweener>()?.ResumeAll();
    }

    // Pointer: a full-screen ad takes every press; a banner takes the presses that begin on it.
    private void RouteInput()
    {
        var input = Input;
        // A full-screen ad has the keys and the pad too; Esc or B closes it once it can close.
        if (Showing is not null && Mode != AdMode.Off)
        {
            if (input.GetKeyDown(Key.Escape) || input.GetPadButtonDown(PadButton.B))
                Close();
            input.ConsumeButtons();
        }
        if (input.PointerEvents.Count == 0)
            return;
        bool closeTapped = false;
        bool actionTapped = false;
        AdCreative? bannerTaken = null;
        input.ConsumePointerEvents(e =>
        {
            if (Showing is { } covering && Mode != AdMode.Off)
            {
                var button = CloseButton!.Value;
                if (e.Kind == PointerEventKind.Down)
                {
                    ownsPress = true;
                    pressOnClose = button.Contains(e.Position);
                    pressOnAction = !pressOnClose && OnAction(covering.Kind, e.Position);
                }
                else if (e.Kind == PointerEventKind.Up)
                {
                    if (pressOnClose && button.Contains(e.Position))
                        closeTapped = true;
                    else if (pressOnAction && OnAction(covering.Kind, e.Position))
                        actionTapped = true;
                    ownsPress = false;
                    pressOnClose = false;
                    pressOnAction = false;
                }
                return true;
            }
            if (e.Kind == PointerEventKind.Down)
            {
                ownsPress = HitBanner(e.Position, out var title);
                pressOnBanner = ownsPress && BannerRect is { } r && r.Contains(e.Position);
                if (ownsPress)
                    Log.Info($"[Ads] banner tapped: {title}");
                return ownsPress;
            }
            if (e.Kind == PointerEventKind.Up && ownsPress)
            {
                // Let go on the banner it was pressed on: the player takes it up.
                if (pressOnBanner && BannerRect is { } r && r.Contains(e.Position) && Banner is { } up)
                    bannerTaken = up.Creative;
                ownsPress = false;
                pressOnBanner = false;
                return true;
            }
            return false;
        });
        if (closeTapped && Showing is { } ad && !Close())
            Log.Info($"[Ads] {Label(ad.Kind)} close tapped before it can close");
        if (actionTapped && Showing is { Kind: AdKind.Interstitial } taken)
        {
            Log.Info($"[Ads] interstitial call to action tapped: {taken.Title}");
            Finish(taken);
            ActionTapped?.Invoke(AdKind.Interstitial, taken.Creative);
        }
        if (bannerTaken is not null)
        {
            Log.Info($"[Ads] banner call to action tapped: {bannerTaken.title}");
            ActionTapped?.Invoke(AdKind.Banner, bannerTaken);
        }
    }

    // Only an interstitial's call to action leads anywhere; a rewarded video plays on.
    private bool OnAction(AdKind kind, Vector2 point) => kind == AdKind.Interstitial && Overlay?.ActionContains(kind, point) == true;

    private bool HitBanner(Vector2 p, out string title)
    {
        title = "";
        if (BannerRect is { } r && r.Contains(p))
        {
            title = Banner!.Creative.title;
            return true;
        }
        foreach (var b in Sdk.VisibleBanners)
        {
            if (b.Rect.Contains(p))
            {
                title = b.Creative?.title ?? "";
                return true;
            }
        }
        return false;
    }

    private static string Label(AdKind kind) => kind switch
    {
        AdKind.Interstitial => "interstitial",
        AdKind.RewardedVideo => "rewarded video",
        _ => "banner",
    };

    private static string Kind(bool personalised) => personalised ? "personalised" : "non-personalised";
}
