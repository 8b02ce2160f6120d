namespace Upright.Engine.UI;

/// <summary>The pointer went down and came up on this element without a drag in between.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(UIPointerEventData eventData);
}
