/*
 * Checks the bottle shop through ShopRig, which opens it from the main menu with chosen gems, ads
 * and saved data. Most tests turn to a page, tap a tile or button, step some frames, and compare
 * the live data, the widgets and the saved document. Pages 0 and 1 hold bottles unlocked for gems,
 * with social ones on page 1, page 2 holds those unlocked by videos, and page 3 the premium ones.
 * Unlocking and choosing are separate steps, so many tests check that the current bottle stays as
 * it was after an unlock.
 */
using Upright.Engine.Ads;
using Upright.Engine.Core;
using Upright.Engine.UI;
using Upright.Game.Data;
using Upright.Game.Shop;
using Upright.Game.UI;
using Xunit;

namespace Upright.Tests.Game.Shop;

public class ShopScreenTests
{
    /// <summary>
    /// The bottles that a gem unlock passes over; they stay locked however many gems are spent.
    /// </summary>
    private static readonly EBottleType[] Social = { EBottleType.Bottle9, EBottleType.Bottle10 };

    /// <summary>
    /// The button's state, its disabled look and its tween must agree. While the offer rests, the
    /// tween must also be back at 0, so that the button is not left halfway through its movement.
    /// </summary>
    private static void AssertOffer(ShopRig rig, bool available)
    {
        var shop = rig.Shop;
        Assert.Equal(available, shop.unlockRandomButton!.interactable);
        Assert.Equal(!available, shop.unlockRandomButtonDisable!.ActiveSelf);
        Assert.Equal(available, shop.unlockRandomButtonTween!.IsPlaying);
        if (!available)
            Assert.Equal(0.0, shop.unlockRandomButtonTween.Tween!.Elapsed);
    }

    private static UIButton Unlock(ShopRig rig) => rig.Shop.unlockRandomButton!;

    private static UIButton Gift(ShopRig rig) => rig.Shop.giftAdsButton!;

    [Fact]
    public void The_shop_opens_with_the_balance_and_a_turning_preview_of_the_current_bottle()
    {
        using var rig = new ShopRig(gems: 320, save: d => d.CurrentBottle = EBottleType.BottlePremium2).Open();
        var shop = rig.Shop;
        Assert.Same(shop, rig.Screens.Top);
        Assert.Equal("320", shop.diamondsValueText!.Text);
        var preview = shop.CurrentBottleModel!;
        // The preview has to hang under the root that turns, as the rotation is checked on the
        // root and not on the model.
        Assert.Same(shop.currentBottleRoot, preview.Transform.Parent);
        Assert.Equal(rig.Screens.Content.Library.LoadTemplate("bottles/premium_crystal").Name, preview.Name);
        // The layer is checked on each node of the model, since setting it on the top object alone
        // would leave the parts below on another layer.
        Assert.All(preview.Transform.Walk(), t => Assert.Equal(Layers.UI, t.GameObject.Layer));
        var turn = shop.currentBottleRoot!.LocalRotation;
        rig.Screens.Seconds(1f);
        Assert.NotEqual(turn, shop.currentBottleRoot.LocalRotation);
        Assert.True(Gift(rig).GameObject.ActiveSelf);
        Assert.True(Unlock(rig).GameObject.ActiveSelf);
    }

    /// <summary>
    /// The price is 1000, so 999 is the highest balance that must still be refused. The gift video
    /// adds 100, which gives 1099 and wakes the offer without a page turn or a reopening of the
    /// shop.
    /// </summary>
    [Fact]
    public void With_999_gems_the_offer_rests_and_a_gift_video_makes_it_available_at_once()
    {
        using var rig = new ShopRig(gems: 999).Open();
        AssertOffer(rig, false);
        // The tap lands on the resting button and must leave the balance at 999.
        rig.Tap(Unlock(rig));
        Assert.Equal(999, rig.Data.Gems);

        rig.Tap(Gift(rig));
        rig.Screens.Host.Step(2);

        Assert.Equal(1099, rig.Data.Gems);
        Assert.Equal("1099", rig.Shop.diamondsValueText!.Text);
        Assert.Contains("Closed rewarded from: Test House Ads -> Completed True", rig.Screens.Log.Lines);
        // Once its video has paid, the gift button goes away, while the offer beside it becomes
        // available.
        Assert.False(Gift(rig).GameObject.ActiveSelf);
        Assert.True(rig.Shop.flyingGems!.flyingGemsLabel!.GameObject.ActiveSelf);
        AssertOffer(rig, true);
        Assert.Contains("\"Gems\":1099", rig.SavedDocument);
    }

    [Fact]
    public void A_random_unlock_spends_1000_gems_on_a_locked_bottle_of_the_page_and_saves()
    {
        using var rig = new ShopRig(gems: 1000).Open();
        AssertOffer(rig, true);
        // Taken as a list before the tap, since afterwards nothing tells the newly opened bottle
        // from those the player had.
        var lockedBefore = rig.Panel.Pages[0].BottleDataList.Where(b => !rig.Data.IsBottleUnlocked(b.bottleType)).Select(b => b.bottleType).ToList();

        rig.Tap(Unlock(rig));

        var opened = Assert.Single(lockedBefore, t => rig.Data.IsBottleUnlocked(t));
        Assert.Equal(0, rig.Data.Gems);
        Assert.Equal("0", rig.Shop.diamondsValueText!.Text);
        // A purchase only unlocks. The default bottle stays current until the player taps a tile.
        Assert.Equal(EBottleType.BottleDefault, rig.Data.CurrentBottle);
        Assert.Contains($"{{\"bottleType\":{(int)opened},\"isUnlocked\":true,", rig.SavedDocument);
        Assert.Contains("\"Gems\":0,", rig.SavedDocument);
        // Black is the colour that marks a locked model, so the tile must have been redrawn along
        // with the change in the data.
        Assert.NotEqual(Color.Black, rig.Tile(opened).ModelMaterials.First().Color);
        Assert.Contains("reward", rig.Sounds);
        // The balance started at exactly the price and is now 0, so the offer has to rest again
        // straight after the purchase.
        AssertOffer(rig, false);
    }

    [Fact]
    public void Unlocks_for_gems_go_on_until_only_social_bottles_are_left_on_the_page()
    {
        using var rig = new ShopRig(gems: 20000).Open();
        rig.GoToPage(1);
        // Seven purchases at 1000 each take 20000 down to 13000. The offer is checked before each
        // one, so it must stay available right up to the last gem bottle.
        for (int i = 0; i < 7; i++)
        {
            AssertOffer(rig, true);
            rig.Tap(Unlock(rig));
        }
        // Checks both directions at once: each ordinary bottle on the page is unlocked and each
        // social one is still locked.
        Assert.All(rig.Panel.Pages[1].BottleDataList, b => Assert.Equal(!b.isInstagram, rig.Data.IsBottleUnlocked(b.bottleType)));
        Assert.Equal(13000, rig.Data.Gems);
        // There are gems enough for 13 more, so what stops the offer here is the page having
        // nothing left to sell, not the balance.
        AssertOffer(rig, false);

        Assert.All(Social, t => Assert.False(rig.Data.IsBottleUnlocked(t)));

        // The menu's hint counts the social bottles as left to unlock.
        rig.Tap(rig.Element(rig.Shop, "TopBar/Close"));
        Assert.True(rig.Screens.Menu.enoughMoneyIconRoot!.ActiveSelf);
    }

    /// <summary>
    /// One row for each reason to refuse: 999 gems are one short on a gem page, and 5000 gems are
    /// plenty but page 2 sells for videos. The handler has to check both for itself.
    /// </summary>
    [Theory]
    [InlineData(999, 0)]
    [InlineData(5000, 2)]
    public void A_press_that_reaches_an_offer_that_is_not_available_changes_nothing(int gems, int page)
    {
        using var rig = new ShopRig(gems: gems).Open();
        rig.GoToPage(page);
        string before = rig.SavedDocument;

        // As a keyboard or a second click in one frame could, past the button's look.
        rig.Shop.OnUnlockRandomBtnClick();

        Assert.Equal(gems, rig.Data.Gems);
        Assert.Equal(before, rig.SavedDocument);
        // On these pages the default bottle is the only one unlocked from the start, so any other
        // unlocked bottle would have come from the refused press.
        Assert.All(rig.Panel.Pages[page].BottleDataList, b => Assert.Equal(b.bottleType == EBottleType.BottleDefault, rig.Data.IsBottleUnlocked(b.bottleType)));
    }

    [Fact]
    public void With_5000_gems_on_a_page_with_nothing_left_the_offer_is_not_available()
    {
        using var rig = new ShopRig(gems: 5000, save: d =>
        {
            // Stepping through the enum with ++ relies on Bottle1 to Bottle8 having consecutive
            // values. Together they leave nothing locked on page 0.
            for (var t = EBottleType.Bottle1; t <= EBottleType.Bottle8; t++)
                d.SetIsUnlockedBottle(t, true);
        }).Open();
        AssertOffer(rig, false);
        rig.GoToPage(1);
        // The same 5000 gems make the offer available here, because it is worked out for the page
        // in view and not for the whole shop.
        AssertOffer(rig, true);
    }

    [Fact]
    public void The_video_page_hides_both_offers_and_a_gem_page_brings_them_back_re_evaluated()
    {
        using var rig = new ShopRig(gems: 1500).Open();
        rig.GoToPage(2);
        Assert.False(Unlock(rig).GameObject.ActiveSelf);
        Assert.False(Gift(rig).GameObject.ActiveSelf);

        // Gems spent elsewhere while the video page shows.
        rig.Data.DeductGems(600);
        // 1500 less 600 leaves 900, below the price. Turning back to page 1 must work the offer
        // out again from the present balance, not bring back the state it was hidden in.
        rig.Press(Key.Left);
        Assert.True(Unlock(rig).GameObject.ActiveSelf);
        Assert.True(Gift(rig).GameObject.ActiveSelf);
        AssertOffer(rig, false);
    }

    [Fact]
    public void Four_videos_watched_to_the_end_unlock_a_video_bottle_counting_down_on_its_tile()
    {
        using var rig = new ShopRig().Open();
        rig.GoToPage(2);
        var counts = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            // The label is read before each tap, so the list holds the count still to go: x4
            // before the first video and x1 before the fourth. The bottle must still be locked at
            // each of these readings.
            counts.Add(rig.Tile(EBottleType.Bottle21).adsCountText!.Text);
            Assert.False(rig.Data.IsBottleUnlocked(EBottleType.Bottle21));
            rig.Tap(rig.Tile(EBottleType.Bottle21));
            // A few frames for the video to open, close and report back before the next round
            // reads the tile.
            rig.Screens.Host.Step(3);
        }
        Assert.Equal(new[] { "x4", "x3", "x2", "x1" }, counts);
        Assert.True(rig.Data.IsBottleUnlocked(EBottleType.Bottle21));
        // The number of videos watched stays in the state after the unlock, and it is saved with
        // it as the document below shows.
        Assert.Equal(4, rig.Data.GetBottleStateData(EBottleType.Bottle21)!.adsShowed);
        Assert.False(rig.Tile(EBottleType.Bottle21).adsCountRoot!.ActiveSelf);
        Assert.Contains("{\"bottleType\":21,\"isUnlocked\":true,\"adsShowed\":4}", rig.SavedDocument);
        // Unlocked is not chosen; the next tap chooses it.
        Assert.Equal(EBottleType.BottleDefault, rig.Data.CurrentBottle);
        rig.Tap(rig.Tile(EBottleType.Bottle21));
        Assert.Equal(EBottleType.Bottle21, rig.Data.CurrentBottle);
    }

    [Fact]
    public void A_video_closed_early_pays_and_counts_nothing()
    {
        using var rig = new ShopRig(ads: AdMode.Normal).Open();
        var ads = rig.Screens.Ads;
        // In this mode a video is not there at once, so the test steps until one is ready, for at
        // most 120 frames. Without the wait, the tap could find nothing to show.
        Assert.True(rig.Screens.Host.StepUntil(() => ads.IsRewardedVideoReady, 120));
        rig.Tap(Gift(rig));
        Assert.NotNull(ads.Showing);
        rig.Screens.Seconds(0.4f);
        // Closing after 0.4 seconds is too early for the reward: the log reports the video as not
        // completed.
        Assert.True(ads.Close());
        rig.Screens.Host.Step();

        rig.GoToPage(2);
        // The first video has been used up, so the tile's tap needs another one to be ready.
        Assert.True(rig.Screens.Host.StepUntil(() => ads.IsRewardedVideoReady, 120));
        rig.Tap(rig.Tile(EBottleType.Bottle18));
        rig.Screens.Seconds(0.4f);
        Assert.True(ads.Close());
        rig.Screens.Host.Step();

        Assert.Equal(0, rig.Data.Gems);
        Assert.Equal(0, rig.Data.GetBottleStateData(EBottleType.Bottle18)!.adsShowed);
        Assert.Equal("x4", rig.Tile(EBottleType.Bottle18).adsCountText!.Text);
        // One line for the gift and one for the tile. This proves that both videos were really
        // shown and closed, so the unchanged values above are not due to taps that missed.
        Assert.Equal(2, rig.Screens.Log.Lines.Count(l => l == "Closed rewarded from: Test House Ads -> Completed False"));
    }

    [Fact]
    public void With_no_video_to_show_the_offers_and_tiles_stay_as_they_were()
    {
        using var rig = new ShopRig(ads: AdMode.Off).Open();
        string before = rig.SavedDocument;
        rig.Tap(Gift(rig));
        rig.GoToPage(2);
        rig.Tap(rig.Tile(EBottleType.Bottle18));
        rig.Screens.Host.Step(5);

        Assert.Equal(before, rig.SavedDocument);
        Assert.Equal("x4", rig.Tile(EBottleType.Bottle18).adsCountText!.Text);
        rig.Press(Key.Left);
        // The gift button leaves only after a video that paid, so with none shown it must still be
        // there on page 1.
        Assert.True(Gift(rig).GameObject.ActiveSelf);
        Assert.DoesNotContain(rig.Screens.Log.Lines, l => l.StartsWith("Closed rewarded from:"));
    }

    [Fact]
    public void Tapping_the_current_bottle_changes_and_saves_nothing()
    {
        using var rig = new ShopRig().Open();
        int changes = 0;
        rig.Data.OnCurrentBottleChanged += () => changes++;
        var preview = rig.Shop.CurrentBottleModel;
        // With the document taken away, any save would put it back.
        rig.Screens.World.Prefs.DeleteKey(ShopRig.SaveKey);

        rig.Tap(rig.Tile(EBottleType.BottleDefault));

        Assert.Equal(0, changes);
        Assert.Equal("", rig.SavedDocument);
        // The same object, not merely an equal one: the preview must not be destroyed and built
        // again for a choice that changes nothing.
        Assert.Same(preview, rig.Shop.CurrentBottleModel);
        Assert.DoesNotContain("bottle_land", rig.Sounds);
    }

    [Fact]
    public void Choosing_another_unlocked_bottle_saves_it_moves_the_frame_and_replaces_the_preview()
    {
        // Bottle6 is unlocked in the save before the shop opens, so the tap below is a plain
        // choice with no unlock mixed in.
        using var rig = new ShopRig(save: d => d.SetIsUnlockedBottle(EBottleType.Bottle6, true)).Open();
        int changes = 0;
        rig.Data.OnCurrentBottleChanged += () => changes++;
        var oldPreview = rig.Shop.CurrentBottleModel!;

        rig.Tap(rig.Tile(EBottleType.Bottle6));

        Assert.Equal(EBottleType.Bottle6, rig.Data.CurrentBottle);
        // Exactly one event for one choice. Listeners that rebuild a model would do their work
        // twice on a second event.
        Assert.Equal(1, changes);
        Assert.Contains("\"CurrentBottle\":6,", rig.SavedDocument);
        Assert.False(rig.Tile(EBottleType.BottleDefault).borderImage!.GameObject.ActiveSelf);
        Assert.True(rig.Tile(EBottleType.Bottle6).borderImage!.GameObject.ActiveSelf);
        // The old model must be destroyed and not just hidden, or models would pile up under the
        // turning root.
        Assert.False(oldPreview.IsAlive);
        var preview = rig.Shop.CurrentBottleModel!;
        var juice = rig.Screens.Content.Library.LoadTemplate("bottles/juice");
        Assert.Equal(juice.Name, preview.Name);
        Assert.Contains("bottle_land", rig.Sounds);
    }

    [Fact]
    public void The_premium_bottles_every_player_has_are_on_a_last_page_of_their_own_and_can_be_chosen()
    {
        using var rig = new ShopRig(gems: 5000).Open();
        rig.GoToPage(3);
        Assert.False(Unlock(rig).GameObject.ActiveSelf);
        Assert.False(Gift(rig).GameObject.ActiveSelf);
        // The page has no locked bottle to draw, so even 5000 gems give the random unlock nothing
        // to pick.
        Assert.False(rig.Panel.CanGetRandomBottleForUnlock());
        foreach (var type in new[] { EBottleType.BottlePremium1, EBottleType.BottlePremium2, EBottleType.BottlePremium3 })
        {
            var tile = rig.Tile(type);
            // These need no unlock step: the tiles must show neither the black of a locked model,
            // nor a video count, nor the social icon.
            Assert.NotEqual(Color.Black, tile.ModelMaterials.First().Color);
            Assert.False(tile.adsCountRoot!.ActiveSelf);
            Assert.False(tile.instaIconImage!.GameObject.ActiveSelf);
        }

        rig.Tap(rig.Tile(EBottleType.BottlePremium3));

        Assert.Equal(EBottleType.BottlePremium3, rig.Data.CurrentBottle);
        Assert.Contains("\"CurrentBottle\":24,", rig.SavedDocument);
        Assert.True(rig.Tile(EBottleType.BottlePremium3).borderImage!.GameObject.ActiveSelf);
        Assert.Equal(rig.Screens.Content.Library.LoadTemplate("bottles/premium_neon").Name, rig.Shop.CurrentBottleModel!.Name);
        Assert.Equal(5000, rig.Data.Gems);
    }

    /// <summary>
    /// The rig records the start request in place of launching anything, so the test can look at
    /// the program and its arguments. The first tap opens the page and unlocks the bottle; only a
    /// second tap chooses it.
    /// </summary>
    [Fact]
    public void A_locked_social_bottle_opens_the_social_page_and_unlocks_without_being_chosen()
    {
        using var rig = new ShopRig().Open();
        rig.GoToPage(1);
        var tile = rig.Tile(EBottleType.Bottle10);
        Assert.True(tile.instaIconImage!.GameObject.ActiveSelf);

        rig.Tap(tile);

        var start = Assert.Single(rig.Opened);
        Assert.Equal("xdg-open", start.FileName);
        Assert.Equal(new[] { "https://upright.example/social" }, start.ArgumentList);
        Assert.False(start.UseShellExecute);
        Assert.True(rig.Data.IsBottleUnlocked(EBottleType.Bottle10));
        Assert.Contains("{\"bottleType\":10,\"isUnlocked\":true,", rig.SavedDocument);
        Assert.Equal(EBottleType.BottleDefault, rig.Data.CurrentBottle);
        Assert.False(tile.instaIconImage.GameObject.ActiveSelf);

        // Unlocked, it is an ordinary bottle: a tap chooses it and opens nothing more.
        rig.Tap(tile);
        Assert.Single(rig.Opened);
        Assert.Equal(EBottleType.Bottle10, rig.Data.CurrentBottle);
    }

    /// <summary>
    /// 2000 gems would cover the price twice, yet a tap on the tile must not buy. Gems are spent
    /// through the random unlock only, so the save, the ads and the web links all stay untouched.
    /// </summary>
    [Fact]
    public void Tapping_a_locked_gem_bottle_does_nothing()
    {
        using var rig = new ShopRig(gems: 2000).Open();
        string before = rig.SavedDocument;
        rig.Tap(rig.Tile(EBottleType.Bottle5));
        rig.Screens.Host.Step(3);
        Assert.Equal(before, rig.SavedDocument);
        Assert.False(rig.Data.IsBottleUnlocked(EBottleType.Bottle5));
        Assert.Null(rig.Screens.Ads.Showing);
        Assert.Empty(rig.Opened);
    }

    /// <summary>
    /// One value above the catalogue's range and one below it. The shop must still open, with no
    /// model and no frame on any tile, and one tap on an unlocked bottle must bring both back.
    /// </summary>
    [Theory]
    [InlineData(99)]
    [InlineData(-1)]
    public void A_current_bottle_the_catalogue_does_not_list_shows_no_preview_and_a_choice_mends_it(int saved)
    {
        using var rig = new ShopRig(save: d => d.CurrentBottle = (EBottleType)saved).Open();
        Assert.Same(rig.Shop, rig.Screens.Top);
        Assert.Null(rig.Shop.CurrentBottleModel);
        Assert.Empty(rig.Shop.currentBottleRoot!.Children);
        Assert.DoesNotContain(rig.Page.BottleItems, t => t.borderImage!.GameObject.ActiveSelf);

        rig.Tap(rig.Tile(EBottleType.BottleDefault));
        Assert.Equal(EBottleType.BottleDefault, rig.Data.CurrentBottle);
        Assert.NotNull(rig.Shop.CurrentBottleModel);
        Assert.True(rig.Tile(EBottleType.BottleDefault).borderImage!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_close_button_goes_back_to_the_menu_through_the_screen_manager()
    {
        using var rig = new ShopRig().Open();
        Assert.Equal(2, rig.Screens.UI.ScreenStack.Count);
        // Closing has to take the shop off the stack, from two screens to one. Hiding it alone
        // would leave it on top of the menu.
        rig.Tap(rig.Element(rig.Shop, "TopBar/Close"));
        Assert.Same(rig.Screens.Menu, rig.Screens.Top);
        Assert.Single(rig.Screens.UI.ScreenStack);
        Assert.False(rig.Shop.IsShown);
        // Hidden, the shop still follows the balance, for its next opening.
        rig.Data.AddGems(40);
        Assert.Equal("40", rig.Shop.diamondsValueText!.Text);
    }
}
