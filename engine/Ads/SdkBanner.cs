/*
 * Adds placement and a hide switch to the loading inherited from SdkAd; visibility, creative and
 * rectangle are worked out at each read.
 */
namespace Upright.Engine.Ads;

/// <summary>A directly requested banner of a fixed size; it goes up once loaded unless hidden.</summary>
public sealed class SdkBanner : SdkAd
{
    /// <summary>
    /// Independent of loading: Hide before the ad arrives keeps it down once loaded, and Show needs
    /// no new request.
    /// </summary>
    private bool hidden;

    internal SdkBanner(AdService service, string adUnitId, AdSize size, BannerPosition position)
        : base(service, AdKind.Banner, "direct banner", adUnitId)
    {
        Size = size;
        Position = position;
    }

    public AdSize Size { get; }

    public BannerPosition Position { get; }

    public bool IsVisible => IsLoaded && !hidden && service.Mode != AdMode.Off;

    public AdCreative? Creative => IsLoaded ? Loader.Creative : null;

    public AdRect Rect => AdLayout.Banner(Position, Size.Width, Size.Height, service.World.Screen.Width, service.World.Screen.Height);

    public void Show() => hidden = false;

    public void Hide() => hidden = true;
}
