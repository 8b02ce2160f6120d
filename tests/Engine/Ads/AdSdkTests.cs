/*
 * Exercises the ad objects that game code can create or reach directly through the service's Sdk:
 * interstitials, banners and the rewarded video. Each test builds its own AdRig, initialises the
 * service, attaches handlers, calls LoadAd and then moves simulated time with rig.Seconds, since
 * an answer arrives only after the load delay. Results are read from the recorded events, the ad's
 * own state and the log. Handlers go on before time moves, or the load event would be missed.
 */
using Upright.Engine.Ads;
using Xunit;

namespace Upright.Tests.Engine.Ads;

public class AdSdkTests
{
    /// <summary>
    /// Sets the fields that the expected log lines spell out, so a changed value here must be
    /// changed in both of those strings too. Each call builds a new request, which keeps the lists
    /// from being shared between loads.
    /// </summary>
    private static AdRequest Request()
    {
        var r = new AdRequest { Gender = AdGender.Female, Birthday = new DateTime(1990, 5, 17), TagForChildDirectedTreatment = true };
        r.TestDevices.Add("DEVICE-1");
        r.Keywords.Add("puzzle");
        r.Extras["theme"] = "dark";
        return r;
    }

    /// <summary>
    /// The rows use the same request. Without consent the line still prints gender and birthday,
    /// but gains npa=1 after the caller's own extra and ends with "targeting not used".
    /// </summary>
    [Theory]
    [InlineData(AdConsent.Personalised,
        "[Ads] direct interstitial request (personalised): unit unit/x; test devices DEVICE-1; keywords puzzle; gender Female; birthday 1990-05-17; child-directed true; extras theme=dark")]
    [InlineData(AdConsent.NonPersonalised,
        "[Ads] direct interstitial request (non-personalised): unit unit/x; test devices DEVICE-1; keywords puzzle; gender Female; birthday 1990-05-17; child-directed true; extras theme=dark, npa=1; targeting not used")]
    public void A_direct_request_logs_its_fields_and_whether_it_is_personalised(AdConsent consent, string line)
    {
        using var rig = new AdRig();
        rig.Ads.Consent = consent;
        rig.Ads.Initialise();
        // No time passes before the check, so the line has to be written during LoadAd itself, not
        // when the answer comes.
        rig.Ads.Sdk.CreateInterstitial("unit/x").LoadAd(Request());
        Assert.Contains(line, rig.World.Log.Lines);
    }

    [Fact]
    public void A_direct_interstitial_loads_after_the_delay_then_opens_and_closes_through_its_events()
    {
        using var rig = new AdRig();
        rig.Ads.Initialise();
        var ad = rig.Ads.Sdk.CreateInterstitial("unit/x");
        var events = new List<string>();
        ad.OnAdLoaded += () => events.Add("loaded");
        ad.OnAdFailedToLoad += m => events.Add("failed " + m);
        ad.OnAdOpening += () => events.Add("opening");
        ad.OnAdClosed += () => events.Add("closed");
        ad.LoadAd(Request());
        // 0.9 s and then 0.15 s more bracket the load delay: nothing at 0.9, loaded by 1.05.
        rig.Seconds(0.9f);
        Assert.Empty(events);
        rig.Seconds(0.15f);
        Assert.True(ad.IsLoaded);

        ad.Show();
        Assert.Equal(AdKind.Interstitial, rig.Ads.Showing?.Kind);
        rig.Seconds(2f);
        rig.TapCloseButton();
        Assert.Equal(new[] { "loaded", "opening", "closed" }, events);
        Assert.False(ad.IsLoaded);

        // Shown once: it does not come back by itself.
        rig.Seconds(5f);
        // The 5 s wait is longer than a load takes, so an automatic reload would have made this
        // Show succeed.
        ad.Show();
        Assert.Null(rig.Ads.Showing);
    }

    [Fact]
    public void An_unfilled_direct_request_reports_the_message_once_and_is_not_retried()
    {
        using var rig = new AdRig(s => s.fillRate = 0f);
        rig.Ads.Initialise();
        var ad = rig.Ads.Sdk.CreateInterstitial("unit/x");
        var messages = new List<string>();
        ad.OnAdFailedToLoad += messages.Add;
        ad.LoadAd(Request());
        rig.Seconds(20f);
        Assert.Equal(new[] { "No fill" }, messages);
        // The word "direct" keeps the service's own interstitial requests, which do repeat when
        // unfilled, out of this count.
        Assert.Equal(1, rig.Lines("[Ads] direct interstitial request"));
    }

    [Fact]
    public void A_destroyed_ad_reports_nothing_and_leaves_the_screen()
    {
        using var rig = new AdRig();
        rig.Ads.Initialise();
        var banner = rig.Ads.Sdk.CreateBanner("unit/b", AdSize.Banner, BannerPosition.Bottom);
        var interstitial = rig.Ads.Sdk.CreateInterstitial("unit/x");
        int loaded = 0;
        interstitial.OnAdLoaded += () => loaded++;
        banner.LoadAd(Request());
        interstitial.LoadAd(Request());
        rig.Seconds(1.05f);
        Assert.Single(rig.Ads.Sdk.VisibleBanners);
        // The numbers fit a 540 by 960 screen: (540 - 320) / 2 = 110 centres the banner, and 910 +
        // 50 = 960 puts it on the bottom edge.
        Assert.Equal(new AdRect(110, 910, 320, 50), banner.Rect);

        banner.Destroy();
        // Starts a second load and destroys the ad while it is pending. The count stays at 1, from
        // the first load, because the late answer is dropped.
        interstitial.LoadAd(Request());
        interstitial.Destroy();
        rig.Seconds(2f);
        Assert.Empty(rig.Ads.Sdk.VisibleBanners);
        Assert.Equal(1, loaded);
        interstitial.LoadAd(Request());
        Assert.True(rig.World.Log.Contains("was destroyed; the request is ignored"));
    }

    [Fact]
    public void A_direct_banner_can_be_hidden_and_shown_again()
    {
        using var rig = new AdRig();
        rig.Ads.Initialise();
        var banner = rig.Ads.Sdk.CreateBanner("unit/b", AdSize.Banner, BannerPosition.Top);
        // Hiding comes before loading, so the hidden state must survive the ad's arrival.
        banner.Hide();
        banner.LoadAd(Request());
        rig.Seconds(1.05f);
        Assert.True(banner.IsLoaded);
        Assert.False(banner.IsVisible);
        banner.Show();
        Assert.True(banner.IsVisible);
        Assert.Equal(0f, banner.Rect.Y);
    }

    /// <summary>
    /// The times lie on either side of the video's 5 s length. Both must be late enough for Close
    /// to work, as "closed" is expected in each row.
    /// </summary>
    [Theory]
    [InlineData(5.1f, true)]
    [InlineData(2.5f, false)]
    public void The_direct_rewarded_video_reports_its_reward_only_when_watched_to_the_end(float closeAfter, bool rewarded)
    {
        using var rig = new AdRig(s =>
        {
            s.rewardAmount = 25;
            s.rewardType = "gems";
        });
        rig.Ads.Initialise();
        var video = rig.Ads.Sdk.RewardedVideo;
        var events = new List<string>();
        video.OnAdRewarded += r => events.Add($"rewarded {r.Amount} {r.Type}");
        video.OnAdClosed += () => events.Add("closed");
        video.LoadAd(Request(), "unit/v");
        rig.Seconds(1.05f);
        video.Show();
        rig.Seconds(closeAfter);
        rig.Ads.Close();

        Assert.Equal(rewarded ? new[] { "rewarded 25 gems", "closed" } : new[] { "closed" }, events);
    }

    [Fact]
    public void With_ads_off_a_direct_request_is_logged_and_never_answered()
    {
        using var rig = new AdRig(mode: AdMode.Off);
        rig.Ads.Initialise();
        var ad = rig.Ads.Sdk.CreateInterstitial("unit/x");
        int answers = 0;
        ad.OnAdLoaded += () => answers++;
        ad.OnAdFailedToLoad += _ => answers++;
        ad.LoadAd(Request());
        // Well past the load delay, so silence here means no answer rather than a late one.
        rig.Seconds(5f);
        Assert.Equal(0, answers);
        Assert.True(rig.World.Log.Contains("[Ads] direct interstitial request ignored: ads are off"));
    }
}
