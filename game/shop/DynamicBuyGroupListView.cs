using Upright.Engine.Core;
using Upright.Engine.UI;
using Upright.Game.Data;

namespace Upright.Game.Shop;

/// <summary>
/// A page cell of the shop's list: one tile per bottle of the page it is bound to. The list
/// hands cells from page to page as they scroll out of sight, so a bind lets go of the old
/// page and builds every tile anew.
/// </summary>
public sealed class DynamicBuyGroupListView : ScrollerCellView
{
    [Designer] public Transform? bottlesRoot;
    [Designer] public GameObject? bottleItemViewTemplate;

    public Action<BottleData>? onBottleClick;

    private DynamicBuyGroupListData? buyGroupListData;
    private readonly List<ShopBottleItemView> bottleItems = new();

    public DynamicBuyGroupListData? BuyGroupListData => buyGroupListData;

    public IReadOnlyList<ShopBottleItemView> BottleItems => bottleItems;

    public override void RefreshCellView()
    {
        if (buyGroupListData is null)
            return;
        buyGroupListData.onRefresh = OnDataRefreshed;
        foreach (var item in bottleItems)
            World.Destroy(item.GameObject);
        bottleItems.Clear();
        if (bottlesRoot is null || bottleItemViewTemplate is null)
            return;
        foreach (var bottle in buyGroupListData.BottleDataList)
        {
            var copy = World.Instantiate(bottleItemViewTemplate, bottlesRoot, keepWorld: false);
            var item = copy.GetComponent<ShopBottleItemView>();
            if (item is null)
            {
                World.Log.Error($"[DynamicBuyGroupListView::RefreshCellView] \"{bottleItemViewTemplate.Name}\" has no {nameof(ShopBottleItemView)}");
                World.Destroy(copy);
                return;
            }
            item.Init(bottle);
            item.onClick = OnBottleItemClick;
            bottleItems.Add(item);
        }
    }

    /// <summary>Shows another page: the page shown before stops reaching this view.</summary>
    public void UpdateByData(DynamicBuyGroupListData data)
    {
        if (buyGroupListData is not null && buyGroupListData.onRefresh == OnDataRefreshed)
            buyGroupListData.onRefresh = null;
        buyGroupListData = data;
        bottlesRoot?.GameObject.SetActive(true);
        RefreshCellView();
    }

    public void OnBottleItemClick(BottleData bottleData) => onBottleClick?.Invoke(bottleData);

    public void OnDataRefreshed(EBottleType bottleType)
    {
        foreach (var item in bottleItems)
        {
            if (item.BottleData?.bottleType == bottleType)
            {
                item.UpdateView(false);
                return;
            }
        }
    }
}
