using System.Globalization;
using Upright.Engine.Ads;
using Upright.Engine.Animation;
using Upright.Engine.Core;
using Upright.Engine.UI;
using Upright.Game.Ads;
using Upright.Game.Data;
using Upright.Game.Flow;

namespace Upright.Game.UI;

/// <summary>
/// The level-end screen: the result, the level reward, now and then an extra reward for a
/// rewarded video, and a tap anywhere else to go on. Every showing counts a game played and
/// asks for an interstitial.
/// </summary>
public sealed class GameOverUI : WindowUI, IPointerClickHandler
{
    public const string WonHeader = "LEVEL COMPLETED!";
    public const string LostHeaderSuffix = "% COMPLETED";

    /// <summary>Gems paid for watching the extra-reward video to the end.</summary>
    public const int VideoReward = 100;

    public static readonly int FadeTrigger = Animator.StringToHash("Fade");
    public static readonly int IdleTrigger = Animator.StringToHash("Idle");

    [Designer] public Animator? fadeAnimator;
    [Designer] public UIButton? btnReward;
    [Designer] public UIText? txtHeader;
    [Designer] public UIText? diamondsValueText;
    [Designer] public UIText? gemsLabel;
    [Designer] public FlyingsGems? flyingGems;
    public bool WinStatus;

    /// <summary>Real seconds after opening before a tap goes on, so taps still aimed at the bottle do not skip the result.</summary>
    [Designer, Range(0, 10)] public float tapDelay = 0.5f;

    private double shownAt = double.NegativeInfinity;
    private GameData? subscribed;

    /// <summary>The current world's GameOverUI, set while it lives.</summary>
    public static GameOverUI? Instance => World.InstanceOf<GameOverUI>();

    protected override void OnAwake()
    {
        World.Instances.Set(this);
        if (btnReward is not null)
            btnReward.OnClick += OnRewardClick;
        subscribed = GameData.Instance;
        subscribed.OnChangeGems += OnGemsChanged;
    }

    protected override void OnDestroy()
    {
        if (subscribed is not null)
            subscribed.OnChangeGems -= OnGemsChanged;
        World.Instances.Clear(this);
    }

    protected override void OnShowBegin()
    {
        flyingGems?.Hide();
        WinStatus = UIManager.Instance?.GamePlay?.IsWon ?? false;
        var manager = GameManager.Instance;
        if (manager is not null)
            manager.SessionGamesPlayed = manager.SessionGamesPlayed + 1;
        bool offer = GameSettings.Instance?.LevelOverRewardEnabled ?? true;
        // The draw happens whatever the switch says, so switching it never shifts later draws.
        bool lucky = World.Random.Range(0, 4) == 0;
        btnReward?.GameObject.SetActive(offer && lucky);
        SetGems(GameData.Instance.Gems);
        if (gemsLabel is not null)
        {
            gemsLabel.GameObject.SetActive(WinStatus);
            gemsLabel.Text = "+" + (manager?.GemsReward ?? 0).ToString(CultureInfo.InvariantCulture);
        }
        if (WinStatus)
        {
            fadeAnimator?.SetTrigger(FadeTrigger);
            SetHeader(WonHeader);
        }
        else
        {
            // Coming from a declined revive offer, the dimmed background is already there.
            fadeAnimator?.SetTrigger(manager?.NeedRevive ?? false ? IdleTrigger : FadeTrigger);
            SetHeader(LostPercent(UIManager.Instance?.ProgressControl?.CurrentProgressNormalized ?? 0f).ToString(CultureInfo.InvariantCulture) + LostHeaderSuffix);
        }
        AdMobController.instance?.ShowInterstitial();
        shownAt = Time.UnscaledTime;
    }

    /// <summary>How much of the level was covered, as a whole percent: truncated, so 0.999 is 99.</summary>
    public static int WholePercent(float progressNormalized)
    {
        float percent = progressNormalized * 100f;
        return (int)percent;
    }

    /// <summary>
    /// How much of a lost level was covered: a bottle that flew past the finish and crashed
    /// beyond it covered the whole distance, but a loss never reads as 100% completed.
    /// </summary>
    public static int LostPercent(float progressNormalized) => Math.Min(WholePercent(progressNormalized), 99);

    public void HideRewardButton() => btnReward?.GameObject.SetActive(false);

    /// <summary>A tap on the screen's own area goes on: next level after a win, the same level again after a loss.</summary>
    public void OnPointerClick(UIPointerEventData eventData) => GoOn();

    /// <summary>Esc goes on, as a tap does.</summary>
    public override void OnBack() => GoOn();

    /// <summary>Enter goes on, as a tap does.</summary>
    public override bool OnSubmit() => GoOn();

    private bool GoOn()
    {
        if (!IsShown || Time.UnscaledTime - shownAt < tapDelay)
            return false;
        var manager = GameManager.Instance;
        if (manager is null)
            return false;
        if (WinStatus)
            manager.LevelNext();
        else
            manager.LevelRestart();
        return true;
    }

    private void OnRewardClick() => AdService.Of(World).ShowRewardedVideo(OnRewardedVideoClosed);

    /// <summary>The extra-reward video closed: a video watched to the end pays.</summary>
    public void OnRewardedVideoClosed(bool completed, string advertiser)
    {
        World.Log.Info(RewardLogLine(completed, advertiser));
        if (!completed)
            return;
        GameData.Instance.AddGems(VideoReward);
        HideRewardButton();
        flyingGems?.Show();
    }

    public static string RewardLogLine(bool completed, string advertiser) =>
        "Closed rewarded from: " + advertiser + " -> Completed " + (completed ? "True" : "False");

    private void OnGemsChanged(int gems) => SetGems(gems);

    private void SetGems(int gems)
    {
        if (diamondsValueText is not null)
            diamondsValueText.Text = gems.ToString(CultureInfo.InvariantCulture);
    }

    private void SetHeader(string text)
    {
        if (txtHeader is not null)
            txtHeader.Text = text;
    }
}
