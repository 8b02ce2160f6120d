namespace Upright.Engine.Diagnostics;

/// <summary>Nearest-rank percentiles of timings, as the benches and the window report them.</summary>
public static class Percentile
{
    /// <summary>The value at fraction <paramref name="q"/> (0..1) of <paramref name="sorted"/>, which must be in ascending order and not empty.</summary>
    public static double Of(IReadOnlyList<double> sorted, double q) =>
        sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Count) - 1, 0, sorted.Count - 1)];
}
