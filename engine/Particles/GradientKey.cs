using Upright.Engine.Core;

namespace Upright.Engine.Particles;

/// <summary>
/// A colour at a fraction of a particle's life; between keys the colour blends.
/// In content: <c>{"time": 0.8, "color": "#ffffffff"}</c>.
/// </summary>
[Serializable]
public sealed class GradientKey
{
    /// <summary>Fraction of the life, 0 to 1.</summary>
    [Designer] public float time;
    [Designer] public Color color = Color.White;

    public GradientKey()
    {
    }

    public GradientKey(float time, Color color)
    {
        this.time = time;
        this.color = color;
    }

    /// <summary>The colour of sorted <paramref name="keys"/> at <paramref name="t"/>; white without keys.</summary>
    public static Color Evaluate(GradientKey[]? keys, float t)
    {
        if (keys is null || keys.Length == 0)
            return Color.White;
        if (!(t > keys[0].time))
            return keys[0].color;
        for (int i = 1; i < keys.Length; i++)
        {
            var b = keys[i];
            if (t <= b.time)
            {
                var a = keys[i - 1];
                float span = b.time - a.time;
                return span > 0f ? Color.Lerp(a.color, b.color, (t - a.time) / span) : b.color;
            }
        }
        return keys[^1].color;
    }
}
