using System.Text;
using Upright.Engine.Core;

namespace Upright.Engine.Ads;

/// <summary>
/// Fills the text on this object from the ad it shows. Placeholders in <see cref="format"/>:
/// {title}, {tagline}, {action}, {advertiser}, {personalisation} ("personalised ad" or
/// "non-personalised ad") and {seconds} (whole seconds left on the countdown).
/// In content: <c>{"type": "AdText", "fields": {"format": "Reward in {seconds} s"}}</c>.
/// </summary>
public sealed class AdText : Component
{
    [Designer] public string format = "{title}";

    /// <summary>The text for these values.</summary>
    public string Format(AdCreative creative, string advertiser, bool personalised, int seconds)
    {
        if (format.IndexOf('{') < 0)
            return format;
        var b = new StringBuilder(format);
        b.Replace("{title}", creative.title)
            .Replace("{tagline}", creative.tagline)
            .Replace("{action}", creative.action)
            .Replace("{advertiser}", advertiser)
            .Replace("{personalisation}", personalised ? "personalised ad" : "non-personalised ad")
            .Replace("{seconds}", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return b.ToString();
    }

    /// <summary>Whether the text changes as the countdown runs.</summary>
    public bool Counts => format.Contains("{seconds}", StringComparison.Ordinal);
}
