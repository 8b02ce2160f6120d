using Upright.Engine.Core;

namespace Upright.Engine.UI;

/// <summary>
/// The surface under the whole UI: it receives every press and tap that hits no other
/// element, anywhere on the screen (the topmost active backdrop wins when there are several).
/// Transparent unless given a colour; drawn where it sits in the hierarchy, so put it first.
/// </summary>
public sealed class UIBackdrop : UIGraphic, IPointerDownHandler, IPointerClickHandler
{
    [Designer] public List<UIEventBinding> onPointerDown = new();
    [Designer] public List<UIEventBinding> onClick = new();

    public UIBackdrop() => color = Color.Clear;

    public event Action<UIPointerEventData>? PointerDown;

    public event Action? Click;

    public void OnPointerDown(UIPointerEventData eventData)
    {
        PointerDown?.Invoke(eventData);
        UIEventBindings.Invoke(this, nameof(onPointerDown), onPointerDown);
    }

    public void OnPointerClick(UIPointerEventData eventData)
    {
        Click?.Invoke();
        UIEventBindings.Invoke(this, nameof(onClick), onClick);
    }

    protected override void Populate(UIDrawContext context)
    {
        var c = DrawColor;
        if (c.A > 0f)
            context.Add(context.Command(UIDrawKind.Rect, context.PixelRect, c));
    }
}
