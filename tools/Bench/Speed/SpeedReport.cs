/*
 * Collects the measurements of a speed run and lays them out as one text table with a verdict for
 * each build. The caller records figures first, reporting the builds of one screen in succession,
 * and then calls Print. Print turns the stored figures into rows of text cells, using Judged where
 * a goal applies, and pads the columns once the widest cells are known. Null and NaN stand for a
 * figure that is absent, and such a cell reads "no figure".
 */
using System.Globalization;

namespace Upright.Tools.Bench.Speed;

/// <summary>The figures of one bench-speed run, printed as a table: the bare room, then each build, then the goal.</summary>
public sealed class SpeedReport(IReadOnlyList<string> builds)
{
    private readonly List<(string Screen, Dictionary<string, (FrameWork? Work, double PeakMb)> ByBuild)> screens = new();
    private (double P50, double P95) bareFrame;
    /// <summary>
    /// Start and Memory have to be called before Print when there are builds: until then ByBuild is
    /// null and looking a build up in it throws, whereas the in-process dictionaries begin empty
    /// and give "no figure".
    /// </summary>
    private (double Bare, Dictionary<string, double> ByBuild) start;
    private (double Bare, Dictionary<string, double> ByBuild) memory;
    private Dictionary<string, InProcessFigures?> inProcess = new();
    private Dictionary<string, InProcessFigures?> compiled = new();

    public IReadOnlyList<string> Screens => screens.Select(s => s.Screen).ToList();

    public void Screen(string screen, string build, FrameWork? work, double peakMb)
    {
        // Just the last entry is compared, so calls for menu/A, menu/B and level/A make two
        // entries, and a screen that comes back after another one gets a second entry.
        if (screens.Count == 0 || screens[^1].Screen != screen)
            screens.Add((screen, new()));
        screens[^1].ByBuild[build] = (work, peakMb);
    }

    public void BareFrame(double p50, double p95) => bareFrame = (p50, p95);

    public void Start(double bare, Dictionary<string, double> byBuild) => start = (bare, byBuild);

    public void Memory(double bare, Dictionary<string, double> byBuild) => memory = (bare, byBuild);

    /// <summary>The in-process figures of a fresh process, and of one whose code was compiled in full.</summary>
    public void InProcess(Dictionary<string, InProcessFigures?> fresh, Dictionary<string, InProcessFigures?> compiledInFull)
    {
        inProcess = fresh;
        compiled = compiledInFull;
    }

    /// <summary>The dearest screen's p95 of a build, or NaN if a screen gave no figure.</summary>
    public double WorstP95(string build) =>
        screens.Select(s => s.ByBuild.GetValueOrDefault(build).Work?.P95 ?? double.NaN).DefaultIfEmpty(double.NaN).Max();

    public void Print(TextWriter output, double frameGoalMs, double startGoalRatio, double memoryGoalRatio, double setupGoalMs, double playGoal)
    {
        var header = new List<string> { "figure", "bare room" };
        header.AddRange(builds);
        header.Add("goal");
        var rows = new List<List<string>> { header };

        foreach (var (screen, byBuild) in screens)
        {
            var row = new List<string> { $"frame work p50/p95, {screen}", "" };
            row.AddRange(builds.Select(b => byBuild.GetValueOrDefault(b).Work is { } w ? F($"{w.P50:0.00}/{w.P95:0.00} ms, {byBuild[b].PeakMb:0} MB") : "no figure"));
            row.Add("");
            rows.Add(row);
        }
        // The stricter limit wins: with a goal of 4 ms, a bare-room p95 of 3 ms asks 3 ms of a
        // build, and one of 6 ms asks 4 ms.
        double frameGoal = Math.Min(bareFrame.P95, frameGoalMs);
        rows.Add(Judged("frame work p95, dearest screen", F($"{bareFrame.P50:0.00}/{bareFrame.P95:0.00} ms"),
            b => WorstP95(b), v => F($"{v:0.00} ms"), v => v <= frameGoal, F($"<= bare room and <= {frameGoalMs:0} ms")));
        rows.Add(Judged("start to first drawn frame and exit", F($"{start.Bare:0.000} s"),
            b => start.ByBuild.GetValueOrDefault(b, double.NaN), v => F($"{v:0.000} s ({v / start.Bare:0.0}x)"),
            v => v <= startGoalRatio * start.Bare, F($"<= {startGoalRatio:0.#}x bare")));
        rows.Add(Judged("peak resident memory", F($"{memory.Bare:0} MB"),
            b => memory.ByBuild.GetValueOrDefault(b, double.NaN), v => F($"{v:0} MB ({v / memory.Bare:0.00}x)"),
            v => v <= memoryGoalRatio * memory.Bare, F($"<= {memoryGoalRatio:0.#}x bare")));
        foreach (var (figures, how) in new[] { (inProcess, "JIT warming"), (compiled, "code compiled") })
        {
            rows.Add(Judged($"SetupScene, 5-room level, median/p95, {how}", "",
                b => figures.GetValueOrDefault(b)?.SetupP95 ?? double.NaN,
                v => F($"{SetupMedianFor(figures, v):0.00}/{v:0.00} ms"), v => v <= setupGoalMs, F($"p95 <= {setupGoalMs:0} ms")));
            rows.Add(Judged($"headless play of a level, start excluded, {how}", "",
                b => figures.GetValueOrDefault(b)?.PlaySpeed ?? double.NaN, v => F($"{v:0}x real time"),
                v => v >= playGoal, F($">= {playGoal:0}x")));
        }

        // Each row needs exactly as many cells as the header, or the indexing by column fails here
        // or in the padding below.
        var widths = Enumerable.Range(0, header.Count).Select(i => rows.Max(r => r[i].Length)).ToArray();
        foreach (var row in rows)
            output.WriteLine(string.Join("  ", row.Select((cell, i) => cell.PadRight(widths[i]))).TrimEnd());
    }

    /// <summary>
    /// Judged passes on only the p95, so the median is found by looking for the figures with that
    /// very p95; exact equality works because the number comes unchanged from the same dictionary.
    /// </summary>
    private static double SetupMedianFor(Dictionary<string, InProcessFigures?> figures, double p95) =>
        figures.Values.FirstOrDefault(f => f?.SetupP95 == p95)?.SetupMedian ?? double.NaN;

    private List<string> Judged(string figure, string bare, Func<string, double> value, Func<double, string> show, Func<double, bool> met, string goal)
    {
        var row = new List<string> { figure, bare };
        foreach (var build in builds)
        {
            // NaN must be caught before met is asked: comparisons with NaN are false, so an absent
            // figure would read "missed".
            double v = value(build);
            row.Add(double.IsNaN(v) ? "no figure" : $"{show(v)} {(met(v) ? "met" : "missed")}");
        }
        row.Add(goal);
        return row;
    }

    /// <summary>
    /// Takes the interpolated string before it is formatted, so that 1.5 prints with a point under
    /// whatever culture the system has.
    /// </summary>
    private static string F(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
