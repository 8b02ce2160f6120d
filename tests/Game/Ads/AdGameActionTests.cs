/*
 * Runs a house ad's action from different places in the game and checks where the player ends up.
 * Each case rewrites the one test creative, brings the game to the menu, the shop, a level or the
 * level end, and taps the button of the banner or full-screen ad there. Game state, level number,
 * VIP mode, the stored save and the log are then compared with the row's values. ScreensRig
 * supplies the running game and the tap.
 */
using Upright.Engine.Ads;
using Upright.Game.Ads;
using Upright.Game.Flow;
using Upright.Game.UI;
using Upright.Tests.Game.UI;
using Xunit;
using State = Upright.Game.Flow.GameManager.State;

namespace Upright.Tests.Game.Ads;

/// <summary>House ads whose button does something in the game rather than open a screen.</summary>
public class AdGameActionTests
{
    public enum Where
    {
        MenuBanner,
        ShopBanner,
        InPlayBanner,
        WonLevelEndInterstitial,
    }

    /// <summary>
    /// The level counts up when Play leaves the level end, not when the level is finished: the VIP
    /// row there still reads 0, the Play row 1. That Play row also lands in the main menu, not in a
    /// level. An unknown action such as "Dance" changes no state and is only logged.
    /// </summary>
    [Theory]
    [InlineData(AdMobController.VipModeAction, Where.MenuBanner, State.MainMenu, 0, true)]
    [InlineData(AdMobController.VipModeAction, Where.WonLevelEndInterstitial, State.GameFinish, 0, true)]
    [InlineData(AdMobController.PlayAction, Where.MenuBanner, State.GamePlay, 0, false)]
    [InlineData(AdMobController.PlayAction, Where.WonLevelEndInterstitial, State.MainMenu, 1, false)]
    [InlineData(AdMobController.PlayAction, Where.InPlayBanner, State.GamePlay, 0, false)]
    [InlineData(AdMobController.PlayAction, Where.ShopBanner, State.GamePlay, 0, false)]
    [InlineData("Dance", Where.MenuBanner, State.MainMenu, 0, false)]
    public void Taking_up_the_ad_does_what_its_button_says(string does, Where where, State state, int level, bool vip)
    {
        using var rig = new ScreensRig(settings: "\"reviveEnabled\": false", ads: AdMode.Normal).Started();
        // Single throws unless the rig's settings hold exactly one creative, so the edited one is
        // sure to be the one shown.
        var creative = rig.Ads.Settings.creatives.Single();
        creative.does = does;
        rig.Seconds(0.1f);
        if (where == Where.ShopBanner)
        {
            rig.Menu.OnShopBtnClick();
            rig.Seconds(0.5f);
            Assert.Equal(EScreenType.ShopScreen, rig.Top!.ScreenType);
        }
        else if (where != Where.MenuBanner)
        {
            // Both the in-play banner and the level-end case need a started level.
            rig.Play();
        }
        if (where == Where.WonLevelEndInterstitial)
        {
            rig.GamePlay.FinishLevel();
            // Gives the level end time to come up before it is checked as the top screen.
            rig.Seconds(0.6f);
            Assert.Same(rig.LevelEnd, rig.Top);
            // The player reads the ad a moment before taking it up.
            rig.Seconds(0.5f);
            rig.Tap(rig.Ads.Overlay!.FullScreen!.action!);
        }
        else
        {
            rig.Tap(rig.Ads.Overlay!.Banner!.action!);
        }
        rig.Host.Step();

        Assert.Equal(state, rig.Manager.CurrentState);
        Assert.Equal(level, rig.Data.CurrentLevel);
        Assert.Equal(vip, rig.Data.VipModeEnabled);
        // Reads the stored save text as well as the live data, so a mode switched on but not saved
        // would fail.
        Assert.Contains($"\"VipModeEnabled\":{(vip ? "true" : "false")}", rig.World.Prefs.GetString("GameData_save_v001", ""));
        Assert.Equal(does == "Dance" ? 1 : 0, rig.Log.Count("asks the game for something it does not do"));
        if (state == State.GamePlay)
        {
            // Nothing is left over the level: the menu and the shop are gone.
            rig.Seconds(0.5f);
            Assert.Null(rig.Top);
            Assert.Equal(State.GamePlay, rig.Manager.CurrentState);
        }
        // Only this case still has the menu on screen with the mode newly on.
        if (where == Where.MenuBanner && vip)
        {
            // The menu's switch shows the mode on at once.
            Assert.True(rig.Menu.vipModeEnabledBtn!.ActiveSelf);
            Assert.False(rig.Menu.vipModeDisabledBtn!.ActiveSelf);
        }
    }
}
