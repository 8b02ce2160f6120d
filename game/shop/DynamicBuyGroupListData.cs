using Upright.Game.Data;

namespace Upright.Game.Shop;

/// <summary>One shop page: its group and its bottles, and the one page view that listens to it, if any.</summary>
public sealed class DynamicBuyGroupListData
{
    public EBottleGroupType bottleGroupType;

    /// <summary>Set by the page view that shows this page now; at most one listens at a time.</summary>
    public Action<EBottleType>? onRefresh;

    public List<BottleData> BottleDataList { get; set; } = [];

    /// <summary>Asks the view showing this page, if one does, to refresh that bottle's tile.</summary>
    public void Refresh(EBottleType bottleType) => onRefresh?.Invoke(bottleType);
}
