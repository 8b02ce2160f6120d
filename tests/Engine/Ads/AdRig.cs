/*
 * Sets up a headless world with an ad service for the ad tests and gives them short ways to pass
 * time, tap and count log lines. Time moves only by stepping the host, so delays are exact and
 * need no real waiting. A test may tune the settings in the constructor; Initialise, or Ready
 * which calls it, then starts the first requests.
 */
using System.Numerics;
using Upright.Engine.Ads;
using Upright.Engine.Content;
using Upright.Engine.Core;
using Upright.Engine.Hosting;

namespace Upright.Tests.Engine.Ads;

/// <summary>A world with an ad service on settings of the test's own, stepped in exact 1/64 s frames.</summary>
internal sealed class AdRig : IDisposable
{
    /// <summary>
    /// 1/64 is exact in binary, so frame times add up without rounding error and 64 frames make
    /// exactly one second.
    /// </summary>
    public const float Frame = 1f / 64f;

    public AdRig(Action<AdSettings>? tune = null, AdMode? mode = null, int width = 540, int height = 960, ContentLibrary? content = null)
    {
        World = new World(new WorldContext(content: content) { AdMode = mode }, seed: 3) { RethrowExceptions = true };
        World.Screen.SetSize(width, height);
        Host = new HeadlessHost(World, Frame);
        Ads = AdService.Of(World);
        var settings = new AdSettings
        {
            loadDelay = 1f,
            retryDelay = 4f,
            interstitialCloseDelay = 2f,
            rewardedVideoLength = 5f,
            rewardedCloseDelay = 2f,
            bannerRefreshInterval = 30f,
            advertiser = "Test House Ads",
            bannerAdUnit = "unit/banner",
            interstitialAdUnit = "unit/interstitial",
            creatives =
            {
                Creative("Neon bottle"),
                Creative("VIP camera", AdKind.Interstitial, AdKind.RewardedVideo),
                Creative("New rooms", AdKind.Banner),
            },
        };
        // The test's changes come after the defaults, so they win, and before Initialise, which is
        // when the service takes its settings up.
        tune?.Invoke(settings);
        Ads.Settings = settings;
    }

    public World World { get; }

    public HeadlessHost Host { get; }

    public AdService Ads { get; }

    /// <summary>
    /// With no kinds given the list stays empty, which does not bar the creative from banners:
    /// "Neon bottle" is the first one shown.
    /// </summary>
    public static AdCreative Creative(string title, params AdKind[] kinds)
    {
        var c = new AdCreative { title = title, tagline = title + " tagline" };
        c.kinds.AddRange(kinds);
        return c;
    }

    /// <summary>Initialises and waits out the load delay, so every format is ready.</summary>
    public AdRig Ready()
    {
        Ads.Initialise();
        // 67 frames, just over the load delay of 1 s. A test that tunes a longer delay or a fill
        // rate of 0 has nothing ready after this.
        Seconds(1.05f);
        return this;
    }

    /// <summary>
    /// Rounds to the nearest frame: 1.05 s is 67.2 frames and steps 67.
    /// </summary>
    public void Seconds(float seconds) => Host.Step((int)MathF.Round(seconds / Frame));

    public void TapCloseButton()
    {
        // Throws when no ad is up, so a test cannot pass by tapping nothing. It does tap while the
        // button is still waiting.
        var button = Ads.CloseButton ?? throw new InvalidOperationException("No ad on screen.");
        Host.Tap(button.Centre);
        Host.Step();
    }

    public void Tap(Vector2 point)
    {
        Host.Tap(point);
        Host.Step();
    }

    public int Lines(string fragment) => World.Log.Count(fragment);

    public void Dispose() => World.Dispose();
}
