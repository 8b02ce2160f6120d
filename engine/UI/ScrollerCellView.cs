using Upright.Engine.Core;

namespace Upright.Engine.UI;

/// <summary>
/// Base of the views a <see cref="PagedScroller"/> shows. A view is reused for other cells
/// once it scrolls out of sight, so it must show only what its last binding gave it.
/// </summary>
public class ScrollerCellView : Component
{
    /// <summary>Names the kind of view, for sources that use several templates.</summary>
    [Designer] public string cellIdentifier = "";

    /// <summary>The cell this view shows now.</summary>
    public int cellIndex = -1;

    /// <summary>The data item this view shows now.</summary>
    public int dataIndex = -1;

    /// <summary>In use by the scroller (false while waiting in the pool).</summary>
    public bool active;

    internal object? templateKey;

    public int CellIndex => cellIndex;

    public int DataIndex => dataIndex;

    /// <summary>Rebuilds what the view shows from its current data; called by <see cref="PagedScroller.RefreshActiveCellViews"/>.</summary>
    public virtual void RefreshCellView()
    {
    }
}
