using System.Globalization;
using Upright.Engine.Core;
using Upright.Engine.UI;
using Upright.Game.Data;
using Upright.Game.Flow;

namespace Upright.Game.UI;

/// <summary>
/// The main menu over the built level: play, the shop, the settings panel, the sound,
/// vibration and VIP game-mode switches, and the gem count with a hint when a random
/// unlock in the shop is affordable.
/// </summary>
public sealed class MainMenuUI : WindowUI
{
    /// <summary>Where the top panel sits on tall displays, below the notch.</summary>
    public const float NarrowTopPanelY = -160f;

    [Designer] public UIRect? topPanelRectTr;
    [Designer] public UIText? diamondsValueText;
    [Designer] public SettingsPanel? settingsPanel;
    [Designer] public BottlesSettings? bottlesSettings;
    [Designer] public GameObject? enoughMoneyIconRoot;
    [Designer] public UIImage? soundIcon;
    [Designer] public string soundOnSprite = SpriteShapes.SpeakerOn;
    [Designer] public string soundOffSprite = SpriteShapes.SpeakerOff;
    [Designer] public UIImage? vibroIcon;
    [Designer] public string vibroOnSprite = SpriteShapes.Vibration;
    [Designer] public string vibroOffSprite = SpriteShapes.VibrationOff;
    [Designer] public GameObject? vipModeDisabledBtn;
    [Designer] public GameObject? vipModeEnabledBtn;

    private GameData? subscribed;

    protected override void OnAwake()
    {
        subscribed = GameData.Instance;
        subscribed.OnChangeGems += OnGemsChanged;
        // The mode can be switched from elsewhere too (a house ad): the switch keeps up.
        subscribed.OnVipModeChanged += OnVipModeChanged;
        if (UIManager.Instance is { IsNarrowScreen: true } && topPanelRectTr is not null)
            topPanelRectTr.anchoredPosition = topPanelRectTr.anchoredPosition with { Y = NarrowTopPanelY };
    }

    protected override void OnDestroy()
    {
        if (subscribed is not null)
        {
            subscribed.OnChangeGems -= OnGemsChanged;
            subscribed.OnVipModeChanged -= OnVipModeChanged;
        }
    }

    private void OnVipModeChanged(bool on) => RefreshVipMode();

    protected override void OnShowBegin()
    {
        settingsPanel?.ForceHide();
        RefreshSound();
        RefreshVibro();
        RefreshVipMode();
        RefreshGems();
    }

    public void OnPlayClick() => GameManager.Instance?.StartGame();

    /// <summary>Esc on the menu closes the settings panel when it is open; the menu itself stays.</summary>
    public override void OnBack()
    {
        if (settingsPanel is { IsShow: true })
            settingsPanel.ChangeSate();
    }

    /// <summary>Enter on the menu plays.</summary>
    public override bool OnSubmit()
    {
        OnPlayClick();
        return true;
    }

    /// <summary>The desktop's Quit: the window closes as if the player closed it.</summary>
    public void OnQuitClick()
    {
        World.Log.Info("[MainMenuUI::OnQuitClick]");
        Upright.Engine.Platform.QuitSignal.Of(World).Request();
    }

    public void OnShopBtnClick()
    {
        World.Log.Info("[MainMenuUI::OnShopBtnClick]");
        UIManager.ShowScreen(EScreenType.ShopScreen);
    }

    public void OnSettingsBtnClick()
    {
        World.Log.Info("[MainMenuUI::OnSettingsBtnClick]");
        settingsPanel?.ChangeSate();
    }

    /// <summary>Opens the consent screen, where the player's privacy answers can be changed at any time.</summary>
    public void OnPrivacyBtnClick()
    {
        World.Log.Info("[MainMenuUI::OnPrivacyBtnClick]");
        UIManager.ShowScreen(EScreenType.GdprScreen);
    }

    public void OnSoundBtnClick()
    {
        World.Log.Info("[MainMenuUI::OnSoundBtnClick]");
        var data = GameData.Instance;
        data.SoundIsOn = !data.SoundIsOn;
        data.Save();
        RefreshSound();
    }

    public void OnVibroBtnClick()
    {
        World.Log.Info("[MainMenuUI::OnVibroBtnClick]");
        var data = GameData.Instance;
        data.vibroIsOn = !data.vibroIsOn;
        data.Save();
        RefreshVibro();
    }

    public void OnVipModeBtnClick()
    {
        var data = GameData.Instance;
        data.VipModeEnabled = !data.VipModeEnabled;
        data.Save();
        RefreshVipMode();
    }

    /// <summary>The hint shows when a random unlock is affordable and a bottle for gems is still locked.</summary>
    public static bool ShowsEnoughMoneyHint(int gems, BottlesSettings? bottles) =>
        gems >= Constants.SHP_MONEY_FOR_RANDOM_UNLOCK && bottles is not null && !bottles.IsAllBottleForMoneyUnlocked();

    private void OnGemsChanged(int gems) => RefreshGems();

    private void RefreshSound()
    {
        if (soundIcon is not null)
            soundIcon.Sprite = GameData.Instance.SoundIsOn ? soundOnSprite : soundOffSprite;
    }

    private void RefreshVibro()
    {
        if (vibroIcon is not null)
            vibroIcon.Sprite = GameData.Instance.vibroIsOn ? vibroOnSprite : vibroOffSprite;
    }

    private void RefreshVipMode()
    {
        bool on = GameManager.Instance?.VipModeEnabled ?? false;
        vipModeDisabledBtn?.SetActive(!on);
        vipModeEnabledBtn?.SetActive(on);
    }

    private void RefreshGems()
    {
        int gems = GameData.Instance.Gems;
        if (diamondsValueText is not null)
            diamondsValueText.Text = gems.ToString(CultureInfo.InvariantCulture);
        enoughMoneyIconRoot?.SetActive(ShowsEnoughMoneyHint(gems, bottlesSettings));
    }
}
