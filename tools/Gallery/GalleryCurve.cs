/*
 * Draws an easing curve as three strokes over a rounded frame. Populate adds the frame, then the
 * guides for 0 and 1 through Guide, then the sampled curve. Strokes keep their points in one list
 * shared through the context, and each command records only its start and count there.
 */
using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Tweening;
using Upright.Engine.UI;

namespace Upright.Tools.Gallery;

/// <summary>A small plot of one easing curve: frame, the 0 and 1 lines, and the curve.</summary>
public sealed class GalleryCurve : UIGraphic
{
    [Designer] public Ease easing = Ease.Linear;
    [Designer] public Color lineColor = new(1f, 0.8f, 0.3f);
    [Designer] public Color guideColor = new(1f, 1f, 1f, 0.18f);

    /// <summary>Plot range below 0 and above 1, so overshooting curves stay in the box.</summary>
    [Designer] public float margin = 0.42f;

    public GalleryCurve() => raycastTarget = false;

    protected override void Populate(UIDrawContext context)
    {
        var r = context.PixelRect;
        float span = 1f + 2f * margin;
        // Pixel y grows downwards, so values are measured up from YMax. With margin 0.42 the span
        // is 1.84: value 0 sits about 23% up the box and value 1 about 77%.
        float Y(float v) => r.YMax - (v + margin) / span * r.Height;
        var frame = context.Command(UIDrawKind.Rect, r, DrawColor);
        frame.Radius = MathF.Min(r.Width, r.Height) * 0.06f;
        context.Add(frame);

        Guide(context, r.X, Y(0f), r.XMax, Y(0f));
        Guide(context, r.X, Y(1f), r.XMax, Y(1f));

        const int samples = 64;
        var points = context.List.Points;
        var line = context.Command(UIDrawKind.Stroke, r, lineColor);
        line.Thickness = MathF.Max(1.5f, r.Height * 0.025f);
        // Must be read before this stroke's points are added, and nothing else may add points
        // until the count is taken.
        line.PointStart = points.Count;
        // The inclusive end gives 65 points, so both t = 0 and t = 1 are plotted.
        for (int i = 0; i <= samples; i++)
        {
            float t = i / (float)samples;
            float v = Easing.Evaluate(easing, t);
            points.Add(new Vector2(r.X + t * r.Width, Y(v)));
        }
        line.PointCount = points.Count - line.PointStart;
        context.Add(line);
    }

    private void Guide(UIDrawContext context, float x0, float y0, float x1, float y1)
    {
        var points = context.List.Points;
        var cmd = context.Command(UIDrawKind.Stroke, context.PixelRect, guideColor);
        cmd.Thickness = 1f;
        cmd.PointStart = points.Count;
        points.Add(new Vector2(x0, y0));
        points.Add(new Vector2(x1, y1));
        cmd.PointCount = 2;
        context.Add(cmd);
    }
}
