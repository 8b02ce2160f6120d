using System.Globalization;
using Upright.Engine.Core;

namespace Upright.Engine.Rendering;

/// <summary>
/// A generated texture described by a few values, as content writes it:
/// <c>{"kind": "Wood", "seed": 3, "color": "#c08a52", "accent": "#7a4a26", "count": 5}</c>.
/// The same description always gives the same pixels, and every pattern tiles.
/// </summary>
[Serializable]
public sealed class TexturePattern
{
    [Designer] public TexturePatternKind kind = TexturePatternKind.Checker;

    /// <summary>Width and height in pixels.</summary>
    [Designer, Range(1, 4096)] public int size = 256;

    [Designer] public int seed;

    /// <summary>The main colour.</summary>
    [Designer] public Color color = Color.White;

    /// <summary>The second colour: grout, grain, bands, ornament.</summary>
    [Designer] public Color accent = new(0.6f, 0.6f, 0.6f);

    /// <summary>Repeats across the texture (cells, planks, tiles, bands, ornaments).</summary>
    [Designer] public int count = 4;

    /// <summary>Width of seams, grout or pinstripes as a fraction of one repeat.</summary>
    [Designer] public float line = 0.04f;

    /// <summary>How much cells, planks and paper vary in tone, 0 to 1.</summary>
    [Designer] public float variation = 0.15f;

    public const int MinSize = 8;
    public const int MaxSize = 1024;

    public int PixelSize => Math.Clamp(size, MinSize, MaxSize);

    /// <summary>Text that is equal for two patterns exactly when they give the same pixels.</summary>
    public string Key() => string.Create(CultureInfo.InvariantCulture,
        $"{kind}|{PixelSize}|{seed}|{color.ToHex()}|{accent.ToHex()}|{Math.Max(1, count)}|{line:R}|{variation:R}");

    public override string ToString() => $"TexturePattern({Key()})";
}
