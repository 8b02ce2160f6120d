namespace Upright.Engine.UI;

/// <summary>The pointer moved during a drag begun on this element.</summary>
public interface IDragHandler
{
    void OnDrag(UIPointerEventData eventData);
}
