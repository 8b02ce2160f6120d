namespace Upright.Tools.Soak;

/// <summary>
/// Frame times in buckets 1 % wide from 1 µs up, so a session of any length is timed in
/// the same small, fixed memory (a soak that kept every time would see its own list grow).
/// </summary>
public sealed class FrameCost
{
    private const double SmallestMs = 0.001;
    private const double Ratio = 1.01;
    private static readonly double LogRatio = Math.Log(Ratio);

    // 1.01^1600 times 1 µs is over two hours: every frame fits.
    private readonly long[] counts = new long[1600];

    public long Frames { get; private set; }

    public double MaxMs { get; private set; }

    public void Add(double ms)
    {
        int bucket = ms <= SmallestMs ? 0 : Math.Min(counts.Length - 1, (int)(Math.Log(ms / SmallestMs) / LogRatio) + 1);
        counts[bucket]++;
        Frames++;
        MaxMs = Math.Max(MaxMs, ms);
    }

    /// <summary>The time below which a fraction <paramref name="q"/> of the frames fall, to 1 %.</summary>
    public double Percentile(double q)
    {
        if (Frames == 0)
            return 0;
        long rank = Math.Max(1, (long)Math.Ceiling(q * Frames));
        long seen = 0;
        for (int i = 0; i < counts.Length; i++)
        {
            seen += counts[i];
            if (seen >= rank)
                return Math.Min(MaxMs, SmallestMs * Math.Pow(Ratio, i));
        }
        return MaxMs;
    }

    public void Clear()
    {
        Array.Clear(counts);
        Frames = 0;
        MaxMs = 0;
    }
}
