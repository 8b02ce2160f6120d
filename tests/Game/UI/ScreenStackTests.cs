/*
 * Checks the rules by which UIManager keeps, shows and hides screens, using probe screens that
 * record each showing and hiding. Most tests go through its static calls, while the state tests
 * hand it state changes directly, as a running game would. Showing a screen hides the old top and
 * pushes the new one; only going back shows the screen underneath again, and removing the top with
 * a hide does not. The HUD and the waiting screen live under their own roots, outside the stack.
 * No test steps a frame, so each effect must be there when the call returns.
 */
using Upright.Game.Flow;
using Upright.Game.UI;
using Xunit;
using State = Upright.Game.Flow.GameManager.State;

namespace Upright.Tests.Game.UI;

public class ScreenStackTests
{
    /// <summary>
    /// These four letters match the screens the rig makes templates for by default; any other
    /// letter throws, so a mistyped step fails the test.
    /// </summary>
    private static EScreenType Type(char c) => c switch
    {
        'M' => EScreenType.MainMenuScreen,
        'G' => EScreenType.GameOverScreen,
        'S' => EScreenType.SecondChanceScreen,
        'P' => EScreenType.ShopScreen,
        _ => throw new ArgumentOutOfRangeException(nameof(c)),
    };

    /// <summary>Runs space-separated steps: +X shows X, -X hides X, "back", "all" (hide all), "empty".</summary>
    private static void Run(string steps)
    {
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (step)
            {
                case "back": UIManager.GoBack(); break;
                case "all": UIManager.HideAllScreens(); break;
                case "empty": UIManager.EmptyStack(); break;
                default:
                    // Whatever is not a known word and does not begin with + is taken as a hide,
                    // with its second character as the screen.
                    if (step[0] == '+')
                        UIManager.ShowScreen(Type(step[1]));
                    else
                        UIManager.HideScreen(Type(step[1]));
                    break;
            }
        }
    }

    /// <summary>
    /// The columns are the steps, the stack from the bottom up, the shown screens and the menu's
    /// own calls. In "+M +P -M" the menu gets a second "hide" although the shop had already hidden
    /// it. In "+M +G +S back back" the first step back shows the level end, so the menu is shown
    /// again only by the second.
    /// </summary>
    [Theory]
    // Showing the top again hides and shows it, and it is in the stack twice.
    [InlineData("+M +M", "MainMenuScreen,MainMenuScreen", "MainMenuScreen", "show,hide,show")]
    // One step back takes its lower copy and shows it once more.
    [InlineData("+M +M back", "MainMenuScreen", "MainMenuScreen", "show,hide,show,hide,show")]
    [InlineData("+M back", "", "", "show,hide")]
    [InlineData("back", "", "", "")]
    [InlineData("+M +P back", "MainMenuScreen", "MainMenuScreen", "show,hide,show")]
    // Hiding a screen under the top changes nothing visible.
    [InlineData("+M +P -M", "ShopScreen", "ShopScreen", "show,hide,hide")]
    // Hiding the top leaves the new top hidden.
    [InlineData("+M +P -P", "MainMenuScreen", "", "show,hide")]
    [InlineData("+M -G", "MainMenuScreen", "MainMenuScreen", "show")]
    // Hide all hides only the top; the others were hidden already.
    [InlineData("+M +P all", "", "", "show,hide")]
    [InlineData("all", "", "", "")]
    // Emptying the stack hides nothing.
    [InlineData("+M +P empty", "", "", "show,hide")]
    [InlineData("+M +G +S back back", "MainMenuScreen", "MainMenuScreen", "show,hide,show")]
    public void The_stack_shows_only_its_top(string steps, string stack, string shown, string menuCalls)
    {
        using var rig = new ScreenStackRig();
        Run(steps);
        Assert.Equal(stack, rig.Stack);
        Assert.Equal(shown, rig.Shown);
        // The menu does not exist in cases that never show it, such as "back" alone, and that
        // counts as no calls.
        var menu = rig.Manager.GetScreen(EScreenType.MainMenuScreen) as ProbeScreen;
        Assert.Equal(menuCalls, menu is null ? "" : string.Join(",", menu.Calls));
    }

    [Fact]
    public void A_screen_is_made_once_under_the_screens_root_and_starts_hidden()
    {
        using var rig = new ScreenStackRig();
        // Screens are made on their first showing, not when the manager wakes.
        Assert.Null(rig.Manager.GetScreen(EScreenType.ShopScreen));
        var shop = UIManager.ShowScreen(EScreenType.ShopScreen)!;
        UIManager.GoBack();
        Assert.False(shop.IsShown);
        Assert.Same(shop, UIManager.ShowScreen(EScreenType.ShopScreen));
        // Going back hides the shop but keeps its object, so the second showing reuses it and the
        // root still has one child.
        Assert.Single(rig.ScreensRoot.Transform.Children);
        Assert.Equal(rig.ScreensRoot.Transform, shop.Transform.Parent);
        Assert.True(shop.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The rig has no template for this type by default: the first case has no entry at all, the
    /// second an entry whose template is null.
    /// </summary>
    [Theory]
    [InlineData(EScreenType.GdprScreen, false)]
    [InlineData(EScreenType.GdprScreen, true)]
    public void A_missing_entry_or_template_shows_nothing_and_leaves_the_top_shown(EScreenType missing, bool entryWithoutTemplate)
    {
        using var rig = new ScreenStackRig(entryWithoutTemplate: entryWithoutTemplate ? missing : null);
        UIManager.ShowScreen(EScreenType.MainMenuScreen);

        Assert.Null(UIManager.ShowScreen(missing));

        Assert.Equal("MainMenuScreen", rig.Stack);
        Assert.Equal("MainMenuScreen", rig.Shown);
        // A lone "show" means the failed request was dropped before the top was touched; hiding
        // the top first would leave "show,hide" and an empty display.
        Assert.Equal(new[] { "show" }, rig.Screen(EScreenType.MainMenuScreen).Calls);
    }

    [Fact]
    public void The_waiting_screen_lies_over_the_stack_without_entering_it()
    {
        using var rig = new ScreenStackRig();
        UIManager.ShowScreen(EScreenType.MainMenuScreen);

        UIManager.ShowWaitingScreen();
        // The repeated call must reuse the waiting screen, which the single child under its root
        // shows.
        UIManager.ShowWaitingScreen();

        var waiting = rig.Manager.WaitingScreen!;
        Assert.True(waiting.IsShown);
        Assert.Equal(rig.WaitingRoot.Transform, waiting.Transform.Parent);
        Assert.Single(rig.WaitingRoot.Transform.Children);
        Assert.Equal("MainMenuScreen", rig.Stack);
        Assert.Equal("MainMenuScreen", rig.Shown);
        Assert.Null(rig.Manager.GetScreen(EScreenType.WaitingScreen));

        UIManager.HideWaitingScreen();
        Assert.False(waiting.IsShown);
        Assert.Equal("MainMenuScreen", rig.Shown);
    }

    [Fact]
    public void Without_templates_for_the_hud_and_the_waiting_screen_their_calls_do_nothing()
    {
        using var rig = new ScreenStackRig(hud: false, waiting: false);
        // Any exception from these four calls fails the test; the checks after them show that
        // nothing was made under either root.
        rig.Manager.GamePlayHUDShow();
        rig.Manager.GamePlayHUDHide();
        UIManager.ShowWaitingScreen();
        UIManager.HideWaitingScreen();
        Assert.Null(rig.Manager.GamePlayHUD);
        Assert.Null(rig.Manager.WaitingScreen);
        Assert.Equal(0, rig.HudRoot.Transform.ChildCount);
        Assert.Equal(0, rig.WaitingRoot.Transform.ChildCount);
    }

    [Fact]
    public void The_hud_stays_apart_from_the_stack()
    {
        using var rig = new ScreenStackRig();
        rig.Manager.GamePlayHUDShow();
        var hud = rig.Manager.GamePlayHUD!;
        UIManager.ShowScreen(EScreenType.GameOverScreen);
        // This empties the stack and hides the level end, but the HUD is not in the stack and
        // stays up.
        UIManager.HideAllScreens();
        Assert.True(hud.IsShown);
        Assert.Equal("", rig.Stack);
        rig.Manager.GamePlayHUDHide();
        rig.Manager.GamePlayHUDShow();
        Assert.Same(hud, rig.Manager.GamePlayHUD);
        Assert.Single(rig.HudRoot.Transform.Children);
    }

    [Fact]
    public void With_no_manager_the_static_calls_do_nothing()
    {
        // There is no using here because the rig is disposed at once, so that the calls below run
        // after its world has gone.
        var rig = new ScreenStackRig();
        rig.Dispose();
        Assert.Null(UIManager.Instance);
        Assert.Null(UIManager.ShowScreen(EScreenType.MainMenuScreen));
        UIManager.GoBack();
        UIManager.HideScreen(EScreenType.MainMenuScreen);
        UIManager.HideAllScreens();
        UIManager.EmptyStack();
        UIManager.ShowWaitingScreen();
        UIManager.HideWaitingScreen();
    }

    [Fact]
    public void A_second_manager_stays_inert()
    {
        using var rig = new ScreenStackRig();
        var second = rig.AddManager();
        // The manager that woke first keeps Instance, so the static calls reach its stack and
        // leave the second one's empty.
        Assert.Same(rig.Manager, UIManager.Instance);
        UIManager.ShowScreen(EScreenType.MainMenuScreen);
        Assert.Empty(second.ScreenStack);
        Assert.Single(rig.Manager.ScreenStack);
    }

    /// <summary>
    /// Each row holds the states in order, whether the HUD is shown at the end, and the final
    /// stack. Neighbours are read as old and new, so n states make n - 1 changes; rows begin with
    /// MainMenu twice because the launch change has the same state on both sides.
    /// </summary>
    public static TheoryData<State[], bool, string> StateChanges => new()
    {
        // The first change at launch opens the menu.
        { [State.MainMenu, State.MainMenu], false, "MainMenuScreen" },
        // Play: menu hidden, stack emptied, HUD up.
        { [State.MainMenu, State.MainMenu, State.GamePlay], true, "" },
        // A loss with no game to offer a revive: the HUD stays and the level-end screen opens at once.
        { [State.MainMenu, State.MainMenu, State.GamePlay, State.GameFinish], true, "GameOverScreen" },
        // Next level or retry: HUD and level-end screen go, the menu comes.
        { [State.MainMenu, State.MainMenu, State.GamePlay, State.GameFinish, State.MainMenu], false, "MainMenuScreen" },
        // Revive: everything closes and the HUD comes back.
        { [State.MainMenu, State.MainMenu, State.GamePlay, State.GameFinish, State.GamePlay], true, "" },
    };

    [Theory]
    [MemberData(nameof(StateChanges))]
    public void The_screens_follow_the_game_state(State[] states, bool hudShown, string stack)
    {
        using var rig = new ScreenStackRig();
        for (int i = 1; i < states.Length; i++)
            rig.Manager.OnGameControlStateChange(new GameManager.StateChange(states[i - 1], states[i]));

        // The HUD is null until it is first shown, which counts as hidden here.
        Assert.Equal(hudShown, rig.Manager.GamePlayHUD?.IsShown ?? false);
        Assert.Equal(stack, rig.Stack);
        // The same text serves for both checks because no row ends with more than one screen, and
        // that one must be visible.
        Assert.Equal(stack, rig.Shown);
        var last = states[^1];
        Assert.Contains($"[UIM] GameControl listen change: {last} old:{states[^2]}", rig.Log.Lines);
    }

    /// <summary>
    /// The limit lies at 1.88 and is not itself narrow: 1880 / 1000 stays ordinary, while 1881 /
    /// 1000 = 1.881 is over it.
    /// </summary>
    [Theory]
    [InlineData(1080, 2160, true)]
    [InlineData(1080, 1920, false)]
    [InlineData(1000, 1880, false)]
    [InlineData(1000, 1881, true)]
    [InlineData(900, 900, false)]
    public void Displays_taller_than_the_limit_are_narrow(int width, int height, bool narrow)
    {
        using var rig = new ScreenStackRig(width: width, height: height);
        // The cast makes this a float division; integers would turn 1920 / 1080 into 1.
        Assert.Equal((float)height / width, rig.Manager.CurrentAspectRatio);
        Assert.Equal(narrow, rig.Manager.IsNarrowScreen);
        Assert.Contains($"{width}   {height}", rig.Log.Lines);

        rig.Manager.GamePlayHUDShow();
        var progress = rig.Manager.GamePlayHUD!.levelProgress!.GetComponent<Upright.Engine.UI.UIRect>()!;
        // The HUD is placed as soon as it is shown: it keeps the template's -90 on ordinary
        // displays and sits 40 units lower on narrow ones.
        Assert.Equal(narrow ? -130f : -90f, progress.anchoredPosition.Y);
    }
}
