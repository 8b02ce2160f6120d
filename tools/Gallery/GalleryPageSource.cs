/*
 * Supplies the paged list with its cell count, sizes and views, and lights the dot of the page it
 * has snapped to. Start connects it to the scroller, so the scroller must be assigned before Start
 * runs.
 */
using Upright.Engine.Core;
using Upright.Engine.UI;

namespace Upright.Tools.Gallery;

/// <summary>Feeds the gallery's paged list: a few coloured pages, and keeps the page dots in step.</summary>
public sealed class GalleryPageSource : Component, IScrollerDataSource
{
    [Designer] public PagedScroller? scroller;
    [Designer] public GalleryPageView? pageTemplate;
    [Designer] public List<UIImage> dots = new();
    [Designer] public int pageCount = 4;

    private static readonly Color[] Colors =
    [
        Color.Hex("#3f8efc"), Color.Hex("#f25f5c"), Color.Hex("#43aa8b"), Color.Hex("#f9a03f"),
    ];

    private static readonly string[] Icons = [SpriteShapes.Gem, SpriteShapes.Star, SpriteShapes.Crown, SpriteShapes.Gift];

    protected override void Start()
    {
        if (scroller is null)
            return;
        scroller.DataSource = this;
        scroller.Snapped += (_, _, dataIndex, _) => ShowDot(dataIndex);
        // Lights the first dot straight away, without waiting for a snap.
        ShowDot(0);
    }

    public int GetNumberOfCells(PagedScroller s) => pageCount;

    /// <summary>
    /// A cell as long as the viewport makes each page fill it.
    /// </summary>
    public float GetCellViewSize(PagedScroller s, int dataIndex) => s.ViewportSize;

    public ScrollerCellView GetCellView(PagedScroller s, int dataIndex, int cellIndex)
    {
        var view = s.GetCellView(pageTemplate!);
        view.GameObject.Name = "Page " + dataIndex;
        // Colours and icons repeat after four: index 5 takes entry 1 of both lists.
        view.Bind(dataIndex, Colors[dataIndex % Colors.Length], Icons[dataIndex % Icons.Length]);
        return view;
    }

    private void ShowDot(int index)
    {
        for (int i = 0; i < dots.Count; i++)
            dots[i].color = dots[i].color.WithAlpha(i == index ? 1f : 0.35f);
    }
}
