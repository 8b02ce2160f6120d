using Upright.Engine.Core;
using Upright.Engine.UI;
using Upright.Game.Data;

namespace Upright.Game.UI;

/// <summary>
/// The consent screen: a welcome page, a page on what is kept and why, a page with the
/// analytics and advertising switches, and a warning shown when either is left off.
/// The answers go into the saved game; the house ads read the advertising answer on every
/// request, so a change takes effect at once. Page buttons are bound in content, and the
/// screen's show event picks the first page.
/// </summary>
public sealed class GdprUI : WindowUI
{
    public const string BothEnabledLine = "GDPR ANALYTICS AND ADVERTISING ENABLED";
    public const string DisabledLine = "GDPR ANALYTICS OR ADVERTISING DISABLED";
    public const string IgnoreLine = "IGNORE GDPR WARNING";

    public enum PageType
    {
        Welcome = 0,
        Description = 1,
        Select = 2,
        Warning = 3,
    }

    /// <summary>One page of the screen, as content names it.</summary>
    [Serializable]
    public sealed class GdprPage
    {
        public PageType type;
        public GameObject? body;
    }

    [Designer] public GdprPage[] pages = [];
    [Designer] public UIToggle? analyticsToggle;
    [Designer] public UIToggle? advertisingToggle;

    private readonly Dictionary<PageType, GameObject> pagesDict = new();
    private PageType currentPage = PageType.Welcome;

    /// <summary>Raised each time the player finishes the consent flow.</summary>
    public static event Action? OnConsentDialogShownEvent;

    public PageType CurrentPage => currentPage;

    protected override void OnAwake()
    {
        foreach (var page in pages)
        {
            if (page?.body is null)
                continue;
            page.body.SetActive(false);
            pagesDict[page.type] = page.body;
        }
        ShowSavedAnswers();
    }

    /// <summary>Opens on the switches for a player who has answered before, else on the welcome page.</summary>
    public void ShowBegin()
    {
        // Switches moved and then left without applying would otherwise show what is not in effect.
        ShowSavedAnswers();
        ShowPage(GameData.Instance.ConsentDialogShown ? PageType.Select : PageType.Welcome);
    }

    public void ShowPage(PageType type)
    {
        if (pagesDict.TryGetValue(currentPage, out var shown))
            shown.SetActive(false);
        currentPage = type;
        if (pagesDict.TryGetValue(type, out var next))
            next.SetActive(true);
    }

    public void ShowDescriptionPage() => ShowPage(PageType.Description);

    public void ShowSelectPage() => ShowPage(PageType.Select);

    public void ShowWarningPage() => ShowPage(PageType.Warning);

    public void ApplyGdpr()
    {
        var data = GameData.Instance;
        data.AnalyticsConsent = analyticsToggle?.IsOn ?? false;
        data.AdvertisingConsent = advertisingToggle?.IsOn ?? false;
        data.Save();
        if (data.AnalyticsConsent && data.AdvertisingConsent)
        {
            World.Log.Info(BothEnabledLine);
            Finish();
            return;
        }
        World.Log.Info(DisabledLine);
        ShowPage(PageType.Warning);
    }

    public void IgnoreWarning()
    {
        World.Log.Info(IgnoreLine);
        Finish();
    }

    private void Finish()
    {
        // Answered: the menu stops asking, and the screen opens on the switches from now on.
        var data = GameData.Instance;
        if (!data.ConsentDialogShown)
        {
            data.ConsentDialogShown = true;
            data.Save();
        }
        GoBack();
        OnConsentDialogShownEvent?.Invoke();
    }

    private void ShowSavedAnswers()
    {
        var data = GameData.Instance;
        analyticsToggle?.SetIsOnWithoutNotify(data.AnalyticsConsent);
        advertisingToggle?.SetIsOnWithoutNotify(data.AdvertisingConsent);
    }
}
