/*
 * Checks which sounds the game starts, and how often, by playing short scenes on ScreensRig and
 * counting names in the list its sound backend records. The list runs on from the start of the
 * rig, so each expected number is a total for the test so far, and an unchanged total means
 * silence. Several tests let time pass after the sound to prove that it does not repeat.
 */
using Upright.Engine.Core;
using Upright.Engine.UI;
using Upright.Game.UI;
using Xunit;

namespace Upright.Tests.Game.UI;

/// <summary>The game's actions are heard: landings, button presses, gems paid and the revive countdown.</summary>
public class ActionSoundsTests
{
    /// <summary>
    /// Matches the exact name over the whole run. Nothing is reset between steps, so compare with
    /// the earlier total and not with 0.
    /// </summary>
    private static int Count(ScreensRig rig, string sound) => rig.Backend.Started.Count(s => s == sound);

    [Fact]
    public void A_landing_from_the_air_is_heard_once_and_standing_or_a_crash_is_no_landing_sound()
    {
        using var rig = new ScreensRig().Started();
        rig.Play();
        Assert.Equal(1, Count(rig, "bottle_jump"));
        rig.Land(1);
        Assert.Equal(1, Count(rig, "bottle_land"));
        // More contacts while it stands on the table are no new landing to hear.
        rig.Land(2);
        Assert.Equal(1, Count(rig, "bottle_land"));

        // Back in the air, the bottle crashes before it touches down. The contact that follows
        // must not count as a landing, so the total stays at 1.
        rig.Tap();
        rig.Host.Step();
        rig.Crash();
        rig.Land(1);
        Assert.Equal(1, Count(rig, "bottle_land"));
    }

    [Theory]
    [InlineData("tap")]
    [InlineData("enter")]
    public void A_button_clicks_when_it_fires_whether_tapped_or_pressed_from_the_keyboard(string how)
    {
        using var rig = new ScreensRig().Started();
        // The menu grows in.
        rig.Seconds(1f);
        var gear = rig.Menu.rootView!.Transform.Find("TopPanel/Settings/Gear")!.GameObject.GetComponent<UIButton>()!;
        Assert.Equal(0, Count(rig, "ui_click"));
        if (how == "tap")
        {
            rig.Tap(gear);
        }
        else
        {
            // Enter goes to the focused button, so focus has to be set first. Both ways must reach
            // the same handler, which the log line below proves, and click once.
            rig.UISystem.Focus.Focus(gear);
            rig.Host.PressKey(Key.Enter);
            rig.Host.Step();
        }
        Assert.Contains("[MainMenuUI::OnSettingsBtnClick]", rig.Log.Lines);
        Assert.Equal(1, Count(rig, "ui_click"));

        // A button that cannot be pressed stays silent.
        gear.interactable = false;
        rig.Tap(gear);
        Assert.Equal(1, Count(rig, "ui_click"));
    }

    [Fact]
    public void A_won_level_rings_up_its_gems_once_as_the_level_end_opens()
    {
        using var rig = new ScreensRig().Started();
        rig.Play();
        rig.GamePlay.FinishLevel();
        // Checks both sides of the level end's opening: at 0.4 seconds there is no sound yet, at
        // 0.7 the screen is up and has rung once. One more second shows that it does not ring
        // again.
        rig.Seconds(0.4f);
        Assert.Equal(0, Count(rig, "gem"));
        rig.Seconds(0.3f);
        Assert.Same(rig.LevelEnd, rig.Top);
        Assert.Equal(1, Count(rig, "gem"));
        rig.Seconds(1f);
        Assert.Equal(1, Count(rig, "gem"));
    }

    [Fact]
    public void A_lost_level_pays_nothing_and_is_not_rung_up()
    {
        // With the revive offer switched off, the crash leads straight to the level end, the same
        // screen that rings after a win.
        using var rig = new ScreensRig(settings: "\"reviveEnabled\": false").Started();
        rig.Play();
        rig.Crash();
        rig.Seconds(1f);
        Assert.Same(rig.LevelEnd, rig.Top);
        Assert.Equal(0, Count(rig, "gem"));
    }

    [Fact]
    public void The_revive_countdown_ticks_each_second_it_runs()
    {
        using var rig = new ScreensRig().Started();
        rig.Play();
        rig.Land(3);
        rig.Crash();
        Assert.Same(rig.Revive, rig.Top);
        // The first tick comes as the screen opens, the second by 1.1 seconds and the third by
        // 2.1. At 3.6 the countdown has run out and the level end is up, and there must be no
        // fourth tick.
        Assert.Equal(1, Count(rig, "countdown_tick"));
        rig.Seconds(1.1f);
        Assert.Equal(2, Count(rig, "countdown_tick"));
        rig.Seconds(1f);
        Assert.Equal(3, Count(rig, "countdown_tick"));
        rig.Seconds(1.5f);
        Assert.Same(rig.LevelEnd, rig.Top);
        Assert.Equal(3, Count(rig, "countdown_tick"));
    }

    [Fact]
    public void Gems_won_by_a_video_are_heard_as_they_fly()
    {
        using var rig = new ScreensRig(settings: "\"reviveEnabled\": false").Started();
        rig.Play();
        rig.GamePlay.FinishLevel();
        rig.Seconds(0.6f);
        var end = rig.OfferVideo();
        // The offer alone is silent; the sound belongs to the payment that follows the video.
        Assert.Equal(0, Count(rig, "video_reward"));
        rig.Tap(end.btnReward!);
        rig.Host.Step(2);
        Assert.Equal(1, Count(rig, "video_reward"));
    }
}
