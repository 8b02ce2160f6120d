/*
 * Shows one page's colour, icon and number, skipping any part whose reference is not set.
 */
using Upright.Engine.Core;
using Upright.Engine.UI;

namespace Upright.Tools.Gallery;

/// <summary>One page of the gallery's paged list.</summary>
public sealed class GalleryPageView : ScrollerCellView
{
    [Designer] public UIImage? card;
    [Designer] public UIImage? icon;
    [Designer] public UIText? title;

    public void Bind(int index, Color color, string sprite)
    {
        if (card is not null)
            card.color = color;
        if (icon is not null)
            icon.sprite = sprite;
        // Indexes start at 0 but titles at 1, so index 0 reads "Page 1".
        if (title is not null)
            title.text = $"Page {index + 1}";
    }
}
