using Upright.Engine.Core;
using Upright.Engine.UI;
using Upright.Game.Data;

namespace Upright.Game.Shop;

/// <summary>
/// The shop's paged bottle list: two pages of nine bottles bought with gems, one page of
/// bottles unlocked by videos and one of the premium bottles every player has, fed to the
/// recycling paged list, with page dots and a coloured title for the page showing. It answers the shop's questions about the random unlock and
/// passes taps on tiles up. Besides a swipe, the wheel over the shop, the Left and Right
/// keys and the pad's shoulder buttons turn one page.
/// </summary>
public sealed class DynamicBuyItemsListPanel : Component, IScrollerDataSource, IScrollHandler
{
    /// <summary>Bottles on a gem page.</summary>
    public const int PageSize = 9;

    /// <summary>Opacity of the dots of the pages not showing.</summary>
    public const float DimDotAlpha = 0.35f;

    /// <summary>How a page title looks for one group.</summary>
    public sealed class ScrollTitleData
    {
        public EBottleGroupType bottleGroupType;
        public Color color = Color.White;
        public Color textColor = Color.Black;
        public string titleStr = "";
    }

    [Designer] public UIImage? listTitleImage;
    [Designer] public UIText? listTitleText;
    [Designer] public PagedScroller? scroller;
    [Designer] public GameObject? itemTemplate;
    [Designer] public List<UIImage> scrollPageDots = new();
    [Designer] public List<ScrollTitleData> titlesData = new();

    public Action<BottleData>? onBottleClick;
    public Action<EBottleGroupType>? onScrolled;
    public EBottleGroupType currentBottleGroupType = EBottleGroupType.ForCurrency;

    private readonly List<DynamicBuyGroupListData> curItemsData = new();
    private float cellSize = 500f;
    private int currentCellIndsex;
    private DynamicBuyGroupListView? cellTemplate;
    private IDisposable? pageKeys;
    private int focusedSlot = -1;

    public IReadOnlyList<DynamicBuyGroupListData> Pages => curItemsData;

    public int CurrentPage => currentCellIndsex;

    public float CellSize => cellSize;

    protected override void Awake()
    {
        cellTemplate = itemTemplate?.GetComponent<DynamicBuyGroupListView>();
        if (itemTemplate?.GetComponent<UIRect>() is { } rect)
            cellSize = rect.Rect.Width;
    }

    protected override void Start()
    {
        if (scroller is not null)
        {
            scroller.DataSource = this;
            scroller.Snapped += ScrollerSnappedDelegate;
        }
        UpdatePageDots();
    }

    protected override void OnDestroy()
    {
        if (scroller is not null)
            scroller.Snapped -= ScrollerSnappedDelegate;
    }

    protected override void OnEnable() =>
        // Ahead of the UI's focus, so the arrows turn pages here instead of also moving the focus ring.
        pageKeys = World.AddPhaseHandler(FrameSlot.UIInput, ReadPageKeys, SlotPosition.Before);

    protected override void OnDisable()
    {
        pageKeys?.Dispose();
        pageKeys = null;
    }

    /// <summary>Left and Right (and the pad's shoulder buttons) turn one page; the key is then ours until it is let go.</summary>
    private void ReadPageKeys()
    {
        if (!IsActiveAndEnabled)
            return;
        var input = World.Input;
        if (input.GetKeyDown(Key.Right) || input.GetPadButtonDown(PadButton.RightShoulder))
        {
            input.TakeKey(Key.Right);
            input.TakePadButton(PadButton.RightShoulder);
            KeepFocusedSlot();
            TurnPage(1);
        }
        else if (input.GetKeyDown(Key.Left) || input.GetPadButtonDown(PadButton.LeftShoulder))
        {
            input.TakeKey(Key.Left);
            input.TakePadButton(PadButton.LeftShoulder);
            KeepFocusedSlot();
            TurnPage(-1);
        }
    }

    // A page turned from the keys or the pad with a tile focused: the focus goes to the same
    // place on the new page once it has snapped in, instead of vanishing with the old page.
    private void KeepFocusedSlot()
    {
        var focus = UISystem.For(World).Focus;
        focusedSlot = -1;
        if (!focus.Visible || focus.Focused?.GetComponent<ShopBottleItemView>() is not { } item)
            return;
        foreach (var view in GetComponentsInChildren<DynamicBuyGroupListView>())
        {
            for (int i = 0; i < view.BottleItems.Count; i++)
            {
                if (view.BottleItems[i] == item)
                    focusedSlot = i;
            }
        }
    }

    private void FocusSlotOn(DynamicBuyGroupListView view)
    {
        int slot = focusedSlot;
        focusedSlot = -1;
        if (slot < 0 || view.BottleItems.Count == 0)
            return;
        var item = view.BottleItems[Math.Min(slot, view.BottleItems.Count - 1)];
        if (item.GetComponent<UIButton>() is { } button)
            UISystem.For(World).Focus.Focus(button);
    }

    /// <summary>
    /// Rebuilds the pages from the gem and video bottles, in catalogue order, and shows the first.
    /// The premium bottles, which every player owns, get a last page of their own when there are
    /// any, so that they can be chosen like the others.
    /// </summary>
    public void UpdateList(List<BottleData> forCurrencyBottleDataList, List<BottleData> forAdsBottleDataList, List<BottleData>? premiumBottleDataList = null)
    {
        foreach (var page in curItemsData)
            page.onRefresh = null;
        curItemsData.Clear();
        curItemsData.Add(Page(EBottleGroupType.ForCurrency, forCurrencyBottleDataList.Take(PageSize)));
        curItemsData.Add(Page(EBottleGroupType.ForCurrency, forCurrencyBottleDataList.Skip(PageSize).Take(PageSize)));
        curItemsData.Add(Page(EBottleGroupType.ForAds, forAdsBottleDataList));
        if (premiumBottleDataList is { Count: > 0 })
            curItemsData.Add(Page(EBottleGroupType.Premium, premiumBottleDataList));
        if (scroller is not null && scroller.DataSource == this)
            scroller.ReloadData(0f);
        currentCellIndsex = 0;
        UpdatePageDots();
        UpdateTitle(EBottleGroupType.ForCurrency);
        currentBottleGroupType = EBottleGroupType.ForCurrency;
        onScrolled?.Invoke(EBottleGroupType.ForCurrency);
    }

    /// <summary>Moves the list one page on (positive) or back (negative); the page dots follow once it settles.</summary>
    public void TurnPage(int direction) => scroller?.TurnPage(direction);

    public void OnScroll(UIPointerEventData eventData) => scroller?.OnScroll(eventData);

    /// <summary>A random locked bottle of the page showing that is not a social-page bottle, or the default bottle when none is left.</summary>
    public EBottleType GetRandomBottleForUnlock()
    {
        var candidates = Candidates();
        if (candidates.Count == 0)
            return EBottleType.BottleDefault;
        return candidates[World.Random.Range(0, candidates.Count)].bottleType;
    }

    /// <summary>Whether the page showing is a gem page with a bottle left for the random unlock.</summary>
    public bool CanGetRandomBottleForUnlock()
    {
        if (CurrentPageData is not { } page || page.bottleGroupType != EBottleGroupType.ForCurrency)
            return false;
        return Candidates().Count > 0;
    }

    /// <summary>Asks every page to refresh that bottle's tile (only a page in view has a listener).</summary>
    public void UpdateBottle(EBottleType bottleType)
    {
        foreach (var page in curItemsData)
            page.Refresh(bottleType);
    }

    public void ScrollerSnappedDelegate(PagedScroller scroller, int cellIndex, int dataIndex, ScrollerCellView cellView)
    {
        if (cellView is not DynamicBuyGroupListView view || view.BuyGroupListData is not { } page)
            return;
        var group = page.bottleGroupType;
        currentBottleGroupType = group;
        currentCellIndsex = view.cellIndex;
        FocusSlotOn(view);
        UpdatePageDots();
        UpdateTitle(group);
        onScrolled?.Invoke(group);
    }

    public int GetNumberOfCells(PagedScroller scroller) => curItemsData.Count;

    public float GetCellViewSize(PagedScroller scroller, int dataIndex) => cellSize;

    public ScrollerCellView GetCellView(PagedScroller scroller, int dataIndex, int cellIndex)
    {
        var template = cellTemplate ?? throw new InvalidOperationException($"{nameof(DynamicBuyItemsListPanel)}: the page template has no {nameof(DynamicBuyGroupListView)}.");
        var cell = scroller.GetCellView(template);
        cell.GameObject.Name = "Cell " + dataIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
        cell.UpdateByData(curItemsData[dataIndex]);
        cell.onBottleClick = OnBottleClick;
        return cell;
    }

    private void OnBottleClick(BottleData bottleData)
    {
        World.Log.Info($"[DynamicBuyItemsListPanel::OnBottleClick] {bottleData.bottleType} {bottleData.groupType}");
        if (onBottleClick is null)
        {
            World.Log.Warning("[DynamicBuyItemsListPanel::OnBottleClick] nobody listens to the bottle taps");
            return;
        }
        onBottleClick(bottleData);
    }

    private DynamicBuyGroupListData? CurrentPageData =>
        currentCellIndsex >= 0 && currentCellIndsex < curItemsData.Count ? curItemsData[currentCellIndsex] : null;

    // Locked bottles of the page showing that the random unlock may draw, in page order.
    private List<BottleData> Candidates()
    {
        var found = new List<BottleData>();
        if (CurrentPageData is not { } page)
            return found;
        var data = GameData.Instance;
        foreach (var bottle in page.BottleDataList)
        {
            if (!data.IsBottleUnlocked(bottle.bottleType) && !bottle.isInstagram)
                found.Add(bottle);
        }
        return found;
    }

    private static DynamicBuyGroupListData Page(EBottleGroupType group, IEnumerable<BottleData> bottles) =>
        new() { bottleGroupType = group, BottleDataList = bottles.ToList() };

    private void UpdatePageDots()
    {
        for (int i = 0; i < scrollPageDots.Count; i++)
        {
            var dot = scrollPageDots[i];
            if (dot is not null)
                dot.color = dot.color with { A = i == currentCellIndsex ? 1f : DimDotAlpha };
        }
    }

    private void UpdateTitle(EBottleGroupType group)
    {
        var title = titlesData.FirstOrDefault(t => t.bottleGroupType == group);
        if (title is null)
            return;
        if (listTitleImage is not null)
            listTitleImage.color = title.color;
        if (listTitleText is not null)
        {
            listTitleText.color = title.textColor;
            listTitleText.Text = title.titleStr;
        }
    }
}
