namespace Upright.Engine.Ads;

/// <summary>The banner on screen: where, how big a slot, and which creative.</summary>
public sealed class BannerAd
{
    internal BannerAd(BannerPosition position, BannerKind kind, AdCreative creative, bool personalised)
    {
        Position = position;
        Kind = kind;
        Creative = creative;
        Personalised = personalised;
    }

    public BannerPosition Position { get; internal set; }

    public BannerKind Kind { get; internal set; }

    public AdCreative Creative { get; internal set; }

    public bool Personalised { get; internal set; }

    /// <summary>Real seconds the current creative has been up.</summary>
    public float Elapsed { get; internal set; }
}
