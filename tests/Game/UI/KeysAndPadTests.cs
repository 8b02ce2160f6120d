/*
 * Feeds key and pad presses to a started game and checks which screen, game state or bottle jump
 * comes of them. Do sends one press and steps one frame, so the assertions after it see the press
 * already handled. What a press means depends on what is on top: the menu, the level in play, the
 * pause card, the level end or an ad. The level end and ads accept input only after a delay, so
 * several tests press once too early and once after a wait.
 */
using Upright.Engine.Core;
using Upright.Engine.Platform;
using Upright.Engine.UI;
using Upright.Game.Bottle;
using Upright.Game.UI;
using Xunit;
using State = Upright.Game.Flow.GameManager.State;

namespace Upright.Tests.Game.UI;

/// <summary>The game on the keyboard and the pad: back, pause, the main action and Space.</summary>
public class KeysAndPadTests
{
    /// <summary>
    /// Lets one theory parameter mix keyboard keys and pad buttons, which the host takes through
    /// two different methods.
    /// </summary>
    public enum Press
    {
        Space,
        Enter,
        PadA,
        Escape,
        PadB,
        PadStart,
    }

    /// <summary>
    /// Steps one frame after the press, so callers can assert at once. A value without a case here
    /// would press nothing and still step, so each new Press value needs its own case.
    /// </summary>
    private static void Do(ScreensRig rig, Press press)
    {
        switch (press)
        {
            case Press.Space: rig.Host.PressKey(Key.Space); break;
            case Press.Enter: rig.Host.PressKey(Key.Enter); break;
            case Press.Escape: rig.Host.PressKey(Key.Escape); break;
            case Press.PadA: rig.Host.PressPadButton(PadButton.A); break;
            case Press.PadB: rig.Host.PressPadButton(PadButton.B); break;
            case Press.PadStart: rig.Host.PressPadButton(PadButton.Start); break;
        }
        rig.Host.Step();
    }

    /// <summary>
    /// Looks the button up by object names from the screen's rootView, separated by slashes, as in
    /// "Card/MainMenu". Renaming an object on such a path breaks the tests that tap it.
    /// </summary>
    private static UIButton Button(WindowUI screen, string path) =>
        screen.rootView!.Transform.Find(path)!.GameObject.GetComponent<UIButton>()!;

    private static PauseUI Pause(ScreensRig rig) => rig.Screen<PauseUI>(EScreenType.PauseScreen);

    [Theory]
    [InlineData(Press.Space)]
    [InlineData(Press.Enter)]
    [InlineData(Press.PadA)]
    public void On_the_menu_the_main_key_plays_and_in_play_it_jumps(Press press)
    {
        using var rig = new ScreensRig().Started();
        rig.Host.Step();

        // One press does two things in one frame: it moves the game from the menu to GamePlay and
        // makes the first jump, so the count is already 1.
        Do(rig, press);
        Assert.Equal(State.GamePlay, rig.Manager.CurrentState);
        Assert.Equal(1, rig.Bottle.jumps);
        Assert.True(rig.UI.GamePlayHUD!.IsShown);

        Do(rig, press);
        Assert.Equal(2, rig.Bottle.jumps);
    }

    [Theory]
    [InlineData(Press.Space, true)]
    [InlineData(Press.Space, false)]
    [InlineData(Press.Enter, false)]
    public void Behind_the_level_end_keys_never_make_the_bottle_jump(Press press, bool won)
    {
        using var rig = new ScreensRig().Started();
        rig.Play();
        rig.Host.Step(80);
        if (won)
            rig.GamePlay.FinishLevel();
        else
            rig.Crash();
        // Clears the jumps made while playing, so the zero expected below covers only the presses
        // sent after the level ended.
        rig.Bottle.ResetJumps();

        // In the half second before the level end opens after a win, and with it open before it takes taps.
        Do(rig, press);
        // After a loss the level end is already open and one press is enough. After a win the
        // first press falls into the half-second gap, and the 0.55 s wait brings the second one
        // onto the screen just after it opens.
        if (won)
        {
            rig.Seconds(0.55f);
            Do(rig, press);
        }

        Assert.Equal(0, rig.Bottle.jumps);
        Assert.Same(rig.LevelEnd, rig.Top);
        // The state must still be GameFinish: the early presses may neither jump nor skip the
        // result.
        Assert.Equal(State.GameFinish, rig.Manager.CurrentState);
    }

    [Theory]
    [InlineData(Press.Escape)]
    [InlineData(Press.PadB)]
    [InlineData(Press.Enter)]
    [InlineData(Press.PadA)]
    public void The_level_end_goes_on_by_key_once_it_takes_taps(Press press)
    {
        using var rig = new ScreensRig().Started();
        rig.Play();
        rig.Crash();
        Assert.Same(rig.LevelEnd, rig.Top);

        // This press comes right after the level end opened and must be ignored. The same press
        // 0.6 s later leads back to the menu.
        Do(rig, press);
        Assert.Equal(State.GameFinish, rig.Manager.CurrentState);

        rig.Seconds(0.6f);
        Do(rig, press);
        Assert.Equal(State.MainMenu, rig.Manager.CurrentState);
        Assert.Same(rig.Menu, rig.Top);
    }

    [Theory]
    [InlineData(Press.Escape)]
    [InlineData(Press.PadB)]
    public void Back_declines_the_revive_offer_even_before_its_button_shows(Press press)
    {
        using var rig = new ScreensRig().Started();
        rig.Play();
        // Three landings are enough for a crash to bring up the revive offer instead of the level
        // end.
        rig.Land(3);
        rig.Crash();
        Assert.Same(rig.Revive, rig.Top);
        // With the button still hidden, the back press cannot depend on it. The log line checked
        // below shows that the press took the decline path and did not merely close the screen.
        Assert.False(rig.Revive.noThanksBtn!.ActiveSelf);

        Do(rig, press);

        Assert.Same(rig.LevelEnd, rig.Top);
        Assert.Contains(SecondChanceScreen.NoThanksLine, rig.Log.Lines);
    }

    [Fact]
    public void Back_closes_the_settings_panel_the_shop_and_the_consent_screen_but_leaves_the_menu_itself()
    {
        using var rig = new ScreensRig().Started();
        var panel = rig.Menu.settingsPanel!;
        rig.Menu.OnSettingsBtnClick();
        rig.Seconds(0.5f);
        Assert.True(panel.IsShow);

        Do(rig, Press.Escape);
        rig.Seconds(0.5f);
        Assert.False(panel.IsShow);
        // The settings panel belongs to the menu and is not a screen of its own, so closing it
        // leaves the same menu on top.
        Assert.Same(rig.Menu, rig.Top);

        rig.Menu.OnShopBtnClick();
        Assert.Equal(EScreenType.ShopScreen, rig.Top!.ScreenType);
        Do(rig, Press.PadB);
        Assert.Same(rig.Menu, rig.Top);

        UIManager.ShowScreen(EScreenType.GdprScreen);
        Assert.Equal(EScreenType.GdprScreen, rig.Top!.ScreenType);
        Do(rig, Press.Escape);
        Assert.Same(rig.Menu, rig.Top);

        // Nothing is left above the menu now, so back must change neither the screen nor the
        // state.
        Do(rig, Press.Escape);
        Assert.Same(rig.Menu, rig.Top);
        Assert.Equal(State.MainMenu, rig.Manager.CurrentState);
    }

    /// <summary>
    /// Each row pairs the press that opens the card with the one that resumes: Escape and Start
    /// work both ways, PadB goes back, and Enter acts as the card's main action.
    /// </summary>
    [Theory]
    [InlineData(Press.Escape, Press.Escape)]
    [InlineData(Press.PadStart, Press.PadStart)]
    [InlineData(Press.Escape, Press.PadB)]
    [InlineData(Press.PadStart, Press.Enter)]
    public void In_play_the_pause_card_stops_game_time_until_resumed(Press open, Press resume)
    {
        using var rig = new ScreensRig().Started();
        rig.Play();
        // Five frames after the opening jump the bottle is still in the air, so a stopped position
        // really shows that time stands still.
        rig.Host.Step(5);
        Assert.True(rig.Bottle.IsInAir);

        Do(rig, open);
        var pause = Pause(rig);
        Assert.Same(pause, rig.Top);
        Assert.True(rig.UI.GamePlayHUD!.IsShown);
        var at = rig.Bottle.Transform.Position;
        double time = rig.World.Time.Time;
        // The host runs 60 more frames while the card is up, yet the bottle's position and the
        // game clock must stay exactly equal to the values just noted.
        rig.Host.Step(60);
        // The card dims the game under it; the game stays in sight.
        var dim = pause.rootView!.Transform.Find("Dim")!.GameObject.GetComponent<UIImage>()!;
        Assert.InRange(dim.DrawColor.A, 0.4f, 0.8f);
        Assert.Equal(at, rig.Bottle.Transform.Position);
        Assert.Equal(time, rig.World.Time.Time);
        // Taps beside the card and Space reach the card, not the bottle.
        rig.Host.PressKey(Key.Space);
        rig.Host.Tap(new System.Numerics.Vector2(20, 20));
        rig.Host.Step();
        // The single jump is the one that started play; neither Space nor the tap may add another.
        Assert.Equal(1, rig.Bottle.jumps);

        Do(rig, resume);
        Assert.False(pause.IsShown);
        Assert.False(rig.World.Time.Paused);
        // A few frames after resuming, the bottle must have moved on from where it hung, so the
        // pause kept its flight.
        rig.Host.Step(5);
        Assert.NotEqual(at, rig.Bottle.Transform.Position);
        Assert.Equal(State.GamePlay, rig.Manager.CurrentState);
    }

    /// <summary>
    /// The "paused already" row makes sure that leaving the window does not toggle an open pause
    /// card away.
    /// </summary>
    [Theory]
    [InlineData("play", true)]
    [InlineData("menu", false)]
    [InlineData("level end", false)]
    [InlineData("paused already", true)]
    public void Leaving_the_window_in_play_puts_the_level_under_the_pause_card(string when, bool paused)
    {
        using var rig = new ScreensRig(settings: "\"reviveEnabled\": false").Started();
        if (when != "menu")
        {
            rig.Play();
            rig.Host.Step(5);
        }
        if (when == "level end")
        {
            rig.Crash();
            rig.Seconds(0.5f);
        }
        if (when == "paused already")
            Do(rig, Press.Escape);
        // Noted before the window is left, so the cases that must not pause can check that the
        // same screen is still on top afterwards.
        var top = rig.Top;

        // Coming back does not resume play by itself: after Resume and a further step the card is
        // still up and time still paused.
        rig.Host.Pause();
        rig.Host.Step(30);
        rig.Host.Resume();
        rig.Host.Step();

        Assert.Equal(paused, rig.World.Time.Paused);
        if (paused)
            Assert.Same(Pause(rig), rig.Top);
        else
            Assert.Same(top, rig.Top);
        if (when == "play")
        {
            // The bottle waited in the air for the player.
            Assert.True(rig.Bottle.IsInAir);
            Do(rig, Press.Escape);
            Assert.False(rig.World.Time.Paused);
            Assert.Equal(State.GamePlay, rig.Manager.CurrentState);
        }
    }

    [Fact]
    public void The_pause_card_main_menu_gives_the_attempt_up_for_the_menu_of_the_same_level()
    {
        using var rig = new ScreensRig(level: 1).Started();
        // Noted so the test can show that an attempt given up from the pause card does not count
        // as a game played.
        int played = rig.Data.GamesPlayed;
        rig.Play();
        rig.Host.Step(10);
        Do(rig, Press.Escape);

        rig.Tap(Button(Pause(rig), "Card/MainMenu"));
        rig.Host.Step();

        Assert.Equal(State.MainMenu, rig.Manager.CurrentState);
        Assert.Same(rig.Menu, rig.Top);
        Assert.False(rig.UI.GamePlayHUD!.IsShown);
        Assert.False(rig.World.Time.Paused);
        Assert.Equal(1, rig.Data.CurrentLevel);
        Assert.Equal(played, rig.Data.GamesPlayed);
        // The bottle has to stand at the last checkpoint again, compared to two decimals, and be
        // Grounded, or the next play would start from where the attempt was given up.
        Assert.Equal(rig.Builder.LastCheckpoint.X, rig.Bottle.Transform.Position.X, 2);
        Assert.Equal(BottleControl.State.Grounded, rig.Bottle.CurrentState);

        // The next play starts afresh, with one jump.
        rig.Host.Step();
        Do(rig, Press.Space);
        Assert.Equal(State.GamePlay, rig.Manager.CurrentState);
        // A count of 1 rather than 2 shows that the jump of the abandoned attempt was cleared.
        Assert.Equal(1, rig.Bottle.jumps);
    }

    [Fact]
    public void The_pad_moves_the_focus_over_the_pause_card_and_presses_with_a()
    {
        using var rig = new ScreensRig().Started();
        rig.Play();
        Do(rig, Press.PadStart);
        var focus = rig.UISystem.Focus;

        // The first direction press only brings up the focus on the first choice; the second one
        // moves it.
        rig.Host.PressPadButton(PadButton.DPadDown);
        rig.Host.Step();
        Assert.True(focus.Visible);
        Assert.Equal("Resume", focus.Focused?.GameObject.Name);

        rig.Host.PressPadButton(PadButton.DPadDown);
        rig.Host.Step();
        Assert.Equal("MainMenu", focus.Focused?.GameObject.Name);

        // With the focus on MainMenu, A presses that button instead of resuming the game.
        Do(rig, Press.PadA);
        Assert.Equal(State.MainMenu, rig.Manager.CurrentState);
        // The menu's own first choice takes the focus.
        rig.Host.Step();
        Assert.Equal("Play", focus.Focused?.GameObject.Name);
    }

    [Fact]
    public void Tab_on_the_menu_focuses_play_and_enter_presses_what_is_focused()
    {
        using var rig = new ScreensRig().Started();
        rig.Host.Step();
        rig.Host.PressKey(Key.Tab);
        rig.Host.Step();
        var focus = rig.UISystem.Focus;
        Assert.Equal("Play", focus.Focused?.GameObject.Name);

        rig.Host.PressKey(Key.Left);
        rig.Host.Step();
        Assert.Equal("Shop", focus.Focused?.GameObject.Name);
        Do(rig, Press.Enter);
        Assert.Equal(EScreenType.ShopScreen, rig.Top!.ScreenType);
        // Enter went to the focused Shop button; had it acted as the menu's main key, the state
        // would be GamePlay.
        Assert.Equal(State.MainMenu, rig.Manager.CurrentState);
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("menu")]
    public void Quit_asks_the_host_to_end_the_run(string from)
    {
        using var rig = new ScreensRig().Started();
        if (from == "pause")
        {
            rig.Play();
            Do(rig, Press.Escape);
            rig.Tap(Button(Pause(rig), "Card/Quit"));
        }
        else
        {
            rig.Menu.OnSettingsBtnClick();
            rig.Seconds(0.5f);
            rig.Tap(Button(rig.Menu, "TopPanel/Settings/SettingsPanel/Quit"));
        }
        // Both buttons only raise a request on the world's QuitSignal, which the test can read
        // while the rig keeps running.
        Assert.True(QuitSignal.Of(rig.World).Requested);
    }

    [Fact]
    public void Keys_do_nothing_to_the_game_while_a_full_screen_ad_is_up_and_back_closes_it_once_it_can()
    {
        using var rig = new ScreensRig(ads: Upright.Engine.Ads.AdMode.Normal).Started();
        rig.Seconds(0.5f);
        rig.Ads.ShowInterstitial();
        Assert.NotNull(rig.Ads.Showing);

        Do(rig, Press.Space);
        Assert.Equal(State.MainMenu, rig.Manager.CurrentState);
        // Too early: the ad cannot be closed yet, so it stays up. After another half second the
        // same key closes it, and the menu beneath is untouched.
        Do(rig, Press.Escape);
        Assert.NotNull(rig.Ads.Showing);

        rig.Seconds(0.5f);
        Do(rig, Press.Escape);
        Assert.Null(rig.Ads.Showing);
        Assert.Equal(State.MainMenu, rig.Manager.CurrentState);
        Assert.Same(rig.Menu, rig.Top);
    }
}
