using System.Numerics;
using Upright.Engine.Core;

namespace Upright.Engine.UI;

/// <summary>
/// Base of the controls: whether it reacts, and how it looks pressed and disabled.
/// A control that does not react still blocks the pointer like any other element
/// (it swallows the tap) but does nothing with it.
/// </summary>
public abstract class UISelectable : Component
{
    [Designer] public bool interactable = true;
    [Designer] public SelectionTransition transition = SelectionTransition.TintAndScale;

    /// <summary>The graphic that takes the state colours; the control's own graphic when empty.</summary>
    [Designer] public UIGraphic? targetGraphic;
    [Designer] public Color normalColor = Color.White;
    [Designer] public Color pressedColor = new(0.8f, 0.8f, 0.8f);
    [Designer] public Color disabledColor = new(0.72f, 0.72f, 0.72f, 0.55f);
    [Designer] public float pressedScale = 0.94f;

    /// <summary>Seconds a state change takes to show.</summary>
    [Designer] public float fadeDuration = 0.08f;

    /// <summary>Keys and the pad can move the focus here.</summary>
    [Designer] public bool navigable = true;

    /// <summary>Takes the focus when a screen comes up with it (the screen's main button).</summary>
    [Designer] public bool focusFirst;

    private Color currentTint = Color.White;
    private Color fromTint = Color.White;
    private Color toTint = Color.White;
    private float currentScale = 1f;
    private float fromScale = 1f;
    private float toScale = 1f;
    private float fadeTime;
    private bool visualsStarted;

    /// <summary>Held down by the pointer, with the pointer still over it.</summary>
    public bool IsPressed { get; internal set; }

    public bool Interactable
    {
        get => interactable;
        set => interactable = value;
    }

    /// <summary>Interactable here and in every canvas group above.</summary>
    public bool IsInteractable()
    {
        if (!interactable || !IsActiveAndEnabled)
            return false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var group = t.GameObject.GetComponent<CanvasGroup>();
            if (group is null || !group.Enabled)
                continue;
            if (!group.interactable)
                return false;
            if (group.ignoreParentGroups)
                break;
        }
        return true;
    }

    protected UIGraphic? Target => targetGraphic ?? GetComponent<UIGraphic>();

    /// <summary>Enter or the pad's A on the focused control: what a tap on it does. True when it did something.</summary>
    public virtual bool Submit() => false;

    /// <summary>Moves the state look a step towards the current state; the UI calls it once per layout.</summary>
    internal void UpdateVisuals(float deltaTime)
    {
        bool enabledNow = IsInteractable();
        bool tints = transition is SelectionTransition.Tint or SelectionTransition.TintAndScale;
        bool scales = transition is SelectionTransition.Scale or SelectionTransition.TintAndScale;
        Color wantTint;
        if (transition == SelectionTransition.None)
            wantTint = Color.White;
        else if (!enabledNow)
            wantTint = disabledColor;
        else if (tints)
            wantTint = IsPressed ? pressedColor : normalColor;
        else
            wantTint = Color.White;
        float wantScale = enabledNow && IsPressed && scales ? pressedScale : 1f;

        if (!visualsStarted || fadeDuration <= 0f)
        {
            visualsStarted = true;
            (fromTint, toTint, currentTint) = (wantTint, wantTint, wantTint);
            (fromScale, toScale, currentScale) = (wantScale, wantScale, wantScale);
            fadeTime = fadeDuration;
        }
        else
        {
            if (wantTint != toTint || wantScale != toScale)
            {
                // A new state starts its fade from whatever is showing now.
                (fromTint, toTint) = (currentTint, wantTint);
                (fromScale, toScale) = (currentScale, wantScale);
                fadeTime = 0f;
            }
            fadeTime += deltaTime;
            float k = Math.Clamp(fadeTime / fadeDuration, 0f, 1f);
            currentTint = Color.Lerp(fromTint, toTint, k);
            currentScale = float.Lerp(fromScale, toScale, k);
        }
        if (Target is { } g)
            g.stateTint = currentTint;
        if (GetComponent<UIRect>() is { } rect)
            rect.visualScale = new Vector2(currentScale, currentScale);
    }
}
