using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.UI;

namespace Upright.Engine.Ads;

/// <summary>
/// Grows a part of an ad evenly with a measure of the window (or of the rectangle above).
/// The part's offsets and sizes are written for a window whose <see cref="basis"/> measures
/// <see cref="reference"/> pixels; along an axis where its anchors differ it still spans
/// them, its size delta then being an inset in those units. Parts that scale nest.
/// In content: <c>{"type": "AdScaler", "fields": {"basis": "ShortSide", "reference": 540}}</c>.
/// </summary>
public sealed class AdScaler : Component
{
    [Designer] public AdScaleBasis basis = AdScaleBasis.ShortSide;
    [Designer] public float reference = 540f;

    private Vector2 designedPosition;
    private Vector2 designedSize;
    private bool captured;

    /// <summary>
    /// Scales and places the part in a window of <paramref name="width"/> × <paramref name="height"/>
    /// pixels, below a parent of <paramref name="parentSize"/> (its own units) drawn at
    /// <paramref name="parentPixels"/> pixels a unit.
    /// </summary>
    public void Apply(float width, float height, Vector2 parentSize, float parentPixels)
    {
        if (GetComponent<UIRect>() is not { } rect)
            return;
        if (!captured)
        {
            designedPosition = rect.anchoredPosition;
            designedSize = rect.sizeDelta;
            captured = true;
        }
        float measure = basis switch
        {
            AdScaleBasis.VideoText => MathF.Min(width, height * 0.6f),
            AdScaleBasis.RewardCard => MathF.Min(width * 0.78f, 440f),
            AdScaleBasis.Width => width,
            AdScaleBasis.Height => height,
            AdScaleBasis.ParentWidth => parentSize.X * parentPixels,
            _ => MathF.Min(width, height),
        };
        float pixels = reference > 0f ? measure / reference : 1f;
        float s = pixels / (parentPixels > 0f ? parentPixels : 1f);
        if (!(s > 0f) || !float.IsFinite(s))
            s = 1f;
        Transform.LocalScale = new Vector3(s, s, 1f);
        rect.anchoredPosition = designedPosition * s;
        var span = rect.anchorMax - rect.anchorMin;
        rect.sizeDelta = new Vector2(Axis(span.X, parentSize.X, designedSize.X, s), Axis(span.Y, parentSize.Y, designedSize.Y, s));
    }

    // Where the anchors differ, the stretched part is divided back by the scale, so the drawn part spans the anchors less the inset.
    private static float Axis(float span, float parent, float designed, float s) =>
        span == 0f ? designed : (span * parent + designed * s) / s - span * parent;
}
