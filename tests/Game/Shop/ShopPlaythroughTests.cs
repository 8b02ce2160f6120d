/*
 * Plays the game headless from a first win to a relaunch, in one long test where each stage needs
 * the state left by the one before. A tap script that wins level 0 is searched for, then replayed
 * on a newly booted host. The gems from that win pay for a random unlock in the shop, the new
 * bottle is chosen, and the next level starts with it. Game state is reached through static
 * instances, so the save text is copied out and the first world disposed before the second one
 * boots.
 */
using Upright.Engine.Content;
using Upright.Engine.Core;
using Upright.Engine.Hosting;
using Upright.Engine.Platform;
using Upright.Engine.UI;
using Upright.Game;
using Upright.Game.Bottle;
using Upright.Game.Data;
using Upright.Game.Flow;
using Upright.Game.Shop;
using Upright.Game.UI;
using Upright.Play;
using Xunit;

namespace Upright.Tests.Game.Shop;

/// <summary>The whole game headless, played through its real screens by taps where a player would tap.</summary>
public sealed class ShopPlaythroughTests
{
    private static UIRect Element(EScreenType screen, string path) =>
        UIManager.Instance!.GetScreen(screen)!.rootView!.Transform.Find(path)!.GameObject.GetComponent<UIRect>()!;

    /// <summary>
    /// The centre is read at the moment of the tap, so an earlier frame must have laid the element
    /// out. The step afterwards gives the game a frame to handle the tap.
    /// </summary>
    private static void Tap(HeadlessHost host, UIRect element)
    {
        host.Tap(element.ScreenCenter);
        host.Step();
    }

    /// <summary>
    /// Dead children are passed over, so a replaced model still listed under the root does not
    /// count. Single then fails on no live model as well as on two.
    /// </summary>
    private static string ModelName(BottleControl bottle) => bottle.modelRoot!.Children.Single(c => c.GameObject.IsAlive).GameObject.Name;

    /// <summary>
    /// Goes from the type through the catalogue entry to the loaded template, so the expected name
    /// comes from the game's own content and not from a copy kept here.
    /// </summary>
    private static string TemplateName(EBottleType type)
    {
        var entry = BottleControl.Instance!.bottlesSettings!.GetBottleData(type)!;
        return BottleControl.Instance.World.Content.LoadTemplate(entry.bottleTemplate).Name;
    }

    [Fact]
    public void Win_a_level_unlock_a_bottle_with_the_gems_choose_it_and_play_the_next_level_with_it()
    {
        // Taps that win level 0, found on a fresh game; the same game replays them below.
        var content = new ContentLibrary(ContentLibrary.FindRoot());
        var found = LevelAutoplay.Find(0, content);
        Assert.True(found.Won, found.ToString());

        var host = LevelAutoplay.Boot(0, content,
            boot => boot.WebLink = log => new WebLink(log, _ => throw new InvalidOperationException("the run opens no address"), "xdg-open"));
        var data = GameData.Instance;
        // Saved up from earlier levels: the win below brings the balance past the price.
        data.AddGems(Constants.SHP_MONEY_FOR_RANDOM_UNLOCK - 50);
        // Index of the first tap not yet replayed. Frames count from 1 and a tap goes in before
        // its frame is stepped. With taps at 12 and 40, next turns 1 in frame 12 and 2 in frame
        // 40. The frames must rise strictly: a second tap at 12 would never match and would hold
        // up the rest.
        int next = 0;
        for (int f = 1; f <= 3600 && !LevelAutoplay.Won(host); f++)
        {
            if (next < found.TapFrames.Count && found.TapFrames[next] == f)
            {
                host.Tap();
                next++;
            }
            host.Step();
        }
        Assert.True(LevelAutoplay.Won(host));
        Assert.True(host.StepUntil(() => UIManager.Instance!.TopScreen is GameOverUI { IsShown: true }, 120));
        host.Step(40);
        host.Tap();
        host.Step(2);
        Assert.Equal(1, data.CurrentLevel);
        Assert.True(UIManager.Instance!.TopScreen is MainMenuUI { IsShown: true });
        int gems = data.Gems;
        // Fails here with the balance in its message if the win pays too little, instead of later
        // at the shop's button.
        Assert.True(gems >= Constants.SHP_MONEY_FOR_RANDOM_UNLOCK, $"{gems} gems after the win");
        var bottle = BottleControl.Instance!;
        Assert.Equal(TemplateName(EBottleType.BottleDefault), ModelName(bottle));

        host.Step();
        Tap(host, Element(EScreenType.MainMenuScreen, "BottomPanel/Shop"));
        host.Step();
        var shop = (ShopScreen)UIManager.Instance.TopScreen!;
        Assert.Equal(gems.ToString(), shop.diamondsValueText!.Text);
        Assert.True(shop.unlockRandomButton!.interactable);
        // ToList fixes the set before the purchase. A lazy query would run again after it and
        // leave out the very bottle being looked for.
        var locked = shop.dynamicBuyItemsListPanel!.Pages[0].BottleDataList.Where(b => !data.IsBottleUnlocked(b.bottleType)).ToList();

        Tap(host, shop.unlockRandomButton.GetComponent<UIRect>()!);
        // Which bottle opens is random, so it is found by comparison: exactly one of those locked
        // before must be unlocked now.
        var won = Assert.Single(locked, b => data.IsBottleUnlocked(b.bottleType)).bottleType;
        Assert.Equal(gems - Constants.SHP_MONEY_FOR_RANDOM_UNLOCK, data.Gems);
        host.Step();

        var page = (DynamicBuyGroupListView)shop.dynamicBuyItemsListPanel.scroller!.ActiveCellViews[0];
        Tap(host, page.BottleItems.Single(t => t.BottleData!.bottleType == won).GetComponent<UIRect>()!);
        Assert.Equal(won, data.CurrentBottle);
        // The bottle waiting on the menu behind the shop is the chosen one already.
        host.Step();
        Assert.Equal(TemplateName(won), ModelName(bottle));

        Tap(host, Element(EScreenType.ShopScreen, "TopBar/Close"));
        Assert.True(UIManager.Instance.TopScreen is MainMenuUI { IsShown: true });
        // Read while the first world is still alive, because this text is all that the relaunch
        // below gets.
        string saved = host.World.Prefs.GetString("GameData_save_v001", "");
        Assert.Contains($"\"CurrentBottle\":{(int)won},", saved);

        // The next level starts with a jump of the chosen bottle.
        host.Step();
        host.Tap();
        host.Step(20);
        Assert.Equal(GameManager.State.GamePlay, GameManager.Instance!.CurrentState);
        Assert.Equal(1, data.CurrentLevel);
        Assert.True(bottle.Transform.Position.Y > 1.2f, $"the bottle is at {bottle.Transform.Position}");
        Assert.Equal(TemplateName(won), ModelName(bottle));

        // And the choice holds at the next launch.
        host.World.Dispose();
        // The relaunch keeps its prefs in memory and receives the save text through the callback,
        // so the chosen bottle can come back only by way of that text.
        using var relaunch = GameBoot.Boot(
            new BootOptions
            {
                DataDir = Path.Combine(Path.GetTempPath(), "upright-autoplay"),
                PrefsInMemory = true,
                Scene = GameBoot.DefaultScene,
                Seed = 1,
                LogToConsole = false,
                WriteLogFile = false,
            },
            w => w.Prefs.SetString("GameData_save_v001", saved));
        new HeadlessHost(relaunch).Step(2);
        Assert.Equal(won, GameData.Instance.CurrentBottle);
        Assert.Equal(TemplateName(won), ModelName(BottleControl.Instance!));
    }
}
