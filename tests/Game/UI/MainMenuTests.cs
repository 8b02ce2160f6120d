/*
 * Runs the main menu, its settings panel, the shop, the HUD and the title inside a small working
 * game. Each test builds a ScreensRig, whose Started() runs the first frame, so anything the menu
 * must already know when it opens is given to the constructor or set before that call. The tests
 * then tap buttons or call the menu's click handlers directly, step the host at 60 frames per
 * second, and read the result from the screens, the saved data and the log. Timed checks count
 * frames, so a change to an animation's length or delay moves the steps at which they hold.
 */
using Upright.Engine.UI;
using Upright.Game.Data;
using Upright.Game.Flow;
using Upright.Game.UI;
using Xunit;
using State = Upright.Game.Flow.GameManager.State;

namespace Upright.Tests.Game.UI;

public class MainMenuTests
{
    /// <summary>
    /// The path is looked up from the screen's root view, level by level. If the content renames or
    /// moves a node, the test stops here with an exception and not in an assertion.
    /// </summary>
    private static UIButton Button(WindowUI screen, string path) =>
        screen.rootView!.Transform.Find(path)!.GameObject.GetComponent<UIButton>()!;

    /// <summary>
    /// The cases sit on both sides of 1000 gems: 999 hides the hint, 1000 shows it, and 1000 with
    /// everything unlocked hides it again because nothing is left to win.
    /// </summary>
    [Theory]
    [InlineData(999, false, false)]
    [InlineData(1000, false, true)]
    [InlineData(2500, false, true)]
    [InlineData(1000, true, false)]
    public void The_hint_shows_when_a_random_unlock_is_affordable_and_a_bottle_for_gems_is_locked(int gems, bool allUnlocked, bool hint)
    {
        using var rig = new ScreensRig(gems: gems);
        // Unlocking comes before the first frame, so the menu sees it when it first opens.
        if (allUnlocked)
            rig.Data.AllUnlockedBottle(true);
        rig.Started();
        Assert.Same(rig.Menu, rig.Top);
        Assert.Equal(gems.ToString(), rig.Menu.diamondsValueText!.Text);
        Assert.Equal(hint, rig.Menu.enoughMoneyIconRoot!.ActiveSelf);
    }

    [Fact]
    public void A_gem_change_while_the_menu_is_open_refreshes_the_count_and_the_hint()
    {
        using var rig = new ScreensRig(gems: 990).Started();
        Assert.False(rig.Menu.enoughMoneyIconRoot!.ActiveSelf);
        // The menu is not reopened, so the new count and hint must come from the data change
        // itself: 990 + 10 reaches 1000, and taking 1 drops it to 999, just under the limit.
        rig.Data.AddGems(10);
        Assert.Equal("1000", rig.Menu.diamondsValueText!.Text);
        Assert.True(rig.Menu.enoughMoneyIconRoot.ActiveSelf);
        Assert.True(rig.Data.DeductGems(1));
        Assert.False(rig.Menu.enoughMoneyIconRoot.ActiveSelf);
    }

    [Fact]
    public void The_play_button_starts_play_with_one_jump()
    {
        using var rig = new ScreensRig().Started();
        // Tap aims at the rectangle as it was last laid out, so the menu opened in the first frame
        // gets one more frame before a button is tapped.
        rig.Host.Step();
        rig.Tap(Button(rig.Menu, "BottomPanel/Play"));
        Assert.Equal(State.GamePlay, rig.Manager.CurrentState);
        // One tap both starts play and makes the bottle jump; the count would differ if the tap
        // were handled twice or only changed the state.
        Assert.Equal(1, rig.Bottle.jumps);
        Assert.False(rig.Menu.IsShown);
        Assert.True(rig.UI.GamePlayHUD!.IsShown);
    }

    [Fact]
    public void Opening_the_settings_twice_quickly_opens_once_and_the_panel_counts_as_open_after_0_23_s()
    {
        using var rig = new ScreensRig().Started();
        var panel = rig.Menu.settingsPanel!;
        rig.Menu.OnSettingsBtnClick();
        Assert.True(panel.IsTweening);
        Assert.True(panel.GameObject.ActiveSelf);
        // No frame has run since the click, so the panel is already active but still has its
        // closed width.
        Assert.Equal(SettingsPanel.ClosedWidth, panel.settingsBg!.sizeDelta.X);
        // Three frames are 0.05 s, well inside the opening, so the second click must neither
        // restart it nor turn it into a closing.
        rig.Host.Step(3);
        rig.Menu.OnSettingsBtnClick();
        Assert.False(panel.IsShow);

        // 3 + 9 = 12 frames make 0.2 s: the background has its full width, yet the panel does not
        // count as open. Three more make 0.25 s, past the 0.23 s mark.
        rig.Host.Step(9);
        Assert.False(panel.IsShow);
        Assert.Equal(panel.panelWidth, panel.settingsBg.sizeDelta.X, 1);
        rig.Host.Step(3);
        Assert.True(panel.IsShow);
        Assert.False(panel.IsTweening);
        Assert.Equal(1f, panel.soundButtonTransform!.LocalScale.X, 3);
        Assert.False(panel.vibroButtonTransform!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Closing_ignores_taps_until_the_panel_has_narrowed_and_then_switches_it_off()
    {
        using var rig = new ScreensRig().Started();
        var panel = rig.Menu.settingsPanel!;
        rig.Menu.OnSettingsBtnClick();
        // 0.3 s is 18 frames, enough for the opening to end; a click before that would be ignored
        // and nothing would close.
        rig.Seconds(0.3f);
        Assert.True(panel.IsShow);

        rig.Menu.OnSettingsBtnClick();
        // IsShow turns false at the start of closing but turns true only at the end of opening, so
        // IsTweening is what tells a closing panel from a closed one.
        Assert.False(panel.IsShow);
        Assert.True(panel.IsTweening);
        rig.Host.Step(6);
        rig.Menu.OnSettingsBtnClick();
        Assert.True(panel.IsTweening);
        Assert.False(panel.IsShow);

        // The width animation starts at 0.05 s and takes 0.14 s.
        rig.Host.Step(4);
        // The width animation ends at 0.05 + 0.14 = 0.19 s. After 6 + 4 = 10 frames (0.167 s) the
        // panel is still active; after 13 (0.217 s) it is off.
        Assert.True(panel.GameObject.ActiveSelf);
        rig.Host.Step(3);
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.False(panel.IsTweening);
        Assert.Equal(SettingsPanel.ClosedWidth, panel.settingsBg!.sizeDelta.X, 1);
    }

    /// <summary>
    /// 0.3 s leaves the menu with the panel fully open; 0.06 s rounds to 4 frames and leaves it in
    /// the middle of opening.
    /// </summary>
    [Theory]
    [InlineData(0.3f)]
    [InlineData(0.06f)]
    public void Returning_to_the_menu_with_the_panel_open_shows_it_closed(float openFor)
    {
        // With the revive offer off, the crash leads to the level end, from which the later tap
        // returns to the menu.
        using var rig = new ScreensRig(settings: "\"reviveEnabled\": false").Started();
        var panel = rig.Menu.settingsPanel!;
        rig.Menu.OnSettingsBtnClick();
        rig.Seconds(openFor);
        rig.Menu.OnPlayClick();
        rig.Crash();
        rig.Seconds(0.6f);
        rig.Tap();
        Assert.Same(rig.Menu, rig.Top);

        // Waiting longer than a whole opening shows that no animation left over from before play
        // goes on to widen the panel.
        rig.Seconds(0.3f);
        Assert.False(panel.IsShow);
        Assert.False(panel.IsTweening);
        Assert.Equal(SettingsPanel.ClosedWidth, panel.settingsBg!.sizeDelta.X);
        Assert.Equal(0f, panel.soundButtonTransform!.LocalScale.X);
    }

    [Fact]
    public void The_sound_switch_flips_and_saves_the_setting_and_its_face()
    {
        using var rig = new ScreensRig().Started();
        rig.Menu.OnSettingsBtnClick();
        rig.Seconds(0.3f);
        var sound = rig.Menu.settingsPanel!.soundButtonTransform!.GameObject.GetComponent<UIButton>()!;

        // Tapping the button, not calling the handler, also covers the link from the button to
        // OnSoundBtnClick, which the log line confirms.
        rig.Tap(sound);
        Assert.False(rig.Data.SoundIsOn);
        Assert.Equal(SpriteShapes.SpeakerOff, rig.Menu.soundIcon!.Sprite);
        // The save text is read straight after the tap, so the switch must write the setting at
        // once and not at some later save point.
        Assert.Contains("\"SoundIsOn\":false", rig.World.Prefs.GetString("GameData_save_v001", ""));
        Assert.Contains("[MainMenuUI::OnSoundBtnClick]", rig.Log.Lines);

        rig.Tap(sound);
        Assert.True(rig.Data.SoundIsOn);
        Assert.Equal(SpriteShapes.SpeakerOn, rig.Menu.soundIcon.Sprite);
    }

    [Fact]
    public void The_vibration_switch_flips_and_saves_the_setting_and_its_face()
    {
        using var rig = new ScreensRig().Started();
        // The open panel keeps its vibration button inactive, so this test goes through the
        // handler and not through a tap.
        rig.Menu.OnVibroBtnClick();
        Assert.False(rig.Data.vibroIsOn);
        Assert.Equal(SpriteShapes.VibrationOff, rig.Menu.vibroIcon!.Sprite);
        Assert.Contains("\"vibroIsOn\":false", rig.World.Prefs.GetString("GameData_save_v001", ""));
        rig.Menu.OnVibroBtnClick();
        Assert.Equal(SpriteShapes.Vibration, rig.Menu.vibroIcon.Sprite);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_vip_switch_shows_its_face_only_where_the_mode_is_allowed(bool allowed, bool onFace)
    {
        using var rig = new ScreensRig(settings: $"\"vipModeEnabled\": {(allowed ? "true" : "false")}").Started();
        rig.Host.Step();
        rig.Tap(rig.Menu.vipModeDisabledBtn!.GetComponent<UIButton>()!);

        // The stored choice flips in both cases; only the face depends on the setting, so a
        // player's wish is kept even where the mode is not allowed.
        Assert.True(rig.Data.VipModeEnabled);
        Assert.Contains("\"VipModeEnabled\":true", rig.World.Prefs.GetString("GameData_save_v001", ""));
        Assert.Equal(onFace, rig.Menu.vipModeEnabledBtn!.ActiveSelf);
        Assert.Equal(!onFace, rig.Menu.vipModeDisabledBtn.ActiveSelf);
        // The tap on the switch must not also reach the backdrop, where it would start play.
        Assert.Equal(State.MainMenu, rig.Manager.CurrentState);
    }

    [Fact]
    public void The_shop_opens_over_the_menu_and_its_way_back_returns_to_it()
    {
        using var rig = new ScreensRig(gems: 320).Started();
        rig.Host.Step();
        rig.Tap(Button(rig.Menu, "BottomPanel/Shop"));
        Assert.Contains("[MainMenuUI::OnShopBtnClick]", rig.Log.Lines);
        var shop = rig.Screen<Upright.Game.Shop.ShopScreen>(EScreenType.ShopScreen);
        Assert.Same(shop, rig.Top);
        Assert.False(rig.Menu.IsShown);
        Assert.Equal("320", shop.diamondsValueText!.Text);

        // A tap in the shop's empty space does not start play behind it.
        rig.Tap();
        Assert.Equal(State.MainMenu, rig.Manager.CurrentState);

        rig.Tap(Button(shop, "TopBar/Close"));
        Assert.Same(rig.Menu, rig.Top);
        // One entry shows that going back removed the shop and did not push the menu a second
        // time.
        Assert.Single(rig.UI.ScreenStack);
    }

    /// <summary>
    /// 2160 / 1080 = 2 counts as tall and 1920 / 1080 = 1.78 does not. Tall displays lower the
    /// menu's panel by 100 units and the HUD's progress display by 40.
    /// </summary>
    [Theory]
    [InlineData(1080, 2160, -160f, -130f)]
    [InlineData(1080, 1920, -60f, -90f)]
    public void Tall_displays_move_the_top_panels_down(int width, int height, float menuTop, float hudTop)
    {
        using var rig = new ScreensRig(width: width, height: height).Started();
        rig.Seconds(0.5f);
        Assert.Equal(menuTop, rig.Menu.topPanelRectTr!.anchoredPosition.Y, 1);
        rig.Play();
        rig.Seconds(0.5f);
        var progress = rig.UI.GamePlayHUD!.levelProgress!.GetComponent<UIRect>()!;
        Assert.Equal(hudTop, progress.anchoredPosition.Y, 1);
    }

    [Fact]
    public void The_hud_shows_the_level_numbers_and_follows_the_progress_and_the_gems()
    {
        using var rig = new ScreensRig(level: 3, gems: 12).Started();
        rig.Play();
        var hud = rig.UI.GamePlayHUD!;
        var display = hud.levelProgress!;
        // Levels are counted from 0 in the data and from 1 on screen, so level 3 shows as 4 with 5
        // as the next.
        Assert.Equal("4", display.labelA!.Text);
        Assert.Equal("5", display.labelB!.Text);
        Assert.Equal("12", hud.gemsLabel!.Text);

        // The bar follows the progress record as the bottle flies on.
        rig.Host.Step(50);
        float progress = rig.GamePlay.ProgressControl!.CurrentProgressNormalized;
        // This lower bound keeps the comparison below from passing with both values at zero.
        Assert.True(progress > 0.02f, $"progress {progress}");
        Assert.Equal(progress, display.levelProgress!.FillAmount);
        rig.Data.AddGems(30);
        Assert.Equal("42", hud.gemsLabel.Text);
    }

    [Fact]
    public void Starting_play_sends_the_title_away_and_a_new_level_brings_it_back()
    {
        using var rig = new ScreensRig(settings: "\"reviveEnabled\": false").Started();
        var title = GameTitle.Instance;
        Assert.NotNull(title);
        // The title's animation does not start by itself, so it is idle at the menu and runs only
        // once play begins.
        Assert.False(title!.thisAnimation!.IsPlaying);
        rig.Play();
        Assert.True(title.thisAnimation.IsPlaying);
        rig.Crash();
        rig.Seconds(0.6f);
        rig.Tap();
        Assert.False(title.thisAnimation.IsPlaying);
    }
}
