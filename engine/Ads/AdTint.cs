using Upright.Engine.Core;
using Upright.Engine.UI;

namespace Upright.Engine.Ads;

/// <summary>
/// Colours the UI graphic on this object from the creative its ad shows: a creative colour
/// (or a fixed one), blended towards a second one by <see cref="mix"/>, then lightened
/// (<see cref="shade"/> above 1) or darkened (below 1), times <see cref="alpha"/>. With
/// <see cref="gradientEnd"/> it colours the end of the image's gradient instead.
/// In content: <c>{"type": "AdTint", "fields": {"color": "Background", "shade": 1.14}}</c>.
/// </summary>
public sealed class AdTint : Component
{
    private static readonly Color Ink = new(28 / 255f, 30 / 255f, 40 / 255f);

    [Designer] public AdColorSource color = AdColorSource.Accent;
    [Designer] public Color fixedColor = Color.White;
    [Designer] public AdColorSource mixWith = AdColorSource.Fixed;
    [Designer] public Color mixColor = Color.White;

    /// <summary>How far towards the second colour, 0 to 1.</summary>
    [Designer] public float mix;
    [Designer] public float shade = 1f;
    [Designer] public float alpha = 1f;
    [Designer] public bool gradientEnd;

    /// <summary>The colour for <paramref name="creative"/>, the creative's colours taken through <paramref name="palette"/>.</summary>
    public Color Resolve(AdCreative creative, AdPalette? palette)
    {
        var c = Source(color, fixedColor, creative, palette);
        if (mix > 0f)
            c = Color.Lerp(c, Source(mixWith, mixColor, creative, palette), Math.Clamp(mix, 0f, 1f));
        c = SpriteBuilder.Shade(c, shade);
        return c with { A = c.A * Math.Clamp(alpha, 0f, 1f) };
    }

    /// <summary>Sets the graphic's colour (or its image's gradient end).</summary>
    public void Apply(AdCreative creative, AdPalette? palette)
    {
        var c = Resolve(creative, palette);
        if (gradientEnd)
        {
            if (GetComponent<UIImage>() is { } image)
                image.gradientColor = c;
        }
        else if (GetComponent<UIGraphic>() is { } graphic)
        {
            graphic.Color = c;
        }
    }

    private static Color Source(AdColorSource source, Color fixedOne, AdCreative c, AdPalette? palette)
    {
        if (palette is not null)
            source = palette.Remap(source);
        return source switch
        {
            AdColorSource.Background => c.background,
            AdColorSource.BackgroundEnd => c.backgroundEnd,
            AdColorSource.Accent => c.accent,
            AdColorSource.Text => c.text,
            AdColorSource.IconColor => c.iconColor,
            AdColorSource.IconDetail => c.iconDetail,
            AdColorSource.OnAccent => Luminance(c.accent) > 0.55f ? Ink : Color.White,
            _ => fixedOne,
        };
    }

    private static float Luminance(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
}
