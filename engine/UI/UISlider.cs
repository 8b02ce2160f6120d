/*
 * Turns pointer positions into a number within a range and shows that number by driving the
 * anchors of two child rectangles. Press and drag events convert the pointer to a fraction of the
 * track and go through NormalizedValue and Value into Set, which cleans, stores and notifies. The
 * layout callback works the other way, from the stored value to anchors, so a change shows at the
 * next layout. Pointer input relies on an earlier layout having given the track its canvas and
 * rectangle.
 */
using System.Numerics;
using Upright.Engine.Core;

namespace Upright.Engine.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/>, set by pressing or
/// dragging along the slider. <see cref="fillRect"/> stretches from the start to the value and
/// <see cref="handleRect"/> sits on it (their anchors are driven); the handle's parent is the
/// track the pointer is measured against, else the slider itself.
/// </summary>
public sealed class UISlider : UISelectable, IPointerDownHandler, IBeginDragHandler, IDragHandler, IImmediateDragHandler, IUILayoutController
{
    [Designer] public float minValue;
    [Designer] public float maxValue = 1f;
    [Designer] public bool wholeNumbers;
    [Designer] public float value;
    [Designer] public SliderDirection direction = SliderDirection.LeftToRight;
    [Designer] public UIRect? fillRect;
    [Designer] public UIRect? handleRect;
    [Designer, UIEventValue(typeof(float))] public List<UIEventBinding> onValueChanged = new();

    public event Action<float>? ValueChanged;

    /// <summary>
    /// The two limits may be given in either order; Math.Clamp throws when its minimum exceeds its
    /// maximum, so clamping uses these sorted ones.
    /// </summary>
    private float Low => MathF.Min(minValue, maxValue);

    private float High => MathF.Max(minValue, maxValue);

    public float Value
    {
        get => Clean(value);
        set => Set(value, notify: true);
    }

    /// <summary>Where the value lies between the minimum and the maximum, 0 to 1.</summary>
    public float NormalizedValue
    {
        get
        {
            // The range keeps its sign, so swapped limits run backwards: with minValue 10 and
            // maxValue 0, a value of 7.5 gives -2.5 / -10 = 0.25.
            float range = maxValue - minValue;
            return range == 0f ? 0f : Math.Clamp((Value - minValue) / range, 0f, 1f);
        }
        set => Value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    public float MinValue
    {
        get => minValue;
        set => ChangeRange(() => minValue = value);
    }

    public float MaxValue
    {
        get => maxValue;
        set => ChangeRange(() => maxValue = value);
    }

    /// <summary>Sliders keep their size when pressed; only the colour shows it.</summary>
    public UISlider() => transition = SelectionTransition.Tint;

    private void ChangeRange(Action change)
    {
        // Read under the old limits, before the change runs, so that a value moved by the new
        // limits is noticed. With 8 in 0 to 10, setting the maximum to 5 stores 5 and notifies;
        // widening the range again does not bring 8 back.
        float old = Value;
        change();
        float now = Value;
        value = now;
        if (now != old)
        {
            ValueChanged?.Invoke(now);
            UIEventBindings.Invoke(this, nameof(onValueChanged), onValueChanged, now);
        }
    }

    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    /// <summary>The value clamped to the range and rounded when whole numbers are asked for.</summary>
    private float Clean(float v)
    {
        // NaN would pass through Math.Clamp unchanged.
        if (float.IsNaN(v))
            v = Low;
        v = Math.Clamp(v, Low, High);
        if (wholeNumbers)
            v = MathF.Round(v, MidpointRounding.AwayFromZero);
        // Rounding can leave a range with fractional limits: in 0 to 2.5, 2.5 rounds to 3 and is
        // brought back to 2.5.
        return Math.Clamp(v, Low, High);
    }

    private void Set(float newValue, bool notify)
    {
        float clean = Clean(newValue);
        float old = Clean(value);
        // Stored before the events are raised, so handlers that read Value see the new one.
        value = clean;
        if (clean == old || !notify)
            return;
        ValueChanged?.Invoke(clean);
        UIEventBindings.Invoke(this, nameof(onValueChanged), onValueChanged, clean);
    }

    public void OnPointerDown(UIPointerEventData eventData)
    {
        if (IsInteractable())
            SetFromPointer(eventData.Position);
    }

    public void OnBeginDrag(UIPointerEventData eventData)
    {
        // The move that starts a drag brings no OnDrag call of its own, so its position is applied
        // here.
        if (IsInteractable())
            SetFromPointer(eventData.Position);
    }

    public void OnDrag(UIPointerEventData eventData)
    {
        if (IsInteractable())
            SetFromPointer(eventData.Position);
    }

    private void SetFromPointer(Vector2 screen)
    {
        var track = handleRect?.Transform.Parent?.GameObject.GetComponent<UIRect>()
                    ?? fillRect?.Transform.Parent?.GameObject.GetComponent<UIRect>()
                    ?? GetComponent<UIRect>();
        if (track?.Canvas is not { } canvas)
            return;
        // The local point is relative to the pivot, hence the subtraction of the track's minimum
        // below. On a track 200 wide with a centred pivot, x = 50 gives (50 + 100) / 200 = 0.75,
        // or 0.25 from right to left.
        var local = track.FromCanvas(canvas.ScreenToCanvas(screen));
        var r = track.Rect;
        bool horizontal = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        float t = horizontal
            ? (r.Width == 0 ? 0 : (local.X - r.XMin) / r.Width)
            : (r.Height == 0 ? 0 : (local.Y - r.YMin) / r.Height);
        if (direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom)
            t = 1f - t;
        NormalizedValue = Math.Clamp(t, 0f, 1f);
    }

    void IUILayoutController.BeforeChildrenLayout(UIRect self)
    {
        // Brings a directly assigned field into range without raising events.
        value = Clean(value);
        float t = NormalizedValue;
        bool reverse = direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        int axis = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
        if (fillRect is not null)
        {
            var min = fillRect.anchorMin;
            var max = fillRect.anchorMax;
            // Only the sliding axis is driven. At t = 0.25 the fill spans 0 to 0.25, or 0.75 to 1
            // when reversed. Children are laid out after this call, so they use these anchors in
            // the same pass.
            SetAxis(ref min, axis, reverse ? 1f - t : 0f);
            SetAxis(ref max, axis, reverse ? 1f : t);
            fillRect.anchorMin = min;
            fillRect.anchorMax = max;
        }
        if (handleRect is not null)
        {
            var min = handleRect.anchorMin;
            var max = handleRect.anchorMax;
            float at = reverse ? 1f - t : t;
            // Equal anchors on this axis make the handle's size there its own sizeDelta, whatever
            // the track's length.
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            handleRect.anchorMin = min;
            handleRect.anchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
            v.X = value;
        else
            v.Y = value;
    }
}
