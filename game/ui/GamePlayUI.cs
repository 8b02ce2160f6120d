/*
 * Keeps the gem label in step with the GameData balance by listening to its add and deduct events
 * from OnAwake until OnDestroy, and calls LevelStart on the progress display at each showing.
 */
using System.Globalization;
using Upright.Engine.Core;
using Upright.Engine.UI;
using Upright.Game.Data;
using Upright.Game.Levels;

namespace Upright.Game.UI;

/// <summary>The play HUD: the gem count and the level progress display.</summary>
public sealed class GamePlayUI : WindowUI
{
    /// <summary>Where the progress display sits on tall displays, below the notch.</summary>
    public const float NarrowProgressY = -130f;

    [Designer] public LevelProgressUI? levelProgress;
    [Designer] public UIText? gemsLabel;

    /// <summary>
    /// Holds the very object subscribed to, so OnDestroy detaches from it whatever
    /// GameData.Instance returns by then.
    /// </summary>
    private GameData? subscribed;

    protected override void OnAwake()
    {
        subscribed = GameData.Instance;
        subscribed.OnAddGems += OnGemsChanged;
        subscribed.OnDeductGems += OnGemsChanged;
        // The events report only later changes, so the opening balance is written here.
        RefreshGems();
        // Without a UIManager the pattern fails and the laid-out position stays; otherwise only Y
        // changes.
        if (UIManager.Instance is { IsNarrowScreen: true } && levelProgress?.GetComponent<UIRect>() is { } rect)
            rect.anchoredPosition = rect.anchoredPosition with { Y = NarrowProgressY };
    }

    protected override void OnDestroy()
    {
        if (subscribed is null)
            return;
        subscribed.OnAddGems -= OnGemsChanged;
        subscribed.OnDeductGems -= OnGemsChanged;
    }

    protected override void OnShowBegin()
    {
        base.OnShowBegin();
        levelProgress?.LevelStart();
    }

    /// <summary>
    /// The amount is ignored: the label rereads the whole balance, so one handler serves both
    /// events.
    /// </summary>
    private void OnGemsChanged(int amount) => RefreshGems();

    private void RefreshGems()
    {
        if (gemsLabel is not null)
            gemsLabel.Text = GameData.Instance.Gems.ToString(CultureInfo.InvariantCulture);
    }
}
