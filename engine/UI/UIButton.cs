using Upright.Engine.Core;

namespace Upright.Engine.UI;

/// <summary>A control that raises <see cref="OnClick"/> and its content-bound calls when tapped.</summary>
public sealed class UIButton : UISelectable, IPointerClickHandler
{
    [Designer] public List<UIEventBinding> onClick = new();

    public event Action? OnClick;

    public void OnPointerClick(UIPointerEventData eventData) => Press();

    public override bool Submit() => Press();

    /// <summary>Acts as a tap: does nothing unless the button is interactable. True when it fired.</summary>
    public bool Press()
    {
        if (!IsInteractable())
            return false;
        UISystem.For(World).OnButtonPressed(this);
        OnClick?.Invoke();
        UIEventBindings.Invoke(this, nameof(onClick), onClick);
        return true;
    }

    /// <summary>Drops every listener added from code (the content-bound calls stay).</summary>
    public void RemoveAllListeners() => OnClick = null;
}
