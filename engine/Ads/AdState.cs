namespace Upright.Engine.Ads;

/// <summary>What a view of a house ad shows at one moment: its clock, countdown and size in window pixels.</summary>
public readonly record struct AdState(float Clock, float CompletedFor, bool CanClose, bool Completed, float CloseShare, float Progress, int Seconds, float Width, float Height)
{
    /// <summary>A banner: nothing counts down; its clock is how long its creative has been up.</summary>
    public static AdState Banner(float clock, AdRect rect) => new(clock, 0f, false, false, 1f, 0f, 0, rect.Width, rect.Height);

    public static AdState Of(ShowingAd ad, float width, float height) => new(
        ad.Elapsed,
        ad.Completed ? ad.Elapsed - ad.Length : -1f,
        ad.CanClose,
        ad.Completed,
        ad.CloseDelay <= 0f ? 1f : Math.Clamp(ad.Elapsed / ad.CloseDelay, 0f, 1f),
        ad.CountdownProgress,
        (int)MathF.Ceiling(ad.CountdownRemaining),
        width,
        height);
}
