/*
 * Checks how the player's privacy answers are asked for, saved and obeyed. A bar over the menu
 * leads to a consent screen with welcome, description, switches and warning pages; Apply stores
 * the answers, and a warning comes first if a switch is off. Launch must write the earlier answers
 * before the rig starts, as they decide whether the bar shows. Later tests cover the room the bar
 * takes, the effect of consent on ad requests, and the address a link opens.
 */
using System.Diagnostics;
using Upright.Engine.Core;
using Upright.Engine.Diagnostics;
using Upright.Engine.Platform;
using Upright.Engine.UI;
using Upright.Game.Ads;
using Upright.Game.Data;
using Upright.Game.UI;
using Xunit;
using PageType = Upright.Game.UI.GdprUI.PageType;

namespace Upright.Tests.Game.UI;

public sealed class ConsentTests
{
    /// <summary>
    /// Filled by the link test in place of launching a program. xUnit makes a new instance of the
    /// class for each data row, so the list starts empty each time.
    /// </summary>
    private readonly List<ProcessStartInfo> opened = new();

    private static GdprUI Consent(ScreensRig rig) => rig.Screen<GdprUI>(EScreenType.GdprScreen);

    /// <summary>
    /// Looked up at each use and not kept, because each test launches a rig of its own.
    /// </summary>
    private static GdprWarning Bar => GdprWarning.Instance!;

    private static UIButton Button(WindowUI screen, string path) =>
        screen.rootView!.Transform.Find(path)!.GameObject.GetComponent<UIButton>()!;

    private static void TapButton(ScreensRig rig, WindowUI screen, string path)
    {
        rig.Tap(Button(screen, path));
        // The next page lays out in the frame after it is shown.
        rig.Host.Step();
    }

    /// <summary>The menu of a launch, laid out, with the bar up when the player has not answered.</summary>
    private static ScreensRig Launch(bool answered = false, bool analytics = false, bool advertising = false, Func<Log, WebLink>? webLink = null)
    {
        var rig = new ScreensRig(webLink: webLink);
        // The answers are set and saved before Started, so that the menu opens with them already
        // known.
        rig.Data.ConsentDialogShown = answered;
        rig.Data.AnalyticsConsent = analytics;
        rig.Data.AdvertisingConsent = advertising;
        rig.Data.Save();
        rig.Started();
        rig.Host.Step();
        return rig;
    }

    /// <summary>Taps the bar and walks to the switches.</summary>
    private static GdprUI ToTheSwitches(ScreensRig rig)
    {
        // Needs the bar on screen, so it works only while the player has not answered. Once the
        // answers are saved, the way in is the menu's privacy button, which goes straight to the
        // switches.
        rig.Tap(Bar.thisRoot!);
        rig.Host.Step();
        var consent = Consent(rig);
        Assert.Equal(PageType.Welcome, consent.CurrentPage);
        TapButton(rig, consent, "Card/Pages/Welcome/Continue");
        Assert.Equal(PageType.Description, consent.CurrentPage);
        TapButton(rig, consent, "Card/Pages/Description/Choose");
        Assert.Equal(PageType.Select, consent.CurrentPage);
        return consent;
    }

    /// <summary>
    /// A tap flips a switch, so it is given only where the state differs from the one wanted. The
    /// closing check catches a tap that missed. The switches page must be in view and laid out.
    /// </summary>
    private static void SetSwitches(ScreensRig rig, GdprUI consent, bool analytics, bool advertising)
    {
        if (consent.analyticsToggle!.IsOn != analytics)
            rig.Tap(consent.analyticsToggle);
        if (consent.advertisingToggle!.IsOn != advertising)
            rig.Tap(consent.advertisingToggle);
        Assert.Equal((analytics, advertising), (consent.analyticsToggle.IsOn, consent.advertisingToggle.IsOn));
    }

    /// <summary>
    /// A second world over the same prefs makes GameData load from the store, so a value changed in
    /// memory but never saved would show up. The static instance then belongs to that world, which
    /// is disposed on return, so callers do this as their last step.
    /// </summary>
    private static (bool Shown, bool Analytics, bool Advertising) Saved(ScreensRig rig)
    {
        // What the next launch reads back from the store: a run of its own on it.
        using var next = new World(new WorldContext(prefs: rig.World.Prefs));
        var data = GameData.Instance;
        return (data.ConsentDialogShown, data.AnalyticsConsent, data.AdvertisingConsent);
    }

    /// <summary>
    /// The four combinations of two switches. Only both on closes the screen at once; the other
    /// three have to pass through the warning page.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Applying_saves_the_answers_and_closes_at_once_or_after_the_warning_when_one_is_off(bool analytics, bool advertising)
    {
        using var rig = Launch();
        Assert.True(Bar.IsShown);
        var consent = ToTheSwitches(rig);
        Assert.False(rig.Menu.IsShown);
        SetSwitches(rig, consent, analytics, advertising);

        TapButton(rig, consent, "Card/Pages/Select/Apply");
        // The answers already count at Apply, while the warning is still to come. Keep only closes
        // the screen and does not store them.
        Assert.Equal((analytics, advertising), (rig.Data.AnalyticsConsent, rig.Data.AdvertisingConsent));
        if (!(analytics && advertising))
        {
            Assert.Contains(GdprUI.DisabledLine, rig.Log.Lines);
            Assert.Same(consent, rig.Top);
            Assert.Equal(PageType.Warning, consent.CurrentPage);
            Assert.True(consent.pages.Single(p => p.type == PageType.Warning).body!.ActiveSelf);
            TapButton(rig, consent, "Card/Pages/Warning/Keep");
            Assert.Contains(GdprUI.IgnoreLine, rig.Log.Lines);
        }
        else
        {
            Assert.Contains(GdprUI.BothEnabledLine, rig.Log.Lines);
        }

        Assert.False(consent.IsShown);
        Assert.Same(rig.Menu, rig.Top);
        Assert.True(rig.Menu.IsShown);
        Assert.False(Bar.IsShown);
        Assert.Equal((true, analytics, advertising), Saved(rig));
    }

    [Fact]
    public void The_warning_can_go_back_to_the_switches_as_they_were_left()
    {
        using var rig = Launch();
        var consent = ToTheSwitches(rig);
        SetSwitches(rig, consent, true, false);
        // With advertising off this leads to the warning and not to the menu, which is what gives
        // the next tap a Back button.
        TapButton(rig, consent, "Card/Pages/Select/Apply");
        TapButton(rig, consent, "Card/Pages/Warning/Back");

        Assert.Equal(PageType.Select, consent.CurrentPage);
        Assert.Equal((true, false), (consent.analyticsToggle!.IsOn, consent.advertisingToggle!.IsOn));
        SetSwitches(rig, consent, true, true);
        TapButton(rig, consent, "Card/Pages/Select/Apply");
        Assert.Same(rig.Menu, rig.Top);
        Assert.Equal((true, true, true), Saved(rig));
    }

    [Fact]
    public void Until_the_player_answers_the_screen_opens_on_the_welcome_page_and_the_bar_comes_back()
    {
        using var rig = Launch();
        // Two rounds, because ToTheSwitches expects the welcome page first: the second round fails
        // if the screen comes back on the page where it was closed.
        for (int i = 0; i < 2; i++)
        {
            var consent = ToTheSwitches(rig);
            SetSwitches(rig, consent, true, true);
            // Closed without saving: nothing is answered, and the switches do not pretend otherwise.
            TapButton(rig, consent, "Card/Close");
            Assert.Same(rig.Menu, rig.Top);
            Assert.True(Bar.IsShown);
            Assert.Equal((false, false, false), (rig.Data.ConsentDialogShown, rig.Data.AnalyticsConsent, rig.Data.AdvertisingConsent));
        }
        rig.Tap(Bar.thisRoot!);
        Assert.Equal(PageType.Welcome, Consent(rig).CurrentPage);
        // Both switches were left on when the screen was closed. Reopened, it must show the stored
        // answer, which is still off.
        Assert.False(Consent(rig).analyticsToggle!.IsOn);
    }

    [Fact]
    public void Once_answered_there_is_no_bar_and_the_menu_button_opens_the_switches_with_the_saved_answers()
    {
        using var rig = Launch(answered: true, analytics: true, advertising: false);
        Assert.False(Bar.IsShown);
        // No bar means no room kept for it: the top edge of the interface sits at offset 0.
        Assert.Equal(0f, Bar.uiRoot!.OffsetMax.Y);

        TapButton(rig, rig.Menu, "TopPanel/Privacy");
        var consent = Consent(rig);
        Assert.Same(consent, rig.Top);
        Assert.Equal(PageType.Select, consent.CurrentPage);
        Assert.Equal((true, false), (consent.analyticsToggle!.IsOn, consent.advertisingToggle!.IsOn));
    }

    [Fact]
    public void The_bar_moves_the_interface_top_edge_down_by_its_height_and_back()
    {
        using var rig = Launch(answered: true);
        // The menu's panels have slid into place.
        rig.Seconds(1f);
        var bar = Bar;
        // A known height of 120 makes the expected shift a plain number, whatever height the
        // layout gave the bar.
        bar.parentTransform!.sizeDelta = bar.parentTransform.sizeDelta with { Y = 120f };
        var safeArea = bar.uiRoot!;
        float top = safeArea.CanvasRect.YMax;
        // Both edges are noted before the bar shows. The menu's panel must move by the same 120 as
        // the area around it, which proves that the shift reaches the content. The comparisons
        // allow for float rounding at two decimals.
        float menuTop = rig.Menu.topPanelRectTr!.CanvasRect.YMax;

        bar.Show();
        rig.Host.Step();
        Assert.True(bar.IsShown);
        Assert.Equal(new System.Numerics.Vector2(0f, -120f), safeArea.OffsetMax);
        Assert.Equal(top - 120f, safeArea.CanvasRect.YMax, 2);
        Assert.Equal(menuTop - 120f, rig.Menu.topPanelRectTr.CanvasRect.YMax, 2);

        bar.Hide();
        rig.Host.Step();
        Assert.False(bar.IsShown);
        Assert.Equal(System.Numerics.Vector2.Zero, safeArea.OffsetMax);
        Assert.Equal(top, safeArea.CanvasRect.YMax, 2);
    }

    [Fact]
    public void The_bar_is_a_menu_thing_it_goes_when_play_starts_and_comes_back_with_the_menu()
    {
        using var rig = Launch();
        Assert.True(Bar.IsShown);
        rig.Play();
        Assert.False(Bar.IsShown);
        Assert.Equal(0f, Bar.uiRoot!.OffsetMax.Y);

        // The way back to the menu goes through a lost level and a restart. The player has still
        // not answered, so the bar must return with it.
        rig.Crash();
        rig.Seconds(1f);
        rig.Manager.LevelRestart();
        rig.Host.Step();
        Assert.True(rig.Menu.IsShown);
        Assert.True(Bar.IsShown);
    }

    /// <summary>
    /// Keeps the order of the log, so skipping the number of requests seen earlier leaves just the
    /// newer ones.
    /// </summary>
    private static List<string> Requests(ScreensRig rig) => rig.Log.Lines.Where(l => l.StartsWith("[Ads] ") && l.Contains(" request (")).ToList();

    [Fact]
    public void The_house_ads_ask_for_personalised_ads_only_after_consent_and_stop_at_once_when_it_is_withdrawn()
    {
        using var rig = Launch();
        // Showing an ad sets off requests even before any answer, and until then each must be
        // marked as non-personalised.
        AdMobController.instance!.ShowInterstitial();
        rig.Host.Step(3);
        var before = Requests(rig);
        Assert.NotEmpty(before);
        Assert.All(before, l => Assert.Contains("(non-personalised)", l));

        var consent = ToTheSwitches(rig);
        SetSwitches(rig, consent, true, true);
        TapButton(rig, consent, "Card/Pages/Select/Apply");
        int given = rig.Log.Lines.ToList().IndexOf(GdprUI.BothEnabledLine);
        AdMobController.instance.ShowInterstitial();
        rig.Host.Step(3);
        var afterConsent = Requests(rig).Skip(before.Count).ToList();
        Assert.Contains(afterConsent, l => l.StartsWith("[Ads] interstitial request (personalised)"));
        // The first personalised request has to come after the line that records consent. The
        // opening bracket in the search text keeps "(non-personalised)" from matching. With no
        // match the index is -1 and the check fails.
        Assert.True(rig.Log.Lines.ToList().FindIndex(l => l.Contains("request (personalised)")) > given);

        // Withdrawn: the personalised ads waiting to be shown go, and what comes next is not personalised.
        TapButton(rig, rig.Menu, "TopPanel/Privacy");
        SetSwitches(rig, consent, true, false);
        // Counted before Apply, so the lines after it are those caused by the withdrawal.
        int lines = rig.Log.Lines.Count();
        // With one switch off this stops at the warning page, and the test never presses Keep. The
        // withdrawal must therefore take effect at Apply itself.
        TapButton(rig, consent, "Card/Pages/Select/Apply");
        var afterWithdrawal = rig.Log.Lines.Skip(lines).ToList();
        Assert.Contains(afterWithdrawal, l => l.Contains("dropped: personalised ads are no longer allowed"));
        Assert.All(afterWithdrawal.Where(l => l.Contains(" request (")), l => Assert.Contains("(non-personalised)", l));
        Assert.Contains(afterWithdrawal, l => l.StartsWith("[Ads] interstitial request (non-personalised)"));
    }

    /// <summary>
    /// A plain web address goes through unchanged, while a file address and loose words launch
    /// nothing. In the third row the spaces turn into %20 and the quote into %22, and the result is
    /// handed over as one address.
    /// </summary>
    [Theory]
    [InlineData("https://upright.example/privacy", "https://upright.example/privacy")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("https://upright.example/a b\"; rm -rf ~", "https://upright.example/a%20b%22;%20rm%20-rf%20~")]
    [InlineData("not an address", null)]
    public void A_link_opens_its_own_text_as_a_web_address_and_nothing_else(string address, string? launched)
    {
        using var rig = Launch(webLink: log => new WebLink(log, opened.Add, "xdg-open"));
        var consent = ToTheSwitches(rig);
        // The walk ended on the switches, but the link sits on the description page, so that page
        // is shown again and given a frame to lay out.
        consent.ShowDescriptionPage();
        rig.Host.Step();
        var link = consent.rootView!.Transform.Find("Card/Pages/Description/Link")!.GameObject;
        // The link reads its address from its own visible text, so changing the text is enough to
        // change where it leads.
        link.GetComponent<UIText>()!.Text = address;

        rig.Tap(link.GetComponent<TextUrl>()!);

        if (launched is null)
        {
            Assert.Empty(opened);
            return;
        }
        var start = Assert.Single(opened);
        Assert.Equal("xdg-open", start.FileName);
        Assert.False(start.UseShellExecute);
        // The whole address must be a single argument, so that no part of it can be read as an
        // option or command of its own.
        Assert.Equal(launched, Assert.Single(start.ArgumentList));
    }
}
