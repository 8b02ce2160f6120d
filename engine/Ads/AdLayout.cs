using System.Numerics;

namespace Upright.Engine.Ads;

/// <summary>
/// Where the ads sit in a window of a given size, in window pixels. Input and
/// drawing both use these, so a tap lands where the button is drawn.
/// </summary>
public static class AdLayout
{
    public const int StandardWidth = 320;
    public const int StandardHeight = 50;

    // A smart banner reaches its tallest, 90, from a window this wide.
    private const int SmartTallest = 90;
    private const int SmartTallestFromWidth = 540;

    /// <summary>Height of a banner of <paramref name="kind"/> in a window of this size.</summary>
    public static int BannerHeight(BannerKind kind, int width, int height) => kind switch
    {
        // The phone networks' smart sizes (32 on short screens, 50 on phones, 90 on tablets), no
        // taller than a 540-wide window's 90: the strip is laid out at one height, so a tall banner
        // in a narrow window would leave its title a few letters and an ellipsis.
        BannerKind.Smart => Math.Min(height <= 400 ? 32 : height <= 720 ? 50 : 90, Math.Max(32, width * SmartTallest / SmartTallestFromWidth)),
        BannerKind.Adaptive => Math.Min(Math.Clamp((int)MathF.Round(width / 6.4f), 50, 90), Math.Max(32, (int)(height * 0.15f))),
        _ => StandardHeight,
    };

    public static AdRect Banner(BannerPosition position, BannerKind kind, int width, int height)
    {
        float w = kind == BannerKind.Standard ? Math.Min(StandardWidth, width) : width;
        float h = Math.Min(BannerHeight(kind, width, height), height);
        float x = (width - w) / 2f;
        float y = position == BannerPosition.Top ? 0f : height - h;
        return new AdRect(MathF.Round(x), y, w, h);
    }

    /// <summary>A banner of a fixed size (a direct request), centred at the top or bottom.</summary>
    public static AdRect Banner(BannerPosition position, int bannerWidth, int bannerHeight, int width, int height)
    {
        float w = Math.Min(bannerWidth, width);
        float h = Math.Min(bannerHeight, height);
        float y = position == BannerPosition.Top ? 0f : height - h;
        return new AdRect(MathF.Round((width - w) / 2f), y, w, h);
    }

    public static float Margin(int width, int height) => MathF.Round(Math.Min(width, height) * 0.06f);

    /// <summary>The interstitial's card: portrait, centred, as large as the window allows.</summary>
    public static AdRect Card(int width, int height)
    {
        float m = Margin(width, height);
        float w = Math.Min(Math.Min(width - 2 * m, 520f), (height - 2 * m) / 1.5f);
        float h = Math.Min(height - 2 * m, w * 1.5f);
        w = Math.Max(w, 1f);
        h = Math.Max(h, 1f);
        return new AdRect(MathF.Round((width - w) / 2f), MathF.Round((height - h) / 2f), MathF.Round(w), MathF.Round(h));
    }

    /// <summary>The close button of a full-screen ad.</summary>
    public static AdCircle CloseButton(AdKind kind, int width, int height)
    {
        if (kind == AdKind.Interstitial)
        {
            var card = Card(width, height);
            float r = Math.Max(14f, MathF.Round(card.Width * 0.045f));
            float inset = MathF.Round(r * 0.6f);
            return new AdCircle(new Vector2(card.Right - r - inset, card.Y + r + inset), r);
        }
        float rr = Math.Max(16f, MathF.Round(Math.Min(width, height) * 0.04f));
        float edge = rr + MathF.Round(Margin(width, height) * 0.5f);
        return new AdCircle(new Vector2(width - edge, edge), rr);
    }

    /// <summary>The countdown ring of a rewarded video, mirroring the close button.</summary>
    public static AdCircle CountdownRing(int width, int height)
    {
        var close = CloseButton(AdKind.RewardedVideo, width, height);
        return new AdCircle(new Vector2(width - close.Centre.X, close.Centre.Y), close.Radius);
    }
}
