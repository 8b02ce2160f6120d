using Upright.Engine.Core;

namespace Upright.Engine.Ads;

/// <summary>
/// Repaints a picture below it in other creative colours: a small bottle beside the camera
/// takes the accent where a bottle picture takes the icon colour.
/// In content: <c>{"type": "AdPalette", "fields": {"iconColor": "Accent", "iconDetail": "Fixed"}}</c>
/// (a fixed source keeps each tint's own fixed colour, white unless it says otherwise).
/// </summary>
public sealed class AdPalette : Component
{
    [Designer] public AdColorSource iconColor = AdColorSource.IconColor;
    [Designer] public AdColorSource iconDetail = AdColorSource.IconDetail;

    public AdColorSource Remap(AdColorSource source) => source switch
    {
        AdColorSource.IconColor => iconColor,
        AdColorSource.IconDetail => iconDetail,
        _ => source,
    };
}
