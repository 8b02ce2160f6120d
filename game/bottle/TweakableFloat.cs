using System.Globalization;
using R3;
using Upright.Engine.Core;
using Upright.Engine.UI;

namespace Upright.Game.Bottle;

/// <summary>
/// One slider of the tuning overlay: a named value between a minimum and a maximum that
/// is kept in the prefs store under "pp" + its name, so a tuned value is there again at
/// the next launch. With nothing stored it starts at its minimum.
/// </summary>
public sealed class TweakableFloat : Component
{
    public const string KeyPrefix = "pp";

    [Designer] public UISlider? slider;
    [Designer] public UIText? label;
    [Designer] public UIText? value;
    [Designer] public float minValue;
    [Designer] public float maxValue = 1f;
    [Designer] public string nameParam = "";

    private bool loaded;

    /// <summary>The current value; subscribers get it at once and then every change.</summary>
    public ReactiveProperty<float> FloatValue { get; } = new(0f);

    public string PrefsKey => KeyPrefix + nameParam;

    /// <summary>Whether the stored value has been read (on the first frame, or when the overlay asks first).</summary>
    public bool IsLoaded => loaded;

    protected override void Start() => EnsureLoaded();

    protected override void OnDestroy()
    {
        if (slider is not null)
            slider.ValueChanged -= OnValueChanged;
        FloatValue.Dispose();
    }

    /// <summary>Reads the stored value into the slider, once; later calls do nothing.</summary>
    public void EnsureLoaded()
    {
        if (loaded)
            return;
        loaded = true;
        float a = World.Prefs.GetFloat(PrefsKey, minValue);
        if (slider is not null)
        {
            slider.MinValue = minValue;
            slider.MaxValue = maxValue;
            slider.SetValueWithoutNotify(a);
            // A value stored under an older, wider range comes back inside this one.
            a = slider.Value;
            slider.ValueChanged += OnValueChanged;
        }
        if (label is not null)
            label.Text = nameParam;
        OnValueChanged(a);
    }

    /// <summary>Takes <paramref name="v"/> as the current value and shows it, without storing it.</summary>
    public void TakeValue(float v)
    {
        FloatValue.Value = v;
        slider?.SetValueWithoutNotify(v);
        if (value is not null)
            value.Text = Format(v);
    }

    /// <summary>The value as the overlay shows it: rounded down to three decimals.</summary>
    public static string Format(float v) => (MathF.Floor(v * 1000f) / 1000f).ToString(CultureInfo.InvariantCulture);

    private void OnValueChanged(float v)
    {
        FloatValue.Value = v;
        if (value is not null)
            value.Text = Format(v);
        var prefs = World.Prefs;
        prefs.SetFloat(PrefsKey, v);
        prefs.Save();
    }
}
