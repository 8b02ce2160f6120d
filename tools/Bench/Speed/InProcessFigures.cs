using System.Globalization;
using System.Text.RegularExpressions;

namespace Upright.Tools.Bench.Speed;

/// <summary>What a build's own bench-level prints: SetupScene of a five-room level and headless play speed.</summary>
public sealed partial record InProcessFigures(double SetupMedian, double SetupP95, double PlaySpeed)
{
    public static InProcessFigures? Find(string text)
    {
        var setup = Setup().Match(text);
        var play = Play().Match(text);
        if (!setup.Success || !play.Success)
            return null;
        return new InProcessFigures(
            double.Parse(setup.Groups[1].Value, CultureInfo.InvariantCulture),
            double.Parse(setup.Groups[2].Value, CultureInfo.InvariantCulture),
            double.Parse(play.Groups[1].Value, CultureInfo.InvariantCulture));
    }

    /// <summary>The quieter of two runs: the lower SetupScene p95 (with its median) and the faster play.</summary>
    public InProcessFigures Quieter(InProcessFigures other) => new(
        other.SetupP95 < SetupP95 ? other.SetupMedian : SetupMedian,
        Math.Min(other.SetupP95, SetupP95),
        Math.Max(other.PlaySpeed, PlaySpeed));

    [GeneratedRegex(@"SetupScene, after warm-up\s+median\s+([0-9.]+) ms\s+p95\s+([0-9.]+) ms")]
    private static partial Regex Setup();

    [GeneratedRegex(@"headless play of level \d+: ([0-9.]+)x real time")]
    private static partial Regex Play();
}
