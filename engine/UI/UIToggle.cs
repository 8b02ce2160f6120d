using Upright.Engine.Core;

namespace Upright.Engine.UI;

/// <summary>An on/off control. <see cref="graphic"/> shows while on, <see cref="offGraphic"/> while off.</summary>
public sealed class UIToggle : UISelectable, IPointerClickHandler
{
    [Designer] public bool isOn;
    [Designer] public UIGraphic? graphic;
    [Designer] public UIGraphic? offGraphic;
    [Designer] public List<UIEventBinding> onValueChanged = new();

    public event Action<bool>? ValueChanged;

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(UIPointerEventData eventData)
    {
        if (IsInteractable())
            IsOn = !isOn;
    }

    protected internal override void Awake() => ShowState();

    private void Set(bool value, bool notify)
    {
        if (isOn == value)
        {
            ShowState();
            return;
        }
        isOn = value;
        ShowState();
        if (!notify)
            return;
        ValueChanged?.Invoke(isOn);
        UIEventBindings.Invoke(this, nameof(onValueChanged), onValueChanged, isOn);
    }

    internal void ShowState()
    {
        if (graphic is not null)
            graphic.visibility = isOn ? 1f : 0f;
        if (offGraphic is not null)
            offGraphic.visibility = isOn ? 0f : 1f;
    }
}
