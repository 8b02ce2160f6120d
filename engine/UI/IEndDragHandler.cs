namespace Upright.Engine.UI;

/// <summary>The pointer came up after a drag begun on this element.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(UIPointerEventData eventData);
}
