/*
 * Brings levels to a win or a loss and checks what the level end shows, pays, saves and leads to.
 * The usual path is Play, then FinishLevel or Crash: a win opens the level end about half a second
 * later, while a loss opens it, or the revive offer, at once. Many tests switch revives off so
 * that a crash always reaches the level end directly. Waits matter throughout, because the screen
 * ignores early taps and ads can be closed only after a delay. One test runs two games in turn on
 * the same prefs file to check what survives a restart.
 */
using Upright.Engine.Ads;
using Upright.Engine.Storage;
using Upright.Game.Flow;
using Upright.Game.UI;
using Upright.Tests.Support;
using Xunit;
using State = Upright.Game.Flow.GameManager.State;

namespace Upright.Tests.Game.UI;

public class LevelEndTests
{
    [Fact]
    public void A_win_opens_the_level_end_half_a_second_later_with_the_reward_already_paid()
    {
        using var rig = new ScreensRig(gems: 40).Started();
        rig.Play();
        rig.GamePlay.FinishLevel();
        Assert.Equal(State.GameFinish, rig.Manager.CurrentState);
        Assert.True(rig.UI.GamePlayHUD!.IsShown);

        // Frames 29 and 31 bracket the half second at sixty frames a second: at 29 nothing is open
        // and the balance is still 40, and two frames later both have changed.
        rig.Host.Step(29);
        Assert.Null(rig.Top);
        Assert.Equal(40, rig.Data.Gems);

        rig.Host.Step(2);
        Assert.Same(rig.LevelEnd, rig.Top);
        // The first level pays 75, so 40 becomes 115 by the time the screen is up.
        Assert.Equal(115, rig.Data.Gems);
        Assert.Equal("115", rig.LevelEnd.diamondsValueText!.Text);
        Assert.Equal("LEVEL COMPLETED!", rig.LevelEnd.txtHeader!.Text);
        Assert.True(rig.LevelEnd.gemsLabel!.GameObject.ActiveSelf);
        Assert.Equal("+75", rig.LevelEnd.gemsLabel.Text);
        Assert.True(rig.UI.GamePlayHUD.IsShown);
        // The stored save must already hold the new balance, so that closing the game now loses
        // nothing.
        Assert.Contains("\"Gems\":115,", rig.World.Prefs.GetString("GameData_save_v001", ""));
    }

    /// <summary>
    /// The moment at which the first game is closed, measured against the payment that comes with
    /// the opening of the level end.
    /// </summary>
    public enum LeftAt
    {
        BeforeThePayment,
        LevelEnd,
        WentOn,
        Loss,
    }

    /// <summary>
    /// Closed before the payment, the win leaves no gems and no level. Closed on the level end or
    /// after going on, it gives 75 gems and level 1 either way, and a loss gives neither.
    /// </summary>
    [Theory]
    [InlineData(LeftAt.BeforeThePayment, 0, 0)]
    [InlineData(LeftAt.LevelEnd, 75, 1)]
    [InlineData(LeftAt.WentOn, 75, 1)]
    [InlineData(LeftAt.Loss, 0, 0)]
    public void A_game_closed_on_a_won_level_end_opens_on_the_next_level_and_pays_once(LeftAt leftAt, int gems, int level)
    {
        using var folder = new TempFolder();
        // Both games open the same file through this function. The inner using block disposes the
        // first rig before the second one reads the folder.
        PrefsStore File(Upright.Engine.Diagnostics.Log log) => PrefsStore.Open(folder.File(PrefsStore.FileName), log);
        int savedLevel;
        using (var first = new ScreensRig(prefs: File, settings: "\"reviveEnabled\": false").Started())
        {
            first.Play();
            if (leftAt == LeftAt.Loss)
                first.Crash();
            else
                first.GamePlay.FinishLevel();
            // 0.3 s falls before the half-second payment, 1 s well after it.
            first.Seconds(leftAt == LeftAt.BeforeThePayment ? 0.3f : 1f);
            if (leftAt == LeftAt.WentOn)
            {
                first.LevelEnd.OnBack();
                first.Host.Step();
            }
            savedLevel = first.Data.CurrentLevel;
        }

        // The next launch, on the same data folder.
        using var next = new ScreensRig(level: savedLevel, prefs: File).Started();
        Assert.Equal(gems, next.Data.Gems);
        Assert.Equal(level, next.Data.CurrentLevel);
        Assert.Equal(State.MainMenu, next.Manager.CurrentState);
        // No WonLevelKey may be left after the launch. The rest of the test confirms that the
        // earlier win is not counted a second time: finishing level 1 leads to 2, not 3.
        Assert.False(next.World.Prefs.HasKey(GameManager.WonLevelKey));

        // Going on from the next level counts one level, not two.
        next.Play();
        Assert.Equal(level, next.UI.ProgressControl!.CurrentLevel);
        next.GamePlay.FinishLevel();
        next.Seconds(1f);
        next.LevelEnd.OnBack();
        next.Host.Step();
        Assert.Equal(level + 1, next.Data.CurrentLevel);
    }

    [Theory]
    [InlineData(540, 960, true)]
    [InlineData(360, 640, true)]
    [InlineData(1080, 1920, false)]
    [InlineData(1280, 720, true)]
    public void The_result_line_stays_clear_of_the_gem_counter_with_or_without_a_banner(int width, int height, bool banner)
    {
        using var rig = new ScreensRig(width: width, height: height, ads: banner ? AdMode.Normal : AdMode.Off).Started();
        rig.Seconds(0.5f);
        // Checks the setup itself: without a real banner height the comparison at the end would
        // prove nothing for the banner rows.
        Assert.Equal(banner, rig.Ads.BannerHeightPixels > 0);
        rig.Play();
        rig.GamePlay.FinishLevel();
        rig.Seconds(1.5f);
        // Closes the interstitial the level end asked for. The result is not asserted because the
        // rows with ads off have nothing to close.
        rig.Ads.Close();
        rig.Seconds(0.5f);
        Assert.Same(rig.LevelEnd, rig.Top);

        var header = rig.LevelEnd.txtHeader!.Transform.Parent!.GameObject.GetComponent<Upright.Engine.UI.UIRect>()!.ScreenRect;
        var counter = rig.UI.GamePlayHUD!.rootView!.Transform.Find("Gems")!.GameObject.GetComponent<Upright.Engine.UI.UIRect>()!.ScreenRect;
        // Screen Y grows downwards, so the header is clear when its top edge lies at or below the
        // counter's bottom edge.
        Assert.True(header.YMin >= counter.YMax, $"the header ({header}) reaches up into the gem counter ({counter})");
        var reward = rig.LevelEnd.gemsLabel!.GetComponent<Upright.Engine.UI.UIRect>()!.ScreenRect;
        Assert.True(reward.YMax <= height - rig.Ads.BannerHeightPixels, "the reward sits above the banner");
    }

    [Fact]
    public void A_crash_after_the_finish_leaves_the_win_and_its_reward_standing()
    {
        using var rig = new ScreensRig().Started();
        rig.Play();
        rig.GamePlay.FinishLevel();
        // Ten frames is still inside the half-second gap, when the win is decided but neither
        // shown nor paid.
        rig.Host.Step(10);
        rig.Crash();
        rig.Seconds(1f);
        Assert.Same(rig.LevelEnd, rig.Top);
        Assert.Equal(75, rig.Data.Gems);
        Assert.True(rig.LevelEnd.WinStatus);
        Assert.Equal("LEVEL COMPLETED!", rig.LevelEnd.txtHeader!.Text);
        Assert.True(rig.LevelEnd.gemsLabel!.GameObject.ActiveSelf);
        // The losing sound must not have been started either, as the crash no longer changes the
        // outcome.
        Assert.DoesNotContain("level_lose", rig.Backend.Started);
    }

    /// <summary>
    /// The offer needs both enough landings and the setting: four landings bring it up, two do not,
    /// and with revives off even four lead straight to the level end.
    /// </summary>
    [Theory]
    [InlineData(4, true, "SecondChanceScreen")]
    [InlineData(2, true, "GameOverScreen")]
    [InlineData(4, false, "GameOverScreen")]
    public void A_loss_opens_the_revive_offer_when_a_revive_is_possible_else_the_level_end_at_once(int landings, bool reviveEnabled, string opened)
    {
        using var rig = new ScreensRig(settings: $"\"reviveEnabled\": {(reviveEnabled ? "true" : "false")}").Started();
        rig.Play();
        rig.Land(landings);
        rig.Crash();
        // No frame is stepped after the crash, so the screen has to open within the crash itself.
        Assert.Equal(opened, rig.Top?.ScreenType.ToString());
        Assert.True(rig.UI.GamePlayHUD!.IsShown);
    }

    /// <summary>
    /// A loss shows its progress rounded down and never more than 99, so 0.999 and 1 both read 99%.
    /// The nearest float to 0.57 is slightly smaller, so careless truncation could show 56. The
    /// reward grows with the level: 75 at level 0, 150 at 7 and 225 at 40.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 0.5f, "LEVEL COMPLETED!", true, "+75")]
    [InlineData(true, 7, 1f, "LEVEL COMPLETED!", true, "+150")]
    [InlineData(false, 0, 0.5f, "50% COMPLETED", false, "+75")]
    [InlineData(false, 0, 0.999f, "99% COMPLETED", false, "+75")]
    [InlineData(false, 0, 1f, "99% COMPLETED", false, "+75")]
    [InlineData(false, 40, 0f, "0% COMPLETED", false, "+225")]
    [InlineData(false, 0, 0.57f, "57% COMPLETED", false, "+75")]
    public void The_level_end_shows_the_result_and_the_reward(bool won, int level, float progress, string header, bool rewardShown, string reward)
    {
        using var rig = new ScreensRig(level, settings: "\"reviveEnabled\": false").Started();
        rig.Play();
        rig.Progress(progress);
        if (won)
            rig.GamePlay.FinishLevel();
        else
            rig.Crash();
        rig.Seconds(0.6f);

        var end = rig.LevelEnd;
        Assert.Same(end, rig.Top);
        Assert.Equal(won, end.WinStatus);
        Assert.Equal(header, end.txtHeader!.Text);
        // After a loss the reward label is hidden but still carries its text, so visibility and
        // text are checked separately.
        Assert.Equal(rewardShown, end.gemsLabel!.GameObject.ActiveSelf);
        Assert.Equal(reward, end.gemsLabel.Text);
        Assert.Equal(rig.Data.Gems.ToString(), end.diamondsValueText!.Text);
        Assert.False(end.flyingGems!.flyingGemsLabel!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Without a revive offer the background plays Fade; after one, reached here with four
    /// landings, it goes straight to Idle.
    /// </summary>
    [Theory]
    [InlineData(true, 0, "Fade")]
    [InlineData(false, 0, "Fade")]
    [InlineData(false, 4, "Idle")]
    public void The_background_fades_in_unless_the_revive_offer_came_first(bool won, int landings, string trigger)
    {
        using var rig = new ScreensRig().Started();
        rig.Play();
        rig.Land(landings);
        if (won)
            rig.GamePlay.FinishLevel();
        else
            rig.Crash();
        // Long enough for a win to open its level end. After a loss with four landings the offer
        // is still on top and has to be declined first.
        rig.Seconds(0.6f);
        if (rig.Top is SecondChanceScreen revive)
            revive.OnNoThanksBtnClick();
        Assert.Same(rig.LevelEnd, rig.Top);
        Assert.Equal(trigger, rig.LevelEnd.fadeAnimator!.CurrentClip?.name);
    }

    [Fact]
    public void Every_showing_counts_a_game_and_asks_for_an_interstitial()
    {
        using var rig = new ScreensRig(settings: "\"reviveEnabled\": false").Started();
        // Starting from 5 keeps the two counters apart: three games bring the stored total to 8
        // while the session count is 3.
        rig.Data.GamesPlayed = 5;
        for (int i = 0; i < 3; i++)
        {
            rig.Play();
            rig.Crash();
            Assert.Same(rig.LevelEnd, rig.Top);
            rig.Seconds(0.6f);
            rig.Tap();
            Assert.Equal(State.MainMenu, rig.Manager.CurrentState);
        }
        Assert.Equal(3, rig.Manager.SessionGamesPlayed);
        Assert.Equal(8, rig.Data.GamesPlayed);
        Assert.Equal(3, rig.Log.Lines.Count(l => l.StartsWith("[Ads] interstitial shown", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(true, 60, 110)]
    [InlineData(false, 0, 0)]
    public void The_extra_reward_is_offered_on_about_one_showing_in_four_while_switched_on(bool enabled, int atLeast, int atMost)
    {
        using var rig = new ScreensRig(settings: $"\"reviveEnabled\": false, \"levelOverRewardEnabled\": {(enabled ? "true" : "false")}").Started();
        rig.Play();
        rig.Crash();
        int offered = 0;
        // One in four of 340 showings is about 85. The standard deviation is about 8, so the range
        // of 60 to 110 leaves roughly three deviations on each side.
        for (int i = 0; i < 340; i++)
        {
            // Each Show decides anew whether to offer the video, so hiding and showing the screen
            // stands in for many level ends.
            rig.LevelEnd.Hide();
            rig.LevelEnd.Show();
            if (rig.LevelEnd.btnReward!.GameObject.ActiveSelf)
                offered++;
        }
        Assert.InRange(offered, atLeast, atMost);
    }

    [Fact]
    public void A_video_watched_to_the_end_pays_a_hundred_gems_hides_the_offer_and_sends_gems_flying()
    {
        using var rig = new ScreensRig(settings: "\"reviveEnabled\": false").Started();
        rig.Play();
        rig.GamePlay.FinishLevel();
        rig.Seconds(0.6f);
        var end = rig.OfferVideo();

        rig.Tap(end.btnReward!);
        rig.Host.Step(2);

        Assert.Contains("Closed rewarded from: Test House Ads -> Completed True", rig.Log.Lines);
        // The 75 for the win plus 100 for the video.
        Assert.Equal(175, rig.Data.Gems);
        Assert.Equal("175", end.diamondsValueText!.Text);
        Assert.False(end.btnReward!.GameObject.ActiveSelf);
        var flying = end.flyingGems!;
        Assert.True(flying.flyingGemsLabel!.GameObject.ActiveSelf);
        Assert.True(flying.coinsParticles!.ParticleCount > 40);

        // The gems close in on the counter and are gone once their lifetime is over.
        var counter = Upright.Game.UI.UIPlacement.CanvasCenter(flying.targetTo!);
        // Has room for MaxGems particles and is reused for both measurements.
        var buffer = new Upright.Engine.Particles.Particle[FlyingsGems.MaxGems];
        float before = Spread(flying, buffer, counter);
        rig.Seconds(0.8f);
        Assert.True(Spread(flying, buffer, counter) < before / 4, "the gems did not fly to the counter");
        rig.Seconds(1f);
        Assert.False(flying.coinsParticles.IsPlaying);
        Assert.Equal(State.GameFinish, rig.Manager.CurrentState);
    }

    /// <summary>
    /// Average distance of the live particles from the target, in x and y only. With no particles
    /// it returns 0 instead of dividing by zero; a first reading of 0 would fail the strict
    /// comparison in the caller, so gems must be in the air by then.
    /// </summary>
    private static float Spread(FlyingsGems flying, Upright.Engine.Particles.Particle[] buffer, System.Numerics.Vector2 target)
    {
        int n = flying.coinsParticles!.GetParticles(buffer);
        float sum = 0;
        for (int i = 0; i < n; i++)
            sum += System.Numerics.Vector2.Distance(new(buffer[i].Position.X, buffer[i].Position.Y), target);
        return n == 0 ? 0 : sum / n;
    }

    [Fact]
    public void A_video_closed_early_pays_nothing_and_the_offer_stays()
    {
        // Normal ads stay on screen until they are closed, which is what lets the test cut the
        // video short.
        using var rig = new ScreensRig(settings: "\"reviveEnabled\": false", ads: AdMode.Normal).Started();
        rig.Play();
        rig.GamePlay.FinishLevel();
        rig.Seconds(0.6f);
        // The level end asked for an interstitial; it closes once its close button works.
        rig.Seconds(0.3f);
        Assert.True(rig.Ads.Close());
        var end = rig.OfferVideo();

        rig.Tap(end.btnReward!);
        Assert.NotNull(rig.Ads.Showing);
        // The video's close button works only after VideoCloseDelay, so the test waits slightly
        // longer before closing.
        rig.Seconds(ScreensRig.VideoCloseDelay + 0.1f);
        Assert.True(rig.Ads.Close());
        rig.Host.Step();

        Assert.Contains("Closed rewarded from: Test House Ads -> Completed False", rig.Log.Lines);
        Assert.Equal(75, rig.Data.Gems);
        Assert.True(end.btnReward!.GameObject.ActiveSelf);
        Assert.False(end.flyingGems!.flyingGemsLabel!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_tap_on_the_level_end_goes_on_to_the_next_level_after_a_win_and_retries_after_a_loss(bool won, int levelAfter)
    {
        using var rig = new ScreensRig(settings: "\"reviveEnabled\": false").Started();
        rig.Play();
        if (won)
            rig.GamePlay.FinishLevel();
        else
            rig.Crash();
        // After a win the level end needs its half second to open; after a loss it is there at
        // once.
        rig.Seconds(won ? 0.55f : 0f);
        Assert.Same(rig.LevelEnd, rig.Top);

        // Taps still aimed at the bottle right after the end do not skip the result.
        rig.Tap();
        Assert.Equal(State.GameFinish, rig.Manager.CurrentState);

        rig.Seconds(0.5f);
        rig.Tap();
        Assert.Equal(State.MainMenu, rig.Manager.CurrentState);
        Assert.Equal(levelAfter, rig.Data.CurrentLevel);
        Assert.Same(rig.Menu, rig.Top);
        Assert.False(rig.UI.GamePlayHUD!.IsShown);
        Assert.False(rig.LevelEnd.IsShown);
        // Only the menu may remain on the stack, so the level end was removed and not just
        // covered.
        Assert.Single(rig.UI.ScreenStack);
    }
}
