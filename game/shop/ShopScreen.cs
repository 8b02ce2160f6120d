using System.Globalization;
using Upright.Engine.Ads;
using Upright.Engine.Audio;
using Upright.Engine.Core;
using Upright.Engine.Tweening;
using Upright.Engine.UI;
using Upright.Game.Data;
using Upright.Game.UI;

namespace Upright.Game.Shop;

/// <summary>
/// The shop: the gem balance, a turning preview of the bottle the player plays with, the paged
/// bottle list, a random unlock of a gem-page bottle for 1000 gems and 100 gems for a video.
/// A tap on a tile chooses an unlocked bottle, plays a video towards a video bottle, or opens
/// the game's social page for a social-page bottle (which unlocks it). The close button goes
/// back to the screen below, the way every screen goes back.
/// </summary>
public sealed class ShopScreen : WindowUI, IScrollHandler
{
    /// <summary>Gems paid for the gift video watched to the end.</summary>
    public const int GiftReward = 100;

    [Designer] public Transform? currentBottleRoot;
    [Designer] public UIButton? unlockRandomButton;
    [Designer] public GameObject? unlockRandomButtonDisable;
    [Designer] public TweenAnimation? unlockRandomButtonTween;
    [Designer] public UIButton? giftAdsButton;
    [Designer] public UIText? diamondsValueText;
    [Designer] public DynamicBuyItemsListPanel? dynamicBuyItemsListPanel;
    [Designer] public BottlesSettings? bottlesSettings;
    [Designer] public FlyingsGems? flyingGems;

    /// <summary>Played when a bottle unlocks, by gems, videos or the social page.</summary>
    [Designer, SoundName] public string unlockSound = "reward";

    /// <summary>Played when the player picks another bottle to play with (the tile's button clicks as well): the bottle set down on its stand.</summary>
    [Designer, SoundName] public string chooseSound = "bottle_land";

    private GameObject? currentBottleModel;
    private BottleData? bottleData2;
    private GameData? subscribed;

    /// <summary>The preview copy of the current bottle, if any.</summary>
    public GameObject? CurrentBottleModel => currentBottleModel;

    protected override void OnAwake()
    {
        subscribed = GameData.Instance;
        subscribed.OnChangeGems += OnChangeGems;
    }

    protected override void OnDestroy()
    {
        if (subscribed is not null)
            subscribed.OnChangeGems -= OnChangeGems;
    }

    protected override void OnStart()
    {
        if (dynamicBuyItemsListPanel is not null)
            dynamicBuyItemsListPanel.onScrolled = ScrollerScrolledCallback;
    }

    protected override void OnShowBegin()
    {
        SetGems();
        FillBuyScrollList();
        CheckUnlockRandomButtonState();
        UpdateCurrentBottleModel();
        giftAdsButton?.GameObject.SetActive(dynamicBuyItemsListPanel?.currentBottleGroupType == EBottleGroupType.ForCurrency);
    }

    public void OnUnlockRandomBtnClick()
    {
        var panel = dynamicBuyItemsListPanel;
        if (panel is null)
            return;
        // The offer is checked again here, not only through the button's look: a balance that
        // changed under it, or a press that reached a hidden button, must not give a bottle away.
        if (!IsUnlockRandomAvailable)
        {
            CheckUnlockRandomButtonState();
            return;
        }
        var type = panel.GetRandomBottleForUnlock();
        if (type == EBottleType.BottleDefault)
            return;
        var data = GameData.Instance;
        data.SetIsUnlockedBottle(type, true);
        data.DeductGems(Constants.SHP_MONEY_FOR_RANDOM_UNLOCK);
        data.Save();
        World.Log.Info($"[ShopScreen::OnUnlockRandomBtnClick] {type}");
        panel.UpdateBottle(type);
        PlaySound(unlockSound);
    }

    public void OnGiftAdsBtnClick() => AdService.Of(World).ShowRewardedVideo(CompleteMethod);

    public void OnCloseBtnClick() => GoBack();

    /// <summary>The gift video closed: one watched to the end pays its gems.</summary>
    public void CompleteMethod(bool completed, string advertiser)
    {
        World.Log.Info(GameOverUI.RewardLogLine(completed, advertiser));
        if (!completed)
            return;
        GameData.Instance.AddGems(GiftReward);
        giftAdsButton?.GameObject.SetActive(false);
        flyingGems?.Show();
    }

    /// <summary>A video for a video bottle closed: one watched to the end counts towards it.</summary>
    public void CompleteMethod1(bool completed, string advertiser)
    {
        World.Log.Info(GameOverUI.RewardLogLine(completed, advertiser));
        if (!completed || bottleData2 is null)
            return;
        var data = GameData.Instance;
        var type = bottleData2.bottleType;
        int watched = data.IncreaseShowedAdsBottle(type);
        bool unlocks = watched >= Constants.SHP_ADS_COUNT_FOR_UNLOCK && !data.IsBottleUnlocked(type);
        if (watched >= Constants.SHP_ADS_COUNT_FOR_UNLOCK)
            data.SetIsUnlockedBottle(type, true);
        data.Save();
        dynamicBuyItemsListPanel?.UpdateBottle(type);
        if (unlocks)
            PlaySound(unlockSound);
    }

    /// <summary>What a tap on a tile does: choose, open the social page, or play a video.</summary>
    public void OnBottleClick(BottleData bottleData)
    {
        var data = GameData.Instance;
        var type = bottleData.bottleType;
        if (data.IsBottleUnlocked(type))
        {
            if (type == data.CurrentBottle)
                return;
            var old = data.CurrentBottle;
            data.CurrentBottle = type;
            data.Save();
            dynamicBuyItemsListPanel?.UpdateBottle(old);
            dynamicBuyItemsListPanel?.UpdateBottle(type);
            UpdateCurrentBottleModel();
            PlaySound(chooseSound);
            return;
        }
        if (bottleData.isInstagram)
        {
            World.WebLink.Open(Constants.INSTAGRAM_URL);
            data.SetIsUnlockedBottle(type, true);
            data.Save();
            dynamicBuyItemsListPanel?.UpdateBottle(type);
            PlaySound(unlockSound);
            return;
        }
        if (bottleData.groupType == EBottleGroupType.ForAds)
        {
            bottleData2 = bottleData;
            AdService.Of(World).ShowRewardedVideo(CompleteMethod1);
        }
        // A locked gem bottle opens only through the random unlock.
    }

    public void ScrollerScrolledCallback(EBottleGroupType group)
    {
        bool gemPage = group == EBottleGroupType.ForCurrency;
        unlockRandomButton?.GameObject.SetActive(gemPage);
        giftAdsButton?.GameObject.SetActive(gemPage);
        if (gemPage)
            CheckUnlockRandomButtonState();
    }

    /// <summary>The wheel anywhere on the shop turns the list a page.</summary>
    public void OnScroll(UIPointerEventData eventData) => dynamicBuyItemsListPanel?.OnScroll(eventData);

    /// <summary>Whether the random unlock can be bought now: the gems are there and the page showing has something left.</summary>
    public bool IsUnlockRandomAvailable =>
        GameData.Instance.Gems >= Constants.SHP_MONEY_FOR_RANDOM_UNLOCK && (dynamicBuyItemsListPanel?.CanGetRandomBottleForUnlock() ?? false);

    private void OnChangeGems(int gems)
    {
        SetGems();
        CheckUnlockRandomButtonState();
    }

    private void SetGems()
    {
        if (diamondsValueText is not null)
            diamondsValueText.Text = GameData.Instance.Gems.ToString(CultureInfo.InvariantCulture);
    }

    private void FillBuyScrollList()
    {
        var panel = dynamicBuyItemsListPanel;
        if (panel is null)
            return;
        var all = bottlesSettings?.bottleList ?? [];
        var forCurrency = all.Where(b => b.groupType == EBottleGroupType.ForCurrency).ToList();
        var forAds = all.Where(b => b.groupType == EBottleGroupType.ForAds).ToList();
        panel.UpdateList(forCurrency, forAds, bottlesSettings?.premiumBottleList ?? []);
        panel.onBottleClick = OnBottleClick;
    }

    private void CheckUnlockRandomButtonState()
    {
        bool available = IsUnlockRandomAvailable;
        if (unlockRandomButton is not null)
            unlockRandomButton.interactable = available;
        unlockRandomButtonDisable?.SetActive(!available);
        if (unlockRandomButtonTween is null)
            return;
        if (available)
        {
            unlockRandomButtonTween.Play();
        }
        else
        {
            unlockRandomButtonTween.Rewind();
            unlockRandomButtonTween.Pause();
        }
    }

    private void UpdateCurrentBottleModel()
    {
        if (currentBottleModel is not null)
        {
            World.Destroy(currentBottleModel);
            currentBottleModel = null;
        }
        var entry = bottlesSettings?.GetBottleData(GameData.Instance.CurrentBottle);
        if (entry is null || currentBottleRoot is null)
            return;
        currentBottleModel = BottleModelCopy.Create(World, entry, currentBottleRoot, nameof(ShopScreen));
    }

    private static void PlaySound(string name)
    {
        if (!string.IsNullOrEmpty(name))
            SoundManager.Instance?.Play(name, 1f);
    }
}
