/*
 * Keeps one on/off value and mirrors it in the visibility of two graphic trees. Taps and Submit
 * flip it through IsOn, which tells listeners; SetIsOnWithoutNotify takes the same path through
 * Set but stops short of them.
 */
using Upright.Engine.Core;

namespace Upright.Engine.UI;

/// <summary>An on/off control. <see cref="graphic"/> (and what lies under it) shows while on, <see cref="offGraphic"/> while off.</summary>
public sealed class UIToggle : UISelectable, IPointerClickHandler
{
    [Designer] public bool isOn;
    [Designer] public UIGraphic? graphic;
    [Designer] public UIGraphic? offGraphic;
    [Designer, UIEventValue(typeof(bool))] public List<UIEventBinding> onValueChanged = new();

    public event Action<bool>? ValueChanged;

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(UIPointerEventData eventData) => Submit();

    public override bool Submit()
    {
        if (!IsInteractable())
            return false;
        IsOn = !isOn;
        return true;
    }

    protected override void Awake() => ShowState();

    private void Set(bool value, bool notify)
    {
        if (isOn == value)
        {
            // An unchanged value still refreshes the graphics, which may have been reassigned
            // since, but raises no event.
            ShowState();
            return;
        }
        isOn = value;
        ShowState();
        if (!notify)
            return;
        // Field and graphics are already current here. Code handlers run before the designer's
        // bindings; if one sets IsOn again, the bindings left to run receive that newer value.
        ValueChanged?.Invoke(isOn);
        UIEventBindings.Invoke(this, nameof(onValueChanged), onValueChanged, isOn);
    }

    /// <summary>Shows the graphic of the current state with everything drawn below it, and hides the other.</summary>
    internal void ShowState()
    {
        SetVisibility(graphic, isOn ? 1f : 0f);
        SetVisibility(offGraphic, isOn ? 0f : 1f);
    }

    private static void SetVisibility(UIGraphic? g, float visibility)
    {
        if (g is null)
            return;
        g.visibility = visibility;
        if (g.Transform.ChildCount == 0)
            return;
        // Overwrites each descendant's own visibility, a nested toggle's graphics included;
        // inactive ones are set too, so they are right once activated.
        foreach (var child in g.GetComponentsInChildren<UIGraphic>(includeInactive: true))
            child.visibility = visibility;
    }
}
