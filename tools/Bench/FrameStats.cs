/*
 * Sorts a copy of the timings, reads median, p95 and maximum from it, and formats them as one
 * aligned line.
 */
using Upright.Engine.Diagnostics;

namespace Upright.Tools.Bench;

/// <summary>Median and tail of a set of timings, printed the same way by every bench.</summary>
public static class FrameStats
{
    public static (double median, double p95, double max) Summarise(IReadOnlyList<double> millis)
    {
        var sorted = millis.Order().ToArray();
        if (sorted.Length == 0)
            return (0, 0, 0);
        return (Percentile.Of(sorted, 0.5), Percentile.Of(sorted, 0.95), sorted[^1]);
    }

    public static string Line(string what, IReadOnlyList<double> millis, double? goal = null)
    {
        var (median, p95, max) = Summarise(millis);
        // The goal is held against the p95: with a goal of 0.5, a median of 0.3 and a p95 of 0.6
        // is missed.
        var goalText = goal is { } g ? $"  (goal {g} ms: {(p95 <= g ? "met" : "missed")})" : "";
        return $"{what,-48} median {median,8:0.000} ms  p95 {p95,8:0.000} ms  max {max,8:0.000} ms{goalText}";
    }
}
