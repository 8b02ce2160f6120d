/*
 * Covers AdMobController as it lives in a scene: surviving reloads, asking for ads with the
 * player's consent, showing them and passing on rewards. AdSceneRig loads the scene and moves time
 * in fixed frames, while its settings make ads load after 1 second, interstitials closable after 2
 * and rewarded videos last 5. Waits in the tests are chosen just past or short of those times.
 * Results are read from the ad service, the static instances and counted log lines.
 */
using Upright.Engine.Core;
using Upright.Engine.Ads;
using Upright.Engine.Tweening;
using Upright.Game.Ads;
using Upright.Game.Flow;
using Xunit;

namespace Upright.Tests.Game.Ads;

public class AdMobControllerTests
{
    [Fact]
    public void Reloading_the_scene_keeps_the_first_ad_component_and_one_banner()
    {
        using var rig = new AdSceneRig();
        rig.LoadScene();
        var first = AdMobController.instance;
        var firstWatch = AdsController.Instance;
        Assert.NotNull(first);
        // The rig's load delay is 1 second, and 1.05 seconds is 67 frames, just past it, so the
        // banner has loaded before the scene is replaced.
        rig.Seconds(1.05f);

        rig.LoadScene();
        rig.LoadScene();
        rig.Seconds(2f);

        Assert.Same(first, AdMobController.instance);
        Assert.True(first!.IsAlive);
        // Only the ad object outlives the loads, not the scene it came in.
        Assert.Null(first.Transform.Parent);
        Assert.Single(rig.World.Roots, r => r.Name == "Scene");
        Assert.Single(rig.World.FindObjectsOfType<AdMobController>());
        // The watcher lives with the scene: each load brings a new one.
        Assert.NotSame(firstWatch, AdsController.Instance);
        Assert.Single(rig.World.FindObjectsOfType<AdsController>());
        // A count of one after three loads shows that the later copies of the component neither
        // initialise again nor ask for a second banner.
        Assert.Equal(1, rig.Lines("[Ads] initialised"));
        Assert.Equal(1, rig.Lines("[Ads] banner request"));
        Assert.Equal(1, rig.Lines("[Ads] banner shown"));
        Assert.NotNull(rig.Ads.Banner);
    }

    [Fact]
    public void The_first_frame_takes_the_ad_units_from_the_settings_and_puts_a_smart_banner_at_the_bottom()
    {
        using var rig = new AdSceneRig();
        rig.LoadScene();
        var ads = AdMobController.instance!;
        // Both ids come from the rig's AdSettings; the scene sets no fields on the component.
        Assert.Equal("unit/banner", ads.BannerID);
        Assert.Equal("unit/interstitial", ads.InterstitialID);
        rig.Seconds(1.05f);

        var banner = rig.Ads.Banner!;
        Assert.Equal((BannerPosition.Bottom, BannerKind.Smart), (banner.Position, banner.Kind));
        Assert.Equal(90, rig.Ads.BannerHeightPixels);
        Assert.True(rig.Ads.GameObject.Transform.Parent is null);
    }

    [Fact]
    public void ShowInterstitial_shows_one_when_ready_and_nothing_before()
    {
        using var rig = new AdSceneRig();
        rig.LoadScene();
        // Nothing has loaded yet, so the call must do nothing, and it must not queue an ad to
        // appear later.
        AdMobController.instance!.ShowInterstitial();
        Assert.Null(rig.Ads.Showing);
        rig.Seconds(1.05f);
        AdMobController.instance.ShowInterstitial();
        Assert.Equal(AdKind.Interstitial, rig.Ads.Showing?.Kind);
    }

    [Theory]
    [InlineData(false, "[Ads] interstitial request (non-personalised)")]
    [InlineData(true, "[Ads] interstitial request (personalised)")]
    public void Requests_follow_the_players_advertising_consent(bool consent, string line)
    {
        using var rig = new AdSceneRig(advertisingConsent: consent);
        rig.LoadScene();
        // Loading the scene already sends this request, so the consent has to be set by the rig
        // beforehand.
        Assert.True(rig.World.Log.Contains(line));

        // A change of mind counts from the next request on.
        Upright.Game.Data.GameData.Instance.AdvertisingConsent = !consent;
        // Uses the direct path, whose log line differs, so the earlier request cannot satisfy the
        // check.
        AdMobController.instance!.RequestInterstitial();
        Assert.True(rig.World.Log.Contains(consent ? "[Ads] direct interstitial request (non-personalised)" : "[Ads] direct interstitial request (personalised)"));
    }

    [Fact]
    public void A_direct_interstitial_request_carries_the_games_fields()
    {
        using var rig = new AdSceneRig();
        rig.LoadScene();
        AdMobController.instance!.RequestInterstitial();
        // The whole line is matched, so a changed field or order fails here. The rig's default is
        // no consent, which shows both as "non-personalised" and as npa=1.
        Assert.Contains(
            "[Ads] direct interstitial request (non-personalised): unit unit/interstitial; test devices SIMULATOR, 0123456789ABCDEF0123456789ABCDEF; " +
            "keywords game; gender Male; birthday 1985-01-01; child-directed false; extras color_bg=9B30FF, npa=1; targeting not used",
            rig.World.Log.Lines);
    }

    [Fact]
    public void A_direct_interstitial_pauses_tweens_while_open_then_resumes_them_and_loads_the_next()
    {
        using var rig = new AdSceneRig();
        rig.LoadScene();
        var tweener = Tweener.Of(rig.World);
        float value = 0f;
        // Linear from 0 to 100 in 100 seconds rises by 1 a second, so the value serves as a clock
        // that shows whether tweens are running.
        tweener.Float(0f, 100f, 100f, v => value = v).SetEase(Ease.Linear).SetUpdate(true);
        var ads = AdMobController.instance!;
        ads.RequestInterstitial();
        var first = ads.Interstitial!;
        rig.Seconds(1.05f);
        Assert.True(first.IsLoaded);

        first.Show();
        float atOpen = value;
        // Longer than the 2-second close delay, so Close succeeds, and long enough for a running
        // tween to gain 2.5.
        rig.Seconds(2.5f);
        Assert.Equal(atOpen, value, 1e-3f);
        Assert.True(rig.Ads.Close());
        rig.Seconds(0.5f);

        // Half a second after closing, a resumed tween has gained about 0.5; 0.4 leaves some room
        // for frame steps.
        Assert.True(value > atOpen + 0.4f);
        Assert.NotSame(first, ads.Interstitial);
        Assert.True(first.IsDestroyed);
        Assert.Equal(2, rig.Lines("[Ads] direct interstitial request"));
    }

    [Fact]
    public void A_direct_interstitial_that_finds_nothing_logs_the_message_and_asks_no_more()
    {
        using var rig = new AdSceneRig(fillRate: 0f);
        rig.LoadScene();
        AdMobController.instance!.RequestInterstitial();
        // Thirty seconds is many load delays, so a retry would show up as a second request line.
        rig.Seconds(30f);
        Assert.Equal(1, rig.Lines(AdMobController.FailedToLoadLine + "No fill"));
        Assert.Equal(1, rig.Lines("[Ads] direct interstitial request"));
    }

    [Fact]
    public void Requesting_the_direct_banner_again_replaces_the_one_on_screen()
    {
        using var rig = new AdSceneRig();
        rig.LoadScene();
        var ads = AdMobController.instance!;
        ads.RequestBanner();
        rig.Seconds(1.05f);
        // Asking again while the first banner is visible must leave one on screen, not two.
        ads.RequestBanner();
        rig.Seconds(1.05f);
        Assert.Single(rig.Ads.Sdk.VisibleBanners);
        Assert.Equal(AdSize.Banner, ads.BannerView!.Size);

        ads.HideBanner();
        Assert.Empty(rig.Ads.Sdk.VisibleBanners);
        // No time passes after hiding, so the banner has to come back without waiting for a load.
        ads.ShowBanner();
        Assert.Single(rig.Ads.Sdk.VisibleBanners);
    }

    /// <summary>
    /// The rig's video lasts 5 seconds: closing after 5.1 pays once, closing after 2.5 pays
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(5.1f, 1)]
    [InlineData(2.5f, 0)]
    public void A_directly_loaded_rewarded_video_raises_Onreward_when_it_pays(float closeAfter, int rewards)
    {
        using var rig = new AdSceneRig();
        rig.LoadScene();
        var ads = AdMobController.instance!;
        int raised = 0;
        ads.Onreward += () => raised++;
        var video = rig.Ads.Sdk.RewardedVideo;
        // The video is loaded and shown through the SDK object, not the controller, which must
        // still hear of the reward.
        video.LoadAd(AdMobController.CreateAdRequest(), "unit/video");
        rig.Seconds(1.05f);
        video.Show();
        rig.Seconds(closeAfter);
        rig.Ads.Close();

        Assert.Equal(rewards, raised);
        // The "10 coins" are the rig's rewardAmount and rewardType.
        Assert.Equal(rewards, rig.Lines(AdMobController.RewardedLine + "10 coins"));
    }

    [Fact]
    public void The_feature_switch_comes_from_the_scene_with_a_default_of_on()
    {
        // The rig is disposed before the plain component is made, and Instance must then refer to
        // the new one.
        using (var rig = new AdSceneRig(userReturnInterstitial: false))
        {
            rig.LoadScene();
            Assert.False(GameSettings.Instance!.UserReturnIntersitital);
            // The scene sets only the other switch, so this one keeps its default.
            Assert.True(GameSettings.Instance.ReviveEnabled);
        }
        var plain = new World().CreateObject("Settings").AddComponent<GameSettings>();
        Assert.Same(plain, GameSettings.Instance);
        Assert.True(plain.UserReturnIntersitital && plain.ReviveEnabled && plain.LevelOverRewardEnabled && plain.VipModeEnabled);
    }
}
