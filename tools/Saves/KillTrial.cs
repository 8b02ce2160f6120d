using System.Diagnostics;
using Upright.Engine.Core;
using Upright.Engine.Diagnostics;
using Upright.Engine.Platform;
using Upright.Engine.Storage;
using Upright.Game.Data;
using Upright.Tools.Fuzz;

namespace Upright.Tools.Saves;

/// <summary>
/// Kills the game's save path (<see cref="SaveChurnTool"/> in a process of its own) with
/// SIGKILL at random moments, many times over in a few folders side by side, and after
/// each kill checks what the next start finds: prefs.json whole, holding the last save that
/// completed or the one in flight, the saved game readable, the folder free to claim, and
/// no temporary file left once the store has opened.
/// </summary>
public static class KillTrial
{
    public sealed record Report(int Runs, int KilledMidWrite, int KilledBeforeFirstSave, int InFlightSaveKept, TimeSpan Time)
    {
        public override string ToString() =>
            $"{Runs} kills: prefs.json whole after every one; {KilledMidWrite} landed mid-write (a temp file left, removed by the next start), " +
            $"{InFlightSaveKept} kept the save in flight, {KilledBeforeFirstSave} came before the first save; {Time.TotalSeconds:0.0} s";
    }

    /// <summary>Runs <paramref name="runs"/> kills over <paramref name="lanes"/> folders at once; throws at the first thing lost.</summary>
    public static Report Run(int runs, int lanes, int seed, string scratch)
    {
        var clock = Stopwatch.StartNew();
        int midWrite = 0, beforeFirst = 0, inFlight = 0;
        var perLane = Enumerable.Range(0, lanes).Select(l => runs / lanes + (l < runs % lanes ? 1 : 0)).ToArray();
        Parallel.For(0, lanes, new ParallelOptions { MaxDegreeOfParallelism = lanes }, lane =>
        {
            var random = new Random(seed * 31 + lane);
            var dir = Path.Combine(scratch, $"lane{lane}");
            Directory.CreateDirectory(dir);
            for (int run = 0; run < perLane[lane]; run++)
            {
                var outcome = KillOnce(dir, random.Next(0, 250), $"lane {lane} run {run + 1}");
                if (outcome.MidWrite)
                    Interlocked.Increment(ref midWrite);
                if (outcome.BeforeFirstSave)
                    Interlocked.Increment(ref beforeFirst);
                if (outcome.InFlightKept)
                    Interlocked.Increment(ref inFlight);
            }
        });
        return new Report(runs, midWrite, beforeFirst, inFlight, clock.Elapsed);
    }

    private readonly record struct Outcome(bool MidWrite, bool BeforeFirstSave, bool InFlightKept);

    private static Outcome KillOnce(string dir, int delayMs, string name)
    {
        var psi = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(SaveChurnTool).Assembly.Location);
        psi.ArgumentList.Add("save-churn");
        psi.ArgumentList.Add(dir);
        using var process = Process.Start(psi)!;
        var stderr = process.StandardError.ReadToEndAsync();

        var first = process.StandardOutput.ReadLine();
        if (first is null || !first.StartsWith("start ", StringComparison.Ordinal))
            throw new InvalidOperationException($"{name}: the save path did not start: {first ?? "(nothing)"} {StderrSoFar(process, stderr)}");
        int start = int.Parse(first[6..]);
        int lastSaved = start;
        var reader = Task.Run(() =>
        {
            string? line;
            while ((line = process.StandardOutput.ReadLine()) is not null)
            {
                if (line.StartsWith("saved ", StringComparison.Ordinal) && int.TryParse(line.AsSpan(6), out var n))
                    Volatile.Write(ref lastSaved, n);
            }
        });
        Thread.Sleep(delayMs);
        process.Kill(); // SIGKILL on Linux and macOS: no handler, no flush, no finally.
        process.WaitForExit();
        reader.Wait();
        int printed = Volatile.Read(ref lastSaved);

        // What the next start finds, before it tidies anything.
        var prefsPath = Path.Combine(dir, PrefsStore.FileName);
        bool midWrite = Directory.EnumerateFiles(dir, PrefsStore.FileName + ".*.tmp").Any();
        // The saved game was made and saved before "start" was printed, so there is always a file.
        Require(File.Exists(prefsPath), name, "prefs.json is gone");
        var decoded = PrefsOracle.Decode(File.ReadAllBytes(prefsPath));
        Require(decoded is not null && decoded.Dropped.Count == 0, name, "prefs.json is not whole");

        var log = new Log();
        int gems;
        using (new World(new WorldContext(log, PrefsStore.Open(prefsPath, log))))
            gems = GameData.Instance.Gems;
        Require(!log.Entries.Any(e => e.Level >= LogLevel.Warning), name, "the next start found something to complain about: " + log.Entries.FirstOrDefault(e => e.Level >= LogLevel.Warning).Message);
        Require(gems == printed || gems == printed + 1, name, $"prefs.json holds {gems} gems; the last completed save was {printed}");
        Require(!Directory.EnumerateFiles(dir, "*.tmp").Any(), name, "a temp file is still there after the next start");
        using (var claim = DataFolderLock.TryAcquire(DataFolder.Resolve(dir), out var held, out _))
            Require(claim is not null && !held, name, "the killed process still holds the data folder");
        return new Outcome(midWrite, printed == start, gems == printed + 1);
    }

    private static string StderrSoFar(Process process, Task<string> stderr)
    {
        if (!process.HasExited)
            process.Kill();
        process.WaitForExit();
        return stderr.Result;
    }

    private static string DotnetHost() =>
        Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";

    private static void Require(bool condition, string run, string what)
    {
        if (!condition)
            throw new InvalidOperationException($"{run}: {what}");
    }
}
