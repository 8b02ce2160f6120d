/*
 * Drives the shop's bottle list through a ShopRig, which opens the shop and feeds it keys, wheel
 * steps, taps and drags. The list has four pages: two of gem bottles, one of video bottles and one
 * of premium bottles. Panel holds the data of the pages, Scroller moves between them and Page is
 * the view on show, so a page turn is right only when these agree. Saved state goes in through the
 * save callback before the shop opens. After an arrow button or raw host input turns a page,
 * Settle has to run before the page is read.
 */
using Upright.Engine.Core;
using Upright.Engine.UI;
using Upright.Game.Data;
using Upright.Game.Shop;
using Xunit;

namespace Upright.Tests.Game.Shop;

public class BottleListPanelTests
{
    private static float[] DotAlphas(ShopRig rig) => rig.Panel.scrollPageDots.Select(d => d.color.A).ToArray();

    /// <summary>
    /// Checks together everything a page turn has to change, so a panel that updates its number but
    /// leaves an old title, dot or view behind is caught.
    /// </summary>
    private static void AssertOnPage(ShopRig rig, int page, EBottleGroupType group, string title)
    {
        Assert.Equal(page, rig.Panel.CurrentPage);
        Assert.Equal(group, rig.Panel.currentBottleGroupType);
        Assert.Equal(title, rig.Panel.listTitleText!.Text);
        // Only the dot of the current page is opaque: on page 2 the alphas are 0.35, 0.35, 1,
        // 0.35.
        Assert.Equal(Enumerable.Range(0, 4).Select(i => i == page ? 1f : 0.35f), DotAlphas(rig));
        Assert.Same(rig.Panel.Pages[page], rig.Page.BuyGroupListData);
    }

    [Fact]
    public void The_pages_hold_the_catalogue_in_order_nine_to_a_gem_page()
    {
        using var rig = new ShopRig().Open();
        var pages = rig.Panel.Pages;
        var catalogue = rig.Shop.bottlesSettings!.bottleList;
        var forCurrency = catalogue.Where(b => b.groupType == EBottleGroupType.ForCurrency).ToList();
        // Filtering keeps the catalogue's order, so the first nine gem bottles belong on page 0
        // and the next nine on page 1. The comparison is by sequence, so a wrong order fails as
        // well.
        Assert.Equal(forCurrency.Take(9), pages[0].BottleDataList);
        Assert.Equal(forCurrency.Skip(9).Take(9), pages[1].BottleDataList);
        Assert.Equal(catalogue.Where(b => b.groupType == EBottleGroupType.ForAds), pages[2].BottleDataList);
        Assert.Equal(rig.Shop.bottlesSettings.premiumBottleList, pages[3].BottleDataList);
        Assert.Equal(new[] { EBottleGroupType.ForCurrency, EBottleGroupType.ForCurrency, EBottleGroupType.ForAds, EBottleGroupType.Premium }, pages.Select(p => p.bottleGroupType));
        Assert.Equal(pages[0].BottleDataList, rig.Page.BottleItems.Select(t => t.BottleData));
        // A page is as wide as the scroller itself, so one page fills the view exactly.
        Assert.Equal(rig.Panel.CellSize, rig.Scroller.GetComponent<UIRect>()!.Rect.Width);
    }

    [Fact]
    public void Every_opening_starts_on_the_first_gem_page_whatever_showed_at_the_last_close()
    {
        using var rig = new ShopRig().Open();
        AssertOnPage(rig, 0, EBottleGroupType.ForCurrency, "UNLOCK WITH GEMS");
        // Title entries go by kind of bottle, not by page number: the video page, 2, uses entry 1
        // and the premium page, 3, uses entry 2.
        Assert.Equal(rig.Panel.titlesData[0].color, rig.Panel.listTitleImage!.color);

        rig.GoToPage(2);
        AssertOnPage(rig, 2, EBottleGroupType.ForAds, "WATCH VIDEOS TO UNLOCK");
        Assert.Equal(rig.Panel.titlesData[1].color, rig.Panel.listTitleImage.color);
        rig.GoToPage(3);
        AssertOnPage(rig, 3, EBottleGroupType.Premium, "FREE PREMIUM BOTTLES");
        Assert.Equal(rig.Panel.titlesData[2].color, rig.Panel.listTitleImage.color);

        // Closes while page 3 is showing, so the reopened shop has a page to forget.
        rig.Tap(rig.Element(rig.Shop, "TopBar/Close"));
        rig.Open();
        AssertOnPage(rig, 0, EBottleGroupType.ForCurrency, "UNLOCK WITH GEMS");
        // Compared to one decimal, so a tiny remainder of scrolling does not fail it.
        Assert.Equal(0f, rig.Scroller.ScrollPosition, 1);
    }

    [Fact]
    public void Keys_the_wheel_the_arrows_and_a_drag_turn_one_page_and_stop_at_the_ends()
    {
        using var rig = new ShopRig().Open();
        // Records the page after each input, so that one comparison at the end shows the whole
        // path and where it went wrong.
        var seen = new List<int>();
        var list = rig.Scroller;

        rig.Press(Key.Right);
        seen.Add(rig.Panel.CurrentPage);
        // A wheel step of -1 goes forward, here from 1 to 2; a step of +1 goes back.
        rig.Wheel(-1, list);
        seen.Add(rig.Panel.CurrentPage);
        rig.Press(Key.Right);
        seen.Add(rig.Panel.CurrentPage);
        // Page 3 is already the last, so this press must leave it at 3 and not wrap round to 0.
        rig.Press(Key.Right);
        seen.Add(rig.Panel.CurrentPage);
        rig.Press(Key.Left);
        seen.Add(rig.Panel.CurrentPage);
        rig.Press(Key.Left);
        seen.Add(rig.Panel.CurrentPage);
        // The wheel works over the whole shop, not only over the list.
        rig.Wheel(1, rig.Element<UIRect>(rig.Shop, "Background"));
        seen.Add(rig.Panel.CurrentPage);
        // Page 0 is showing by now, so the Previous button must change nothing.
        rig.Tap(rig.Element(rig.Shop, "Column/Pages/Previous"));
        rig.Settle();
        seen.Add(rig.Panel.CurrentPage);
        // A drag to the left goes forward, from 0 to 1.
        rig.Swipe(-500);
        seen.Add(rig.Panel.CurrentPage);
        rig.Tap(rig.Element(rig.Shop, "Column/Pages/Next"));
        rig.Settle();
        seen.Add(rig.Panel.CurrentPage);
        // Longer than the first drag and in the other direction, yet it may turn back just one
        // page, from 2 to 1.
        rig.Swipe(700);
        seen.Add(rig.Panel.CurrentPage);

        Assert.Equal(new[] { 1, 2, 3, 3, 2, 1, 0, 0, 1, 2, 1 }, seen);
        // The page number alone could be right while the list is still moving or rests between
        // pages, so the scroller must have come to rest on page 1's snap position.
        Assert.False(list.IsSnapping);
        Assert.Equal(list.SnapPosition(1), list.ScrollPosition, 1);
    }

    [Fact]
    public void With_the_keyboard_the_arrows_turn_pages_without_moving_the_focus_and_enter_chooses_a_focused_tile()
    {
        // Bottle13 is unlocked in the save so that Enter on its tile can make it the current
        // bottle.
        using var rig = new ShopRig(save: d => d.SetIsUnlockedBottle(EBottleType.Bottle13, true)).Open();
        var focus = rig.Screens.UISystem.Focus;
        // Held past the focus's repeat delay, the arrow turns one page and wakes no focus ring.
        rig.Screens.Host.KeyDown(Key.Right);
        rig.Screens.Host.Step(40);
        rig.Screens.Host.KeyUp(Key.Right);
        rig.Settle();
        Assert.Equal(1, rig.Panel.CurrentPage);
        Assert.False(focus.Visible);
        var tile = rig.Tile(EBottleType.Bottle13);
        // The tile must be reachable after the page turn, or moving the focus to it by hand would
        // prove nothing about real navigation.
        Assert.Contains(tile.GetComponent<UIButton>()!, focus.Reachable);
        focus.Focus(tile.GetComponent<UIButton>());

        rig.Screens.Host.PressKey(Key.Enter);
        rig.Screens.Host.Step();
        Assert.Equal(EBottleType.Bottle13, rig.Data.CurrentBottle);

        // A page turned with a tile focused: the ring is on the same place of the new page.
        int slot = rig.Page.BottleItems.ToList().IndexOf(tile);
        rig.Press(Key.Right);
        Assert.Equal(2, rig.Panel.CurrentPage);
        Assert.True(focus.Visible);
        // The ring keeps its slot number, limited to the last tile when the new page is shorter:
        // slot 8 on a page of five tiles would become slot 4.
        var there = rig.Page.BottleItems[Math.Min(slot, rig.Page.BottleItems.Count - 1)].GetComponent<UIButton>()!;
        Assert.Same(there, focus.Focused);
        Assert.Contains(there, focus.Reachable);
        // The left shoulder button turns back to page 1, where the same slot is Bottle13's tile
        // again.
        rig.Screens.Host.PressPadButton(PadButton.LeftShoulder);
        rig.Settle();
        Assert.Equal(1, rig.Panel.CurrentPage);
        Assert.Same(rig.Tile(EBottleType.Bottle13).GetComponent<UIButton>(), focus.Focused);
    }

    [Fact]
    public void A_drag_that_starts_on_a_tile_swipes_and_does_not_tap_it()
    {
        using var rig = new ShopRig().Open();
        rig.Swipe(-400, frames: 20);
        Assert.Equal(1, rig.Panel.CurrentPage);
        // A tap on a tile writes this log line, as the next test shows, so its absence means the
        // drag was not taken for a tap.
        Assert.DoesNotContain(rig.Screens.Log.Lines, l => l.Contains("[DynamicBuyItemsListPanel::OnBottleClick]"));
    }

    [Fact]
    public void A_tap_on_a_tile_is_logged_and_reaches_the_shop()
    {
        using var rig = new ShopRig().Open();
        rig.GoToPage(2);
        rig.Tap(rig.Tile(EBottleType.Bottle19));
        Assert.Contains("[DynamicBuyItemsListPanel::OnBottleClick] Bottle19 ForAds", rig.Screens.Log.Lines);
    }

    // Page 1 (Bottle9 to Bottle17) holds the two social-page bottles, Bottle9 and Bottle10.
    [Theory]
    [InlineData("all locked", 0, new EBottleType[0], true)]
    [InlineData("only social left", 1, new[] { EBottleType.Bottle11, EBottleType.Bottle12, EBottleType.Bottle13, EBottleType.Bottle14, EBottleType.Bottle15, EBottleType.Bottle16, EBottleType.Bottle17 }, false)]
    [InlineData("one left", 1, new[] { EBottleType.Bottle9, EBottleType.Bottle10, EBottleType.Bottle11, EBottleType.Bottle12, EBottleType.Bottle13, EBottleType.Bottle14, EBottleType.Bottle15, EBottleType.Bottle16 }, true)]
    [InlineData("video page, all locked", 2, new EBottleType[0], false)]
    public void The_random_unlock_draws_only_locked_bottles_of_a_gem_page_that_are_not_social(string why, int page, EBottleType[] unlocked, bool can)
    {
        using var rig = new ShopRig(save: d =>
        {
            foreach (var t in unlocked)
                d.SetIsUnlockedBottle(t, true);
        }).Open();
        // Both unlock methods work on the page on show, so the page has to be turned before they
        // are asked.
        rig.GoToPage(page);
        var panel = rig.Panel;
        // Asked apart from the draw below: on the video page the answer is false although locked
        // bottles remain there.
        Assert.Equal(can, panel.CanGetRandomBottleForUnlock());

        // Works out the expected bottles from the save and the catalogue. With Bottle11 to
        // Bottle17 unlocked on page 1 only the two social ones stay locked, so the set is empty;
        // with Bottle9 to Bottle16 unlocked just Bottle17 is left.
        var candidates = panel.Pages[page].BottleDataList
            .Where(b => !rig.Data.IsBottleUnlocked(b.bottleType) && !b.isInstagram)
            .Select(b => b.bottleType).ToHashSet();
        // Enough draws to see each candidate: with nine equally likely bottles, the chance that
        // 200 draws miss any of them is below one in a billion.
        var drawn = Enumerable.Range(0, 200).Select(_ => panel.GetRandomBottleForUnlock()).ToHashSet();
        // With nothing to draw the panel answers BottleDefault, so a caller cannot tell failure
        // from a result without asking CanGetRandomBottleForUnlock.
        if (candidates.Count == 0)
            Assert.Equal(new[] { EBottleType.BottleDefault }, drawn);
        else
            Assert.True(drawn.SetEquals(candidates), $"{why}: drew {string.Join(",", drawn)}");
    }

    [Fact]
    public void A_recycled_cell_listens_only_to_the_page_it_shows_now()
    {
        using var rig = new ShopRig().Open();
        rig.GoToPage(1);
        // Kept so that the check after the jump can tell a reused view from a new one.
        var view = rig.Page;
        var page0 = rig.Panel.Pages[0];
        var page1 = rig.Panel.Pages[1];
        Assert.Same(page1, view.BuyGroupListData);

        // A jump lets page 1's view leave before page 0 asks for one, so the same view is bound to page 0.
        rig.Scroller.JumpToDataIndex(0);
        rig.Screens.Host.Step();
        Assert.Same(view, rig.Page);
        Assert.Same(page0, view.BuyGroupListData);
        // If the view stayed subscribed to page 1, a refresh of that page would reach tiles that
        // now show page 0's bottles.
        Assert.Null(page1.onRefresh);
        Assert.NotNull(page0.onRefresh);

        // The save changes before the refresh, because Refresh passes only the bottle's type and
        // the tile has to find the new state there.
        rig.Data.SetIsUnlockedBottle(EBottleType.Bottle4, true);
        rig.Data.SetIsUnlockedBottle(EBottleType.Bottle12, true);
        // Page 1 has no listener now, so this call also shows that a refresh with nobody
        // subscribed is harmless.
        page1.Refresh(EBottleType.Bottle12);
        page0.Refresh(EBottleType.Bottle4);
        var tile = rig.Tile(EBottleType.Bottle4);
        // Black is the locked silhouette, so any other colour shows that the refresh reached this
        // tile.
        Assert.NotEqual(Color.Black, tile.ModelMaterials.First().Color);
        // A bottle not on the page changes nothing.
        page0.Refresh(EBottleType.Bottle12);
    }
}
