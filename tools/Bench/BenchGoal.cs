namespace Upright.Tools.Bench;

/// <summary>
/// What a small benchmark should stay within: a time for its median or p95 call, and, when
/// <see cref="AllocatesNoMoreThan"/> names another benchmark of the class, no more allocated
/// per call than that one (the same work without the part under test).
/// </summary>
public sealed record BenchGoal(string Method, bool ByP95, double Microseconds, string? AllocatesNoMoreThan = null)
{
    public static BenchGoal Median(string method, double microseconds, string? allocatesNoMoreThan = null) => new(method, false, microseconds, allocatesNoMoreThan);

    public static BenchGoal P95(string method, double microseconds, string? allocatesNoMoreThan = null) => new(method, true, microseconds, allocatesNoMoreThan);

    /// <summary>One line saying whether the figures meet the goal; <paramref name="bytesPerCall"/> has every benchmark of the run.</summary>
    public string Judge(double medianMicroseconds, double p95Microseconds, IReadOnlyDictionary<string, long?> bytesPerCall)
    {
        double figure = ByP95 ? p95Microseconds : medianMicroseconds;
        var line = FormattableString.Invariant(
            $"goal {(ByP95 ? "p95" : "median")} <= {Microseconds:0.#} us: {(figure <= Microseconds ? "met" : "NOT met")}");
        if (AllocatesNoMoreThan is { } other)
        {
            var mine = bytesPerCall.GetValueOrDefault(Method);
            var theirs = bytesPerCall.GetValueOrDefault(other);
            line += mine is null || theirs is null
                ? $"; allocations against {other}: not measured"
                : $"; allocates no more than {other}: {(mine <= theirs ? "met" : "NOT met")}";
        }
        return line;
    }
}
