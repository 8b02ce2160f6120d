namespace Upright.Engine.UI;

/// <summary>The scroller came to rest on a cell.</summary>
public delegate void ScrollerSnappedHandler(PagedScroller scroller, int cellIndex, int dataIndex, ScrollerCellView cellView);
