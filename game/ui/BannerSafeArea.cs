using Upright.Engine.Ads;
using Upright.Engine.Core;
using Upright.Engine.UI;

namespace Upright.Game.UI;

/// <summary>
/// Keeps its rectangle clear of the ad banner: the bottom edge is lifted by the banner's
/// height whenever one is up, so screens laid out inside never sit under it.
/// </summary>
public sealed class BannerSafeArea : Component
{
    private UIRect? rect;

    /// <summary>The bottom inset now applied, in layout units.</summary>
    public float Inset { get; private set; }

    protected override void Awake() => rect = GetComponent<UIRect>();

    protected override void LateUpdate()
    {
        if (rect is null)
            return;
        int pixels = World.GetService<AdService>()?.BannerHeightPixels ?? 0;
        float scale = rect.Canvas?.ScaleFactor ?? 0f;
        float inset = pixels > 0 && scale > 0f ? pixels / scale : 0f;
        if (inset == Inset)
            return;
        Inset = inset;
        rect.OffsetMin = rect.OffsetMin with { Y = inset };
    }
}
