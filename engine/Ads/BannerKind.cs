namespace Upright.Engine.Ads;

public enum BannerKind
{
    /// <summary>320 × 50, centred.</summary>
    Standard,

    /// <summary>As wide as the window; 32, 50 or 90 pixels tall by the window's height.</summary>
    Smart,

    /// <summary>As wide as the window; its height follows the width, 50 to 90 pixels.</summary>
    Adaptive,
}
