using System.Numerics;
using Upright.Engine.Core;

namespace Upright.Engine.Tweening;

/// <summary>
/// A designer-drawn easing: keys of (progress, value), joined by a smooth
/// cubic through them (or straight lines). Before the first key the curve holds
/// the first value, after the last the last value. In content:
/// <c>{"keys": [[0, 0], [0.7, 1.15], [1, 1]]}</c>.
/// </summary>
public sealed class EaseCurve
{
    [Designer] private Vector2[] keys = [new(0, 0), new(1, 1)];
    [Designer] private bool smooth = true;

    // Sorted copy of the keys with their tangents, rebuilt when the key array is replaced.
    private Vector2[]? sortedFor;
    private Vector2[] sorted = [];
    private float[] tangents = [];

    public EaseCurve()
    {
    }

    public EaseCurve(bool smooth, params Vector2[] keys)
    {
        this.smooth = smooth;
        this.keys = keys;
    }

    public static EaseCurve Linear { get; } = new(false, new Vector2(0, 0), new Vector2(1, 1));

    public IReadOnlyList<Vector2> Keys => keys;

    public bool Smooth => smooth;

    public float Evaluate(float t)
    {
        Prepare();
        var k = sorted;
        if (k.Length == 0)
            return t;
        if (k.Length == 1 || !(t > k[0].X))
            return k[0].Y;
        if (t >= k[^1].X)
            return k[^1].Y;

        int hi = 1;
        while (k[hi].X < t)
            hi++;
        int lo = hi - 1;
        float span = k[hi].X - k[lo].X;
        if (span <= 0f)
            return k[hi].Y;
        float u = (t - k[lo].X) / span;
        if (!smooth)
            return k[lo].Y + (k[hi].Y - k[lo].Y) * u;

        // Cubic Hermite segment; tangents are slopes, so scale them by the segment width.
        float u2 = u * u, u3 = u2 * u;
        float h00 = 2f * u3 - 3f * u2 + 1f;
        float h10 = u3 - 2f * u2 + u;
        float h01 = -2f * u3 + 3f * u2;
        float h11 = u3 - u2;
        return h00 * k[lo].Y + h10 * span * tangents[lo] + h01 * k[hi].Y + h11 * span * tangents[hi];
    }

    private void Prepare()
    {
        if (ReferenceEquals(sortedFor, keys))
            return;
        var k = (keys ?? []).Where(p => float.IsFinite(p.X) && float.IsFinite(p.Y)).OrderBy(p => p.X).ToArray();
        var slopes = new float[k.Length];
        for (int i = 0; i < k.Length; i++)
        {
            // Slope through the neighbours; the end keys use their one neighbour.
            var a = k[Math.Max(0, i - 1)];
            var b = k[Math.Min(k.Length - 1, i + 1)];
            float dx = b.X - a.X;
            slopes[i] = dx > 0f ? (b.Y - a.Y) / dx : 0f;
        }
        sorted = k;
        tangents = slopes;
        sortedFor = keys;
    }
}
