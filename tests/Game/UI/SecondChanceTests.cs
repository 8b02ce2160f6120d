/*
 * Brings the game to the revive offer after a crash and checks its countdown, its decline button
 * and its rewarded video. AtTheOffer builds the rig and has already stepped one frame of the
 * countdown, which the timing test takes into account. From there a test lets time pass, declines,
 * or taps Watch through TapWatch, then reads the screen stack and the manager's state. With
 * AdMode.Instant the video is over within two frames; with AdMode.Normal it stays up until the
 * test lets time pass and calls Close. The test that asks for a rig owns it and disposes it.
 */
using Upright.Engine.Ads;
using Upright.Game.Flow;
using Upright.Game.UI;
using Xunit;
using State = Upright.Game.Flow.GameManager.State;

namespace Upright.Tests.Game.UI;

public class SecondChanceTests
{
    /// <summary>A rig at the revive offer: three landings, progress at half, then a crash.</summary>
    private static ScreensRig AtTheOffer(AdMode ads = AdMode.Instant, float progress = 0.5f)
    {
        var rig = new ScreensRig(ads: ads).Started();
        rig.Play();
        rig.Land(3);
        rig.Progress(progress);
        rig.Crash();
        Assert.Same(rig.Revive, rig.Top);
        // One frame lays the offer out, so its buttons can be tapped where they are drawn.
        rig.Host.Step();
        return rig;
    }

    [Theory]
    [InlineData(0.5f, "50%")]
    // Past the finish and down on the floor beyond it: the whole way, but not a completed level.
    [InlineData(1f, "99%")]
    public void The_offer_shows_how_far_the_level_went_and_the_gems(float progress, string shown)
    {
        using var rig = AtTheOffer(progress: progress);
        Assert.Equal(shown, rig.Revive.completePercentText!.Text);
        Assert.Equal("0", rig.Revive.diamondsValueText!.Text);
        Assert.True(rig.Revive.IsCounting);
        Assert.False(rig.Revive.noThanksBtn!.ActiveSelf);
    }

    /// <summary>
    /// The rows sit just either side of the one-second and three-second limits: at 60 frames a
    /// second they round to 30, 59, 61, 178 and 181 frames, against limits of 60 and 180.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false, true)]
    [InlineData(0.98f, false, true)]
    [InlineData(1.02f, true, true)]
    [InlineData(2.97f, true, true)]
    [InlineData(3.02f, false, false)]
    public void With_the_default_times_the_decline_comes_after_a_second_and_the_level_end_after_three(float seconds, bool declineShown, bool stillOffered)
    {
        using var rig = AtTheOffer();
        var offer = rig.Revive;
        Assert.Equal(3f, offer.secondChanceTime);
        Assert.Equal(1f, offer.showThanksDelay);

        // AtTheOffer has already spent one frame, so it is taken off: 1.02 s gives 61 - 1 = 60
        // steps here and 61 in all.
        rig.Host.Step((int)MathF.Round(seconds * 60f) - 1);

        Assert.Equal(declineShown, offer.noThanksBtn!.ActiveSelf);
        Assert.Equal(stillOffered, offer.IsCounting);
        if (stillOffered)
        {
            Assert.Same(offer, rig.Top);
            Assert.Equal(offer.SecondChanceCounter / 3f, offer.secondChanceTimeImage!.FillAmount, 3);
        }
        else
        {
            Assert.Same(rig.LevelEnd, rig.Top);
            Assert.Equal("50% COMPLETED", rig.LevelEnd.txtHeader!.Text);
            // The offer is not removed when its time runs out. The level end is stacked over it,
            // and the stack lists the lower screen first.
            Assert.Equal(new[] { EScreenType.SecondChanceScreen, EScreenType.GameOverScreen }, rig.UI.ScreenStack.Select(s => s.ScreenType));
        }
    }

    [Fact]
    public void Declining_opens_the_level_end_over_the_offer()
    {
        using var rig = AtTheOffer();
        rig.Seconds(1.1f);
        rig.Tap(rig.Revive.noThanksBtn!.GetComponent<Upright.Engine.UI.UIButton>()!);

        Assert.Contains(SecondChanceScreen.NoThanksLine, rig.Log.Lines);
        Assert.Same(rig.LevelEnd, rig.Top);
        Assert.False(rig.Revive.IsCounting);
        Assert.Equal(2, rig.UI.ScreenStack.Count);
        // Opened over the offer, the level end stands in its Idle clip; opened straight from a
        // crash it plays Fade, as the second-crash test expects.
        Assert.Equal("Idle", rig.LevelEnd.fadeAnimator!.CurrentClip?.name);
    }

    /// <summary>
    /// Finds the button by its child name, so renaming Watch in the screen breaks the tests that go
    /// through here.
    /// </summary>
    private static void TapWatch(ScreensRig rig) =>
        rig.Tap(rig.Revive.secondChanceRoot!.Transform.Find("Watch")!.GameObject.GetComponent<Upright.Engine.UI.UIButton>()!);

    [Fact]
    public void A_video_watched_to_the_end_continues_the_level_from_the_checkpoint()
    {
        using var rig = AtTheOffer();
        // Read before the video, so the bottle is compared with the second room's spawn point as
        // it stood at the crash.
        var checkpoint = rig.Builder.Rooms[1].SpawnPointPos;
        TapWatch(rig);
        rig.Host.Step(2);

        Assert.Contains("Closed rewarded from: Test House Ads -> Completed True", rig.Log.Lines);
        Assert.Equal(State.GamePlay, rig.Manager.CurrentState);
        Assert.True(rig.Manager.ReviveUsed);
        Assert.Empty(rig.UI.ScreenStack);
        Assert.False(rig.Revive.IsShown);
        Assert.True(rig.UI.GamePlayHUD!.IsShown);
        Assert.Equal(checkpoint.X, rig.Bottle.Transform.Position.X, 2);
        Assert.Equal(0, rig.Bottle.jumps);
    }

    [Fact]
    public void The_title_that_left_as_the_attempt_began_stays_away_through_the_revive()
    {
        using var rig = AtTheOffer();
        var title = GameTitle.Instance!;
        rig.Seconds(0.5f);
        Assert.Equal(System.Numerics.Vector3.Zero, title.Transform.LocalScale);

        TapWatch(rig);
        // Checked on each of 30 frames, half a second, because a title that popped up and shrank
        // again would pass a single check at the end.
        for (int frame = 0; frame < 30; frame++)
        {
            rig.Host.Step();
            Assert.Equal(System.Numerics.Vector3.Zero, title.Transform.LocalScale);
        }
        // Without this the loop could pass on an offer that never led to a revive.
        Assert.Equal(State.GamePlay, rig.Manager.CurrentState);
    }

    [Fact]
    public void A_video_closed_early_changes_nothing_and_the_countdown_goes_on()
    {
        using var rig = AtTheOffer(AdMode.Normal);
        TapWatch(rig);
        Assert.NotNull(rig.Ads.Showing);
        rig.Seconds(ScreensRig.VideoCloseDelay + 0.1f);
        Assert.True(rig.Ads.Close());
        rig.Host.Step();

        Assert.Contains("Closed rewarded from: Test House Ads -> Completed False", rig.Log.Lines);
        Assert.Equal(State.GameFinish, rig.Manager.CurrentState);
        Assert.Same(rig.Revive, rig.Top);
        Assert.True(rig.Revive.IsCounting);
        // The counter has lost at least the time the video was up, so it was not paused
        // underneath.
        Assert.True(rig.Revive.SecondChanceCounter < 3f - ScreensRig.VideoCloseDelay);
    }

    [Fact]
    public void A_video_that_ends_after_the_countdown_still_revives()
    {
        using var rig = AtTheOffer(AdMode.Normal);
        // 2.5 s and then 0.6 s make 3.1 s, so the three-second countdown runs out with the video
        // still showing.
        rig.Seconds(2.5f);
        TapWatch(rig);
        // The countdown runs on under the video and the level-end screen opens meanwhile.
        rig.Seconds(0.6f);
        Assert.Same(rig.LevelEnd, rig.Top);
        rig.Seconds(ScreensRig.VideoLength);
        Assert.True(rig.Ads.Close());
        rig.Host.Step();

        Assert.Contains("Closed rewarded from: Test House Ads -> Completed True", rig.Log.Lines);
        Assert.Equal(State.GamePlay, rig.Manager.CurrentState);
        Assert.Empty(rig.UI.ScreenStack);
        Assert.False(rig.LevelEnd.IsShown);
        Assert.True(rig.UI.GamePlayHUD!.IsShown);
    }

    [Fact]
    public void After_a_revive_a_second_crash_offers_no_second_chance()
    {
        using var rig = AtTheOffer();
        TapWatch(rig);
        rig.Host.Step(2);
        rig.Land(5);
        rig.Crash();
        Assert.Same(rig.LevelEnd, rig.Top);
        Assert.Equal("Fade", rig.LevelEnd.fadeAnimator!.CurrentClip?.name);
    }

    [Fact]
    public void A_video_finishing_once_the_player_has_gone_on_does_not_revive()
    {
        using var rig = AtTheOffer();
        rig.Revive.OnNoThanksBtnClick();
        rig.Seconds(0.6f);
        rig.Tap();
        Assert.Equal(State.MainMenu, rig.Manager.CurrentState);

        // Called by hand to act as a result that arrives late. The manager is in MainMenu by then,
        // so even a completed video must leave the state and the unused revive alone.
        rig.Revive.OnRewardedVideoClosed(true, "Late House Ads");

        Assert.Equal(State.MainMenu, rig.Manager.CurrentState);
        Assert.False(rig.Manager.ReviveUsed);
    }
}
