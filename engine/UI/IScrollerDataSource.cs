namespace Upright.Engine.UI;

/// <summary>What a <see cref="PagedScroller"/> shows: how many cells, how wide each is, and a view for each.</summary>
public interface IScrollerDataSource
{
    int GetNumberOfCells(PagedScroller scroller);

    /// <summary>Width of a cell along the list, in the scroller's units.</summary>
    float GetCellViewSize(PagedScroller scroller, int dataIndex);

    /// <summary>
    /// A view bound to <paramref name="dataIndex"/>; get it with <see cref="PagedScroller.GetCellView"/>
    /// so that views leaving the screen are reused.
    /// </summary>
    ScrollerCellView GetCellView(PagedScroller scroller, int dataIndex, int cellIndex);
}
