/*
 * Runs the game, a bare-room program and the builds' own tools as child processes, and gathers
 * their figures into one report. Run checks the display, the checkouts and the bare room first,
 * since nothing can be measured without them, then plans the screens of each build. Three rounds
 * follow in a fixed order: frame work per screen, start-up, then the in-process figures through
 * Keep. The peak-memory table is filled by the first two rounds, so memory is reported only after
 * both, and printing comes last. Each child is run to its end before the next starts, so programs
 * are not timed against each other.
 */
using System.CommandLine;
using System.Globalization;
using Upright.Desktop.Hosting;

namespace Upright.Tools.Bench.Speed;

/// <summary>
/// The game's speed against a bare Raylib-cs room, and an old build against a new one, in one run:
/// frame work on each screen, start to the first drawn frame, peak resident memory, building a
/// five-room level and headless play speed. Window figures need a display (run it under xvfb-run -a).
/// </summary>
public sealed class SpeedBench : ITool
{
    private const double FrameGoalMs = 8.0;
    private const double StartGoalRatio = 2.0;
    private const double MemoryGoalRatio = 1.5;
    private const double SetupGoalMs = 3.0;
    private const double PlayGoalSpeed = 500.0;
    /// <summary>
    /// Passed as the level number to each build's bench-level, so old and new builds set up the
    /// same level number.
    /// </summary>
    private const int FiveRoomLevel = 250;

    /// <summary>
    /// The option objects are kept as fields because the same instances that are registered on the
    /// command are the keys for reading the parsed values back.
    /// </summary>
    private readonly Option<string?> before = OptionKinds.Text("--before", "DIR", "a checkout of the old build, built with -c Release, measured beside this one");
    private readonly Option<string?> after = OptionKinds.Text("--after", "DIR", "the checkout of the new build (default: the one these tools were built in)");
    private readonly Option<string?> beforeProgram = OptionKinds.Text("--before-program", "DIR", "the old build's program folder, if not its checkout's Release build (a published build)");
    private readonly Option<string?> afterProgram = OptionKinds.Text("--after-program", "DIR", "the new build's program folder, if not its checkout's Release build (a published build)");
    private readonly Option<int> starts = OptionKinds.Whole("--starts", "N", "start-up runs of each program; the median counts", min: 1, fallback: 5);
    private readonly Option<int> repeat = OptionKinds.Whole("--repeat", "N", "runs of each screen per program; the quietest (lowest p95) counts, against a loaded machine", min: 1, fallback: 1);
    /// <summary>
    /// Frame work counts from frame 31 on, so a run must be longer than 30 frames to give any
    /// figure; the minimum of 60 leaves 30 counted.
    /// </summary>
    private readonly Option<int> bareFrames = OptionKinds.Whole("--bare-frames", "N", "frames of each bare-room run", min: 60, fallback: 600);

    public string? HelpNotes =>
        "Every program runs in a window of its own at 540x960 with software GL. Frame work is update and drawing,\n" +
        "flushed, without the wait for the display, from frame 31 on: the game logs it as its window closes and the\n" +
        "bare room (tools/BareRoom) times it the same way. Build both checkouts first:\n" +
        "  dotnet build Upright.slnx -c Release\n" +
        "then: xvfb-run -a dotnet tools/bin/Release/net10.0/upright-tools.dll bench-speed --before OLD-CHECKOUT";

    public Command Command()
    {
        var command = new Command("bench-speed", "the game against a bare Raylib room and an old build: frame work per screen, start-up, memory, level build, headless play")
        {
            before, after, beforeProgram, afterProgram, starts, repeat, bareFrames,
        };
        command.SetAction(r => Run(r.GetValue(before), r.GetValue(after), r.GetValue(beforeProgram), r.GetValue(afterProgram), r.GetValue(starts), r.GetValue(repeat), r.GetValue(bareFrames)));
        return command;
    }

    /// <summary>
    /// Returns 1 when the bench cannot begin or a build's screens cannot be reached, else 0. A
    /// child run that fails later is only reported on the error stream, and a missed goal does not
    /// change the exit code.
    /// </summary>
    private static int Run(string? beforeRoot, string? afterRoot, string? beforeProgram, string? afterProgram, int starts, int repeat, int bareFrames)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("bench-speed: no display; run it under xvfb-run -a");
            return 1;
        }
        var root = afterRoot ?? SpeedBuild.ThisCheckout();
        if (root is null)
        {
            Console.Error.WriteLine("bench-speed: cannot tell which checkout these tools belong to; say it with --after DIR");
            return 1;
        }
        var builds = new List<SpeedBuild>();
        if (beforeRoot is not null)
            builds.Add(new SpeedBuild("before", Path.GetFullPath(beforeRoot), Full(beforeProgram)));
        // The new build is added last, whether or not there is an old one, and the next line
        // relies on that to take the bare room from the new checkout.
        builds.Add(new SpeedBuild("after", Path.GetFullPath(root), Full(afterProgram)));
        var bare = builds[^1].BareRoom;
        // Missing gives null when a build is complete, so the builds and the bare room go through
        // one loop, which stops at the first problem.
        foreach (var problem in builds.Select(b => b.Missing()).Append(File.Exists(bare) ? null : $"no bare room at {bare}"))
        {
            if (problem is not null)
            {
                Console.Error.WriteLine($"bench-speed: {problem}");
                return 1;
            }
        }

        var scratch = Directory.CreateTempSubdirectory("upright-bench-speed-");
        try
        {
            Console.WriteLine($"bench-speed: 540x960 under {Environment.GetEnvironmentVariable("DISPLAY")} with software GL; " +
                string.Join("; ", builds.Select(b => $"{b.Name} = {b.Program}")));
            var report = new SpeedReport(builds.Select(b => b.Name).ToList());
            var bareWork = new List<FrameWork>();
            // Highest memory seen per build, over the screen runs and the start-up runs together.
            var peaks = builds.ToDictionary(b => b.Name, _ => 0.0);

            // Each screen beside a bare-room run, in turn, so a load on the machine falls on all of them alike.
            // Each screen beside a bare-room run, in turn, so a load on the machine falls on all of
            // them alike; repeated, each program keeps its quietest run (the lowest p95).
            var scripts = new Dictionary<string, IReadOnlyList<ScreenScript>>();
            // Levels and taps are worked out for each build separately, by playing it headless, so
            // this takes many child runs before the first timed one.
            foreach (var build in builds)
            {
                var (found, problem) = ScreenScript.For(build, scratch.FullName);
                if (problem is not null)
                {
                    Console.Error.WriteLine($"bench-speed: {problem}");
                    return 1;
                }
                scripts[build.Name] = found;
                Console.WriteLine($"  {build.Name}: " + string.Join("; ", found.Select(s => $"{s.Name}: level {s.Level}, {s.Frames} frames, taps {s.Taps ?? "none"}")));
            }
            // ScreenScript.For gives its screens in the same order for every build, so one index
            // picks the same screen in each list even where level, frames and taps differ.
            for (int si = 0; si < scripts[builds[0].Name].Count; si++)
            {
                var best = new Dictionary<string, (FrameWork? Work, double PeakMb)>();
                string name = scripts[builds[0].Name][si].Name;
                for (int r = 0; r < repeat; r++)
                {
                    var room = MeasuredRun.Of(bare, ["--boxes", "300", "--frames", Invariant(bareFrames)]);
                    if (FrameWork.Find(room.Output) is { } b)
                        bareWork.Add(b);
                    foreach (var build in builds)
                    {
                        // The repeat number in the name keeps a repeat from starting on the data
                        // and log of the run before it.
                        var dir = Path.Combine(scratch.FullName, $"{build.Name}-{report.Screens.Count}-{r}");
                        var log = Path.Combine(dir, "upright.log");
                        var script = scripts[build.Name][si];
                        var run = MeasuredRun.Of(build.Program, script.Arguments(dir, log), build.Environment);
                        // The game writes this line as its window closes, so the log is read only
                        // after the process has ended. No log, or a log without the line, gives
                        // null.
                        var work = File.Exists(log) ? FrameWork.Find(File.ReadAllText(log)) : null;
                        if (run.ExitCode != 0 || work is null)
                            Console.Error.WriteLine($"bench-speed: {build.Name}, {script.Name}: exit {run.ExitCode}, no frame-work line; {Tail(run.Output)}");
                        var kept = best.GetValueOrDefault(build.Name);
                        // The first run's result is taken even if null, then only a lower p95
                        // replaces it: 6.2, none, 5.8 keeps 5.8. The tuple is a copy, so it has to
                        // be stored back below. Memory is the highest of all repeats, not that of
                        // the quietest run.
                        if (kept.Work is null || (work is not null && work.P95 < kept.Work.P95))
                            kept.Work = work;
                        best[build.Name] = (kept.Work, Math.Max(kept.PeakMb, run.PeakMegabytes));
                        peaks[build.Name] = Math.Max(peaks[build.Name], run.PeakMegabytes);
                    }
                }
                foreach (var build in builds)
                    report.Screen(name, build.Name, best[build.Name].Work, best[build.Name].PeakMb);
            }
            // The bare room's quietest runs, as for the game.
            bareWork = bareWork.OrderBy(w => w.P95).Take(Math.Max(1, bareWork.Count / repeat)).ToList();
            // One bare run is made per screen and repeat, so five screens at repeat 3 give 15
            // runs. The five with the lowest p95 stay, and the median is the third of them. If no
            // bare run gave a figure, this is NaN.
            var bareP95 = Median(bareWork.Select(w => w.P95));
            report.BareFrame(Median(bareWork.Select(w => w.P50)), bareP95);

            // Start-up: the whole process, from its start to its exit after one drawn frame.
            var startTimes = builds.ToDictionary(b => b.Name, _ => new List<double>());
            var bareStarts = new List<double>();
            var bareMemory = new List<double>();
            for (int i = 0; i < starts; i++)
            {
                // One frame and no boxes, to match the single frame each game build draws below.
                // The bare room's memory figure comes from these runs only, not from the 300-box
                // ones.
                var room = MeasuredRun.Of(bare, ["--boxes", "0", "--frames", "1"]);
                bareStarts.Add(room.WallSeconds);
                bareMemory.Add(room.PeakMegabytes);
                foreach (var build in builds)
                {
                    // A new data directory for each start, so no start finds files saved by an
                    // earlier one.
                    var dir = Path.Combine(scratch.FullName, $"{build.Name}-start-{i}");
                    var run = MeasuredRun.Of(build.Program, ["--data-dir", dir, "--log", Path.Combine(dir, "upright.log"), "--size", "540x960", "--frames", "1"], build.Environment);
                    if (run.ExitCode != 0)
                        Console.Error.WriteLine($"bench-speed: {build.Name}, start-up: exit {run.ExitCode}; {Tail(run.Output)}");
                    startTimes[build.Name].Add(run.WallSeconds);
                    peaks[build.Name] = Math.Max(peaks[build.Name], run.PeakMegabytes);
                }
            }
            report.Start(Median(bareStarts), startTimes.ToDictionary(p => p.Key, p => Median(p.Value)));
            report.Memory(Median(bareMemory), peaks);

            // In the process: each build's own bench-level times its SetupScene and its headless play,
            // once as a fresh process runs it (the JIT still warming) and once compiled in full.
            // Repeated, each keeps its quietest figures: the lowest SetupScene p95 and the fastest play.
            var inProcess = builds.ToDictionary(b => b.Name, _ => (InProcessFigures?)null);
            // Every build gets a null entry up front because Keep reads the entry before writing
            // it. A build whose bench-level never gave figures stays null in the report.
            var compiled = builds.ToDictionary(b => b.Name, _ => (InProcessFigures?)null);
            for (int r = 0; r < repeat; r++)
            {
                foreach (var build in builds)
                {
                    Keep(inProcess, build, build.Environment);
                    Keep(compiled, build, build.CompiledEnvironment);
                }
            }
            report.InProcess(inProcess, compiled);

            report.Print(Console.Out, FrameGoalMs, StartGoalRatio, MemoryGoalRatio, SetupGoalMs, PlayGoalSpeed);
            return 0;
        }
        finally
        {
            try
            {
                // A directory that cannot be deleted must not replace the bench's own result, so
                // an IOException here is dropped. The early returns above pass through here too.
                scratch.Delete(recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Runs bench-level once and merges its figures into the build's entry, changing the caller's
    /// dictionary in place. Output lacking either the SetupScene or the play line leaves the entry
    /// as it was.
    /// </summary>
    private static void Keep(Dictionary<string, InProcessFigures?> figures, SpeedBuild build, IReadOnlyDictionary<string, string> environment)
    {
        var run = MeasuredRun.Of(build.Tools, ["bench-level", Invariant(FiveRoomLevel)], environment);
        if (InProcessFigures.Find(run.Output) is not { } found)
        {
            Console.Error.WriteLine($"bench-speed: {build.Name}, bench-level: exit {run.ExitCode}; {Tail(run.Output)}");
            return;
        }
        // The merged figures may come from different runs: p95 2.9 ms at 600x and then 2.7 ms at
        // 580x keep 2.7 ms, with its own median, and 600x.
        figures[build.Name] = figures[build.Name] is { } kept ? kept.Quieter(found) : found;
    }

    private static string? Full(string? path) => path is null ? null : Path.GetFullPath(path);

    /// <summary>
    /// For an even count this takes the lower of the two middle values, not their mean, so the
    /// result is a value that was really measured: 1, 2, 3, 4 gives index 1, which is 2. An empty
    /// list gives NaN instead of throwing.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? double.NaN : sorted[(sorted.Count - 1) / 2];
    }

    private static string Invariant(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The last non-blank line. MeasuredRun puts the error stream after standard output, so this is
    /// the last error line if the program wrote any.
    /// </summary>
    private static string Tail(string output)
    {
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length == 0 ? "no output" : lines[^1];
    }
}
