/*
 * Checks the ad service that a world owns: its set-up, loading, full-screen ads, callbacks, game
 * time and settings. A test changes settings in the AdRig lambda, calls Initialise or the rig's
 * Ready, shows an ad, advances simulated time and closes it; the result callback belongs to the
 * close. Ads must be loaded before they can show, so tests either wait out the load delay or set
 * it to zero. Every rig has its own world, log and clock, so no ad state passes between tests.
 */
using Upright.Engine.Ads;
using Upright.Engine.Core;
using Upright.Engine.Tweening;
using Xunit;

namespace Upright.Tests.Engine.Ads;

public class AdServiceTests
{
    [Fact]
    public void One_service_per_world_on_its_own_object_that_outlives_scene_loads()
    {
        using var rig = new AdRig();
        var world = rig.World;
        Assert.Same(rig.Ads, AdService.Of(world));
        Assert.Null(rig.Ads.Transform.Parent);
        Assert.Equal(AdService.ObjectName, rig.Ads.GameObject.Name);

        var scene = new GameObject("Scene");
        new GameObject("Room").Transform.SetParent(scene.Transform, keepWorld: false);
        world.LoadScene(scene);
        // Loading twice covers both a first scene and a replacement. The service sits on a root
        // object outside the scene, so it must be neither destroyed nor created again.
        world.LoadScene(scene);

        Assert.True(rig.Ads.IsAlive);
        Assert.Same(rig.Ads, AdService.Of(world));
        Assert.Single(world.Roots, r => r.Name == AdService.ObjectName);
    }

    [Fact]
    public void Initialise_runs_once_and_later_calls_only_log()
    {
        using var rig = new AdRig();
        rig.Ads.Initialise();
        rig.Ads.Initialise();
        rig.Ads.Initialise();

        Assert.True(rig.Ads.IsInitialised);
        Assert.Equal(1, rig.Lines("[Ads] initialised"));
        Assert.Equal(2, rig.Lines("[Ads] initialise: already initialised"));
        // One request per full-screen format shows that the repeated calls start no extra loads.
        Assert.Equal(1, rig.Lines("[Ads] interstitial request"));
        Assert.Equal(1, rig.Lines("[Ads] rewarded video request"));
    }

    [Fact]
    public void Nothing_shows_before_initialise()
    {
        // With no load delay, an ad that is still loading cannot be the reason that nothing shows.
        using var rig = new AdRig(s => s.loadDelay = 0f);
        bool called = false;
        rig.Ads.ShowInterstitial(() => called = true);
        rig.Ads.ShowRewardedVideo((_, _) => called = true);
        rig.Ads.ShowBanner(BannerPosition.Bottom, BannerKind.Smart);
        rig.Seconds(2f);

        Assert.Null(rig.Ads.Showing);
        Assert.Null(rig.Ads.Banner);
        Assert.False(called);
        // One line for each refused call: interstitial, rewarded video and banner.
        Assert.Equal(3, rig.Lines("not shown: the ad service is not initialised"));
    }

    [Fact]
    public void An_ad_is_ready_only_after_the_load_delay_and_again_after_the_last_one_closed()
    {
        using var rig = new AdRig();
        rig.Ads.Initialise();
        rig.Seconds(0.9f);
        Assert.False(rig.Ads.IsInterstitialReady);
        rig.Ads.ShowInterstitial();
        Assert.Null(rig.Ads.Showing);
        Assert.True(rig.World.Log.Contains("[Ads] interstitial not ready: nothing shown"));

        rig.Seconds(0.15f);
        Assert.True(rig.Ads.IsInterstitialReady);
        rig.Ads.ShowInterstitial();
        Assert.Equal(AdKind.Interstitial, rig.Ads.Showing?.Kind);

        rig.Seconds(2f);
        Assert.True(rig.Ads.Close());
        // The next load is timed from the close. Had it started when the ad was shown, the 2 s on
        // screen would have covered the delay and an ad would be ready here.
        Assert.False(rig.Ads.IsInterstitialReady);
        rig.Seconds(0.9f);
        Assert.False(rig.Ads.IsInterstitialReady);
        rig.Seconds(0.15f);
        Assert.True(rig.Ads.IsInterstitialReady);
    }

    [Fact]
    public void With_a_fill_rate_of_zero_nothing_shows_and_no_callback_ever_comes()
    {
        using var rig = new AdRig(s => s.fillRate = 0f);
        rig.Ready();
        int calls = 0;
        for (int i = 0; i < 5; i++)
        {
            rig.Ads.ShowInterstitial(() => calls++);
            rig.Ads.ShowRewardedVideo((_, _) => calls++);
            // Five rounds of 5 s make 25 s. The 6 to 8 requests allowed below therefore mean about
            // one every three to four seconds, counting the first.
            rig.Seconds(5f);
        }

        Assert.Null(rig.Ads.Showing);
        Assert.Equal(0, calls);
        Assert.True(rig.World.Log.Contains("[Ads] interstitial: No fill"));
        Assert.True(rig.World.Log.Contains("[Ads] rewarded video not available: nothing shown"));
        // Unfilled requests are asked again after the retry delay, not every frame.
        Assert.InRange(rig.Lines("[Ads] interstitial request"), 6, 8);
    }

    /// <summary>
    /// The ranges surround the expected share of 40 turns: 0.5 gives 20 and 0.9 gives 36. They are
    /// wide because the draws are random, yet a given seed must give the same count each time.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 9, 29)]
    [InlineData(0.9f, 30, 40)]
    public void A_partial_fill_rate_fills_about_that_share_of_requests_and_repeats_with_the_seed(float fillRate, int minFilled, int maxFilled)
    {
        // Builds a new rig per run, so the second run starts the random sequence afresh. Reusing
        // one rig would carry on from where the first run stopped.
        int Run()
        {
            using var rig = new AdRig(s =>
            {
                s.fillRate = fillRate;
                s.loadDelay = 0f;
                // Lets Close succeed in the same instant as the show, so a filled turn takes no
                // simulated time.
                s.interstitialCloseDelay = 0f;
                s.retryDelay = 0.5f;
            });
            rig.Ads.Initialise();
            int shown = 0;
            for (int i = 0; i < 40; i++)
            {
                rig.Ads.ShowInterstitial();
                if (rig.Ads.Showing is not null)
                {
                    shown++;
                    rig.Ads.Close();
                }
                else
                {
                    // Waits out the retry delay set above, so that the next turn meets a new
                    // answer and not the same failure.
                    rig.Seconds(0.5f);
                }
            }
            return shown;
        }

        int first = Run();
        Assert.InRange(first, minFilled, maxFilled);
        Assert.Equal(first, Run());
    }

    /// <summary>
    /// The video lasts 5 s: 4.9 is still unwatched and 5.1 is complete. Staying on until 30 s
    /// changes nothing more.
    /// </summary>
    [Theory]
    [InlineData(2.5f, false)]
    [InlineData(4.9f, false)]
    [InlineData(5.1f, true)]
    [InlineData(30f, true)]
    public void A_rewarded_video_reports_once_whether_it_was_watched_to_the_end(float closeAfter, bool completed)
    {
        using var rig = new AdRig();
        rig.Ready();
        var calls = new List<(bool, string)>();
        rig.Ads.ShowRewardedVideo((c, a) => calls.Add((c, a)));
        var ad = rig.Ads.Showing!;
        Assert.Equal(AdKind.RewardedVideo, ad.Kind);

        rig.Seconds(closeAfter);
        Assert.Equal(completed, ad.Completed);
        // Reaching the end only sets Completed; the callback waits for the close.
        Assert.Empty(calls);
        Assert.True(rig.Ads.Close());
        // A second Close finds nothing on screen and returns false. Together with the 10 s wait it
        // shows that the callback is not repeated.
        Assert.False(rig.Ads.Close());
        rig.Seconds(10f);

        Assert.Equal(new[] { (completed, "Test House Ads") }, calls);
        Assert.Null(rig.Ads.Showing);
    }

    [Fact]
    public void A_full_screen_ad_cannot_be_closed_before_its_close_delay()
    {
        using var rig = new AdRig();
        rig.Ready();
        bool closed = false;
        rig.Ads.ShowInterstitial(() => closed = true);
        var ad = rig.Ads.Showing!;
        rig.Seconds(1.5f);

        Assert.False(ad.CanClose);
        // The close delay is 2 s, so 1.5 s on screen leaves 0.5 s to count down.
        Assert.Equal(0.5f, ad.CountdownRemaining, 1e-4f);
        Assert.False(rig.Ads.Close());
        Assert.Same(ad, rig.Ads.Showing);

        // Brings the total to 2 s, where closing becomes possible. The refused attempt above
        // neither restarted the countdown nor used up the callback.
        rig.Seconds(0.5f);
        Assert.True(ad.CanClose);
        Assert.True(rig.Ads.Close());
        Assert.True(closed);
    }

    [Fact]
    public void A_second_ad_is_not_shown_over_one_on_screen()
    {
        using var rig = new AdRig();
        rig.Ready();
        rig.Ads.ShowRewardedVideo((_, _) => { });
        var first = rig.Ads.Showing;
        bool secondClosed = false;
        // The refused request is dropped, not queued: its callback stays silent even after the
        // video has closed.
        rig.Ads.ShowInterstitial(() => secondClosed = true);

        Assert.Same(first, rig.Ads.Showing);
        Assert.True(rig.World.Log.Contains("[Ads] interstitial not shown: another ad is on screen"));
        rig.Seconds(6f);
        rig.Ads.Close();
        Assert.False(secondClosed);
    }

    [Fact]
    public void A_callback_may_ask_for_the_next_ad_at_once()
    {
        using var rig = new AdRig(s => s.loadDelay = 0f);
        rig.Ads.Initialise();
        var results = new List<bool>();
        rig.Ads.ShowRewardedVideo((completed, _) =>
        {
            results.Add(completed);
            // Runs inside the close of the first video. That video must already be off screen and
            // another one available by then, or this call would be refused as a second ad.
            rig.Ads.ShowRewardedVideo((again, _) => results.Add(again));
        });
        rig.Seconds(5.1f);
        rig.Ads.Close();
        Assert.Equal(AdKind.RewardedVideo, rig.Ads.Showing?.Kind);
        // 2.1 s is long enough to close the video but short of its 5 s length, so the second
        // result is false.
        rig.Seconds(2.1f);
        rig.Ads.Close();

        Assert.Equal(new[] { true, false }, results);
    }

    [Fact]
    public void A_video_does_not_play_on_while_the_app_is_in_the_background()
    {
        using var rig = new AdRig();
        rig.Ready();
        rig.Ads.ShowRewardedVideo((_, _) => { });
        var ad = rig.Ads.Showing!;
        rig.Seconds(1f);
        rig.Host.Pause();
        // These 10 s pass while the app is paused, so Elapsed stays at the 1 s already played.
        // After Resume, 1 + 4.1 = 5.1 s passes the end.
        rig.Seconds(10f);
        Assert.Equal(1f, ad.Elapsed, 1e-4f);
        Assert.False(ad.Completed);
        rig.Host.Resume();
        rig.Seconds(4.1f);
        Assert.True(ad.Completed);
    }

    [Fact]
    public void Ad_time_is_real_time_whatever_the_time_scale()
    {
        using var rig = new AdRig();
        rig.Ready();
        // At this scale 5.1 real seconds are only 0.051 game seconds, so a video timed in game
        // time would be far from complete.
        rig.World.Time.TimeScale = 0.01f;
        rig.Ads.ShowRewardedVideo((_, _) => { });
        rig.Seconds(5.1f);
        Assert.True(rig.Ads.Showing!.Completed);
    }

    [Fact]
    public void An_interstitial_stops_game_time_and_tweens_until_it_closes()
    {
        using var rig = new AdRig();
        var tweener = Tweener.Install(rig.World);
        rig.Ready();
        rig.World.Time.TimeScale = 0.5f;
        float value = 0f;
        // Rises by 1 per second and ignores the time scale. A time scale of zero alone would not
        // stop it, so this tween shows that the interstitial holds tweens back separately.
        tweener.Float(0f, 100f, 100f, v => value = v).SetEase(Ease.Linear).SetUpdate(true);
        rig.Seconds(1f);
        float before = value;

        rig.Ads.ShowInterstitial();
        rig.Seconds(3f);
        Assert.Equal(0f, rig.World.Time.TimeScale);
        Assert.Equal(before, value, 1e-3f);

        rig.Ads.Close();
        // The scale from before the ad returns, not a plain 1.
        Assert.Equal(0.5f, rig.World.Time.TimeScale);
        rig.Seconds(1f);
        // One real second adds about 1 to the value. A tween that followed the 0.5 scale would add
        // only half of that and fail.
        Assert.True(value > before + 0.9f);
    }

    [Fact]
    public void A_time_scale_set_while_the_interstitial_was_up_is_kept()
    {
        using var rig = new AdRig();
        rig.Ready();
        rig.Ads.ShowInterstitial();
        // Changed while the ad holds the scale at zero. Closing must respect the newer value and
        // not put back the one saved when the ad opened.
        rig.World.Time.TimeScale = 0.25f;
        rig.Seconds(2f);
        rig.Ads.Close();
        Assert.Equal(0.25f, rig.World.Time.TimeScale);
    }

    [Fact]
    public void A_rewarded_video_leaves_game_time_running()
    {
        // Screens that offer a video (the revive offer's countdown) keep counting while it plays.
        using var rig = new AdRig();
        rig.Ready();
        double before = rig.World.Time.Time;
        rig.Ads.ShowRewardedVideo((_, _) => { });
        rig.Seconds(2f);
        Assert.Equal(1f, rig.World.Time.TimeScale);
        // Two seconds of video add two seconds of game time, compared to three decimals.
        Assert.Equal(before + 2.0, rig.World.Time.Time, 3);
    }

    [Fact]
    public void Instant_mode_completes_a_video_and_closes_an_interstitial_on_the_next_frame()
    {
        using var rig = new AdRig(mode: AdMode.Instant);
        rig.Ads.Initialise();
        var results = new List<bool>();
        rig.Ads.ShowRewardedVideo((completed, _) => results.Add(completed));
        // Even in this mode the result does not arrive inside the Show call; callers can rely on
        // it coming with a later frame.
        Assert.Empty(results);
        rig.Host.Step();
        Assert.Equal(new[] { true }, results);

        bool closed = false;
        rig.Ads.ShowInterstitial(() => closed = true);
        // Unlike in the normal mode, the interstitial does not stop game time for its single
        // frame.
        Assert.Equal(1f, rig.World.Time.TimeScale);
        rig.Host.Step();
        Assert.True(closed);
        Assert.Null(rig.Ads.Showing);

        // Ready again at once for the next scripted request.
        rig.Ads.ShowRewardedVideo((completed, _) => results.Add(completed));
        rig.Host.Step();
        Assert.Equal(new[] { true, true }, results);
    }

    [Fact]
    public void Off_mode_shows_nothing_requests_nothing_and_calls_nothing_back()
    {
        using var rig = new AdRig(s => s.loadDelay = 0f, mode: AdMode.Off);
        rig.Ads.Initialise();
        int calls = 0;
        rig.Ads.ShowBanner(BannerPosition.Bottom, BannerKind.Smart);
        rig.Ads.ShowInterstitial(() => calls++);
        rig.Ads.ShowRewardedVideo((_, _) => calls++);
        rig.Seconds(10f);

        Assert.Null(rig.Ads.Showing);
        Assert.Null(rig.Ads.Banner);
        Assert.Equal(0, rig.Ads.BannerHeightPixels);
        Assert.Equal(0, calls);
        // The leading space and the bracket match request lines only, so the "not shown" messages
        // do not count.
        Assert.Equal(0, rig.Lines(" request ("));
        Assert.Equal(3, rig.Lines("not shown: ads are off"));
    }

    [Fact]
    public void Switching_ads_off_takes_the_ad_on_screen_down_without_a_callback()
    {
        using var rig = new AdRig();
        rig.Ready();
        rig.World.Time.TimeScale = 1f;
        bool called = false;
        rig.Ads.ShowInterstitial(() => called = true);
        rig.World.Context.AdMode = AdMode.Off;
        // The service notices the changed mode on its next frame, so a step is needed before the
        // ad is gone. The game-time freeze must be undone as well, or the game would stay stopped.
        rig.Host.Step();

        Assert.Null(rig.Ads.Showing);
        Assert.False(called);
        Assert.Equal(1f, rig.World.Time.TimeScale);
    }

    [Fact]
    public void Out_of_range_settings_are_brought_into_range_with_a_warning()
    {
        using var rig = new AdRig(s =>
        {
            s.fillRate = 3f;
            s.loadDelay = -1f;
            // Far longer than the video. The close at 5.1 s below succeeds only because this delay
            // has been cut down.
            s.rewardedCloseDelay = 50f;
        });
        rig.Ads.Initialise();

        Assert.True(rig.World.Log.Contains("[Ads] settings: fillRate 3 is outside 0..1; using 1"));
        Assert.True(rig.World.Log.Contains("[Ads] settings: loadDelay -1 is outside 0..600; using 0"));
        // No time has passed since Initialise, so the negative load delay really acts as zero.
        Assert.True(rig.Ads.IsInterstitialReady);
        rig.Ads.ShowRewardedVideo((_, _) => { });
        rig.Seconds(5.1f);
        Assert.True(rig.Ads.Close());
    }

    [Fact]
    public void The_ad_on_screen_carries_its_creative_countdown_and_advertiser()
    {
        using var rig = new AdRig();
        rig.Ready();
        rig.Ads.ShowRewardedVideo((_, _) => { });
        var ad = rig.Ads.Showing!;
        rig.Seconds(1.5f);

        Assert.Equal("Neon bottle", ad.Title);
        Assert.Equal("Neon bottle tagline", ad.Tagline);
        Assert.Equal("Test House Ads", ad.Advertiser);
        // The countdown runs to the end of the 5 s video: 5 - 1.5 = 3.5 s remain, and 1.5 / 5 =
        // 0.3 is done.
        Assert.Equal(3.5f, ad.CountdownRemaining, 1e-4f);
        Assert.Equal(0.3f, ad.CountdownProgress, 1e-4f);
        Assert.False(ad.CanClose);
    }

    [Fact]
    public void Creatives_take_turns_and_only_serve_their_own_formats()
    {
        using var rig = new AdRig(s =>
        {
            s.loadDelay = 0f;
            s.interstitialCloseDelay = 0f;
        });
        rig.Ads.Initialise();
        var titles = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            rig.Ads.ShowInterstitial();
            // The title is read before the close, because Showing is null afterwards. Four shows
            // go twice round the creatives that serve interstitials.
            titles.Add(rig.Ads.Showing!.Title);
            rig.Ads.Close();
        }
        Assert.Equal(new[] { "Neon bottle", "VIP camera", "Neon bottle", "VIP camera" }, titles);
    }

    [Fact]
    public void Without_creatives_for_a_format_the_network_has_nothing_to_show()
    {
        using var rig = new AdRig(s =>
        {
            s.loadDelay = 0f;
            // Only the rewarded format loses its creatives and the fill rate is left alone, so the
            // log must name the missing creatives as the cause.
            s.creatives.RemoveAll(c => c.Serves(AdKind.RewardedVideo));
        });
        rig.Ads.Initialise();
        bool called = false;
        rig.Ads.ShowRewardedVideo((_, _) => called = true);
        Assert.Null(rig.Ads.Showing);
        Assert.False(called);
        Assert.True(rig.World.Log.Contains("[Ads] rewarded video: No fill (no rewarded video creatives in the ad settings)"));
    }
}
