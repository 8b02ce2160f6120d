namespace Upright.Engine.Ads;

/// <summary>Size of a directly requested banner, in window pixels.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    public static readonly AdSize Banner = new(AdLayout.StandardWidth, AdLayout.StandardHeight);

    public override string ToString() => $"{Width}x{Height}";
}
