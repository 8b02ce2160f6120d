/*
 * Tells the layout at which screen edge a banner goes.
 */
namespace Upright.Engine.Ads;

public enum BannerPosition
{
    Top,
    Bottom,
}
