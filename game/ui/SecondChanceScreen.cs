using System.Globalization;
using Upright.Engine.Ads;
using Upright.Engine.Audio;
using Upright.Engine.Core;
using Upright.Engine.UI;
using Upright.Game.Data;
using Upright.Game.Flow;

namespace Upright.Game.UI;

/// <summary>
/// The revive offer after a crash: a short countdown during which a rewarded video watched
/// to the end continues the level from the last checkpoint. The decline button comes up
/// after a moment; when the time runs out, or on declining, the level-end screen opens.
/// </summary>
public sealed class SecondChanceScreen : WindowUI
{
    public const string NoThanksLine = "[SecondChanceScreen::OnNoThanksBtnClick] No ads";

    [Designer] public GameObject? noThanksBtn;
    [Designer] public UIText? diamondsValueText;
    [Designer] public UIText? completePercentText;
    [Designer] public GameObject? secondChanceRoot;
    [Designer] public UIImage? secondChanceTimeImage;
    [Designer, Range(0.1, 60)] public float secondChanceTime = 3.0f;
    [Designer] public float showThanksDelay = 1.0f;

    /// <summary>Ticks as the countdown starts and at every whole second it passes.</summary>
    [Designer, SoundName] public string tickSound = "countdown_tick";
    private float secondChanceCounter;

    /// <summary>Seconds left on the countdown.</summary>
    public float SecondChanceCounter => secondChanceCounter;

    /// <summary>The countdown is running.</summary>
    public bool IsCounting => secondChanceRoot is not null && secondChanceRoot.ActiveInHierarchy;

    protected override void OnShowBegin()
    {
        secondChanceCounter = secondChanceTime;
        secondChanceRoot?.SetActive(true);
        noThanksBtn?.SetActive(false);
        if (secondChanceTimeImage is not null)
            secondChanceTimeImage.FillAmount = 1f;
        Tick();
        float progress = UIManager.Instance?.ProgressControl?.CurrentProgressNormalized ?? 0f;
        if (completePercentText is not null)
            completePercentText.Text = string.Format(CultureInfo.InvariantCulture, "{0}%", GameOverUI.LostPercent(progress));
        if (diamondsValueText is not null)
            diamondsValueText.Text = GameData.Instance.Gems.ToString(CultureInfo.InvariantCulture);
    }

    protected override void Update()
    {
        if (!IsCounting)
            return;
        float before = secondChanceCounter;
        secondChanceCounter -= Time.DeltaTime;
        // A tick at each whole second passed, none for the last one: the offer closes then.
        if (secondChanceCounter > 0f && MathF.Ceiling(secondChanceCounter) < MathF.Ceiling(before))
            Tick();
        if (secondChanceTimeImage is not null)
            secondChanceTimeImage.FillAmount = secondChanceTime > 0f ? secondChanceCounter / secondChanceTime : 0f;
        if (secondChanceCounter <= secondChanceTime - showThanksDelay)
            noThanksBtn?.SetActive(true);
        if (secondChanceCounter <= 0f)
        {
            StopOffer();
            UIManager.ShowScreen(EScreenType.GameOverScreen);
        }
    }

    /// <summary>The watch button: a rewarded video; watched to the end, the level goes on. The countdown keeps running meanwhile.</summary>
    public void OnSecondChanceClick() => AdService.Of(World).ShowRewardedVideo(OnRewardedVideoClosed);

    public void OnRewardedVideoClosed(bool completed, string advertiser)
    {
        World.Log.Info(GameOverUI.RewardLogLine(completed, advertiser));
        // Only a level that has ended can be revived; by then the player may have gone on.
        if (completed && GameManager.Instance is { CurrentState: GameManager.State.GameFinish } manager)
            manager.LevelRevive();
    }

    /// <summary>Esc declines the offer, as the decline button does, also before that button comes up.</summary>
    public override void OnBack()
    {
        if (IsCounting)
            OnNoThanksBtnClick();
    }

    public void OnNoThanksBtnClick()
    {
        World.Log.Info(NoThanksLine);
        StopOffer();
        UIManager.ShowScreen(EScreenType.GameOverScreen);
    }

    private void Tick()
    {
        if (!string.IsNullOrEmpty(tickSound))
            SoundManager.Instance?.Play(tickSound, 1f);
    }

    private void StopOffer()
    {
        secondChanceRoot?.SetActive(false);
        noThanksBtn?.SetActive(false);
    }
}
