namespace Upright.Engine.UI;

/// <summary>The pointer went down over this element (or a child that does not handle it itself).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(UIPointerEventData eventData);
}
