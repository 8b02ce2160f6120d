using Upright.Engine.Ads;
using Upright.Engine.UI;
using Upright.Game.Flow;
using Upright.Game.UI;
using Upright.Tests.Game.UI;
using Xunit;

namespace Upright.Tests.Game.Ads;

/// <summary>The house ads' buttons open the screen their creative names, the way the menu's shop button does.</summary>
public class AdShopButtonTests
{
    private static ScreensRig Rig(string screen = "ShopScreen")
    {
        var rig = new ScreensRig(settings: "\"reviveEnabled\": false", ads: AdMode.Normal).Started();
        // The test network's one creative sends the player to the shop.
        rig.Ads.Settings.creatives.Single().screen = screen;
        rig.Seconds(0.1f);
        return rig;
    }

    [Fact]
    public void The_interstitials_button_closes_it_and_opens_the_shop_over_the_level_end()
    {
        using var rig = Rig();
        rig.Play();
        rig.GamePlay.FinishLevel();
        rig.Seconds(0.6f);
        Assert.Same(rig.LevelEnd, rig.Top);
        var view = rig.Ads.Overlay!.FullScreen!;
        Assert.Equal(AdKind.Interstitial, view.kind);
        // The button is an object with its words on it, like any screen's.
        Assert.Contains(view.action!.GetComponentsInChildren<UIText>(), t => t.Text == "Play now");

        rig.Tap(view.action!);
        Assert.Null(rig.Ads.Showing);
        Assert.Null(rig.Ads.Overlay.FullScreen);
        Assert.Equal(EScreenType.ShopScreen, rig.Top!.ScreenType);
        Assert.Same(rig.LevelEnd, rig.UI.ScreenStack[^2]);
        Assert.Contains("[Ads] interstitial call to action tapped: Test bottle", rig.Log.Lines);
        Assert.Contains("[Ads] interstitial closed", rig.Log.Lines);

        // Back from the shop is back at the level end, as from the menu's shop button.
        rig.Top.GoBack();
        rig.Host.Step();
        Assert.Same(rig.LevelEnd, rig.Top);
    }

    [Fact]
    public void A_tap_on_the_banner_opens_the_shop_from_the_menu_but_never_in_play()
    {
        using var rig = Rig();
        var banner = rig.Ads.Overlay!.Banner!;
        Assert.Contains(banner.GetComponentsInChildren<UIText>(), t => t.Text == "Test bottle");

        rig.Tap(banner.action!);
        Assert.Equal(EScreenType.ShopScreen, rig.Top!.ScreenType);
        Assert.Contains("[Ads] banner call to action tapped: Test bottle", rig.Log.Lines);
        // Already up: a second tap does not stack it again.
        rig.Tap(banner.action!);
        Assert.Single(rig.UI.ScreenStack, s => s.ScreenType == EScreenType.ShopScreen);

        rig.Top.GoBack();
        rig.Host.Step();
        rig.Play();
        rig.Tap(banner.action!);
        Assert.Equal(GameManager.State.GamePlay, rig.Manager.CurrentState);
        Assert.Contains(rig.Log.Lines, l => l.Contains("ShopScreen not opened: a level is being played"));
        Assert.DoesNotContain(rig.UI.ScreenStack, s => s.ScreenType == EScreenType.ShopScreen);
    }

    [Theory]
    [InlineData("")]
    [InlineData("Attic")]
    [InlineData("5")]
    public void A_creative_that_names_no_screen_only_closes_its_ad(string screen)
    {
        using var rig = Rig(screen);
        rig.Play();
        rig.GamePlay.FinishLevel();
        rig.Seconds(0.6f);
        rig.Tap(rig.Ads.Overlay!.FullScreen!.action!);
        Assert.Null(rig.Ads.Showing);
        Assert.Same(rig.LevelEnd, rig.Top);
        Assert.Equal(screen.Length > 0 ? 1 : 0, rig.Log.Count("names a screen the game does not have"));
    }
}
