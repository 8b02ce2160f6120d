using Upright.Engine.Core;
using Upright.Engine.UI;

namespace Upright.Engine.Ads;

/// <summary>
/// Shows how far an ad has come: the fill of the image on this object when it has a fill
/// method (a ring), else the share of its parent's width the rectangle spans from the left
/// (a bar, hidden at 0). In content: <c>{"type": "AdProgress", "fields": {"measure": "CountdownLeft"}}</c>.
/// </summary>
public sealed class AdProgress : Component
{
    [Designer] public AdMeasure measure = AdMeasure.Countdown;

    public void Apply(in AdState state)
    {
        float v = measure switch
        {
            AdMeasure.CloseDelay => state.CloseShare,
            AdMeasure.CountdownLeft => 1f - state.Progress,
            _ => state.Progress,
        };
        v = Math.Clamp(float.IsNaN(v) ? 0f : v, 0f, 1f);
        if (GetComponent<UIImage>() is { FillMethod: not FillMethod.None } image)
        {
            image.FillAmount = v;
            return;
        }
        if (GetComponent<UIRect>() is { } rect)
            rect.anchorMax = rect.anchorMax with { X = rect.anchorMin.X + v * (1f - rect.anchorMin.X) };
        if (GetComponent<UIGraphic>() is { } graphic)
            graphic.Enabled = v > 0f;
    }
}
