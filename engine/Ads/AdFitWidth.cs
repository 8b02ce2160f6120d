using Upright.Engine.Core;
using Upright.Engine.UI;

namespace Upright.Engine.Ads;

/// <summary>
/// Makes this rectangle as wide as the words of a label inside it plus <see cref="padding"/>,
/// as a button fits its label; with <see cref="pushes"/>, that rectangle's right edge keeps
/// <see cref="gap"/> clear of this one while this one shows (a banner's text beside its button).
/// In content: <c>{"type": "AdFitWidth", "fields": {"label": {"ref": "...", "component": "UIText"}, "padding": 40}}</c>.
/// </summary>
public sealed class AdFitWidth : Component
{
    [Designer] public UIText? label;
    [Designer] public float padding;
    [Designer] public UIRect? pushes;
    [Designer] public float gap;

    private float pushedDesigned;
    private bool captured;

    /// <summary>Fits to the label as drawn at <paramref name="pixelsPerUnit"/>, measured the way the window's font draws it.</summary>
    public void Apply(ITextMeasurer measurer, float pixelsPerUnit)
    {
        if (GetComponent<UIRect>() is not { } rect || label is null)
            return;
        float ppu = pixelsPerUnit > 0f ? pixelsPerUnit : 1f;
        float width = measurer.MeasureWidth(label.Text, label.FontSize * ppu, label.bold) / ppu + padding;
        rect.sizeDelta = rect.sizeDelta with { X = width };
        if (pushes is null)
            return;
        if (!captured)
        {
            pushedDesigned = pushes.OffsetMax.X;
            captured = true;
        }
        float clear = GameObject.ActiveSelf ? width + gap : 0f;
        pushes.OffsetMax = pushes.OffsetMax with { X = pushedDesigned - clear };
    }
}
