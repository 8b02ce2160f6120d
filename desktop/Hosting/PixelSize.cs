using System.Globalization;

namespace Upright.Desktop.Hosting;

/// <summary>A width and height in pixels, as the command line gives a window size (540x960).</summary>
public readonly record struct PixelSize(int Width, int Height)
{
    /// <summary>Reads WIDTHxHEIGHT (either x); null unless both sides are whole numbers within <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static PixelSize? TryParse(string text, int min, int max)
    {
        var parts = text.ToLowerInvariant().Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w >= min && h >= min && w <= max && h <= max)
            return new PixelSize(w, h);
        return null;
    }

    public override string ToString() => FormattableString.Invariant($"{Width}x{Height}");
}
