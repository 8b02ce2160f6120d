using System.Diagnostics;
using Upright.Engine.Core;
using Upright.Engine.Diagnostics;
using Upright.Engine.Storage;
using Upright.Game.Data;

namespace Upright.Tools.Bench;

/// <summary>
/// Cost of one GameData.Save: serialising the record, storing it and writing the
/// prefs file durably. Every gem change saves, so this sits on the tap-to-reward path.
/// </summary>
public sealed class GameDataBench : ITool
{
    private const double GoalMedianMs = 2.0;

    public string Name => "bench-gamedata";

    public string Summary => "GameData.Save with the durable write of the prefs file (goal: median <= 2 ms)";

    public int Run(string[] args)
    {
        var iterations = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 2000;
        var log = new Log();
        using (var world = new World(new WorldContext(log)))
        {
            var data = GameData.Instance;
            Console.WriteLine($"GameData.Save, {iterations} saves, document {world.Prefs.GetString("GameData_save_v001").Length} chars");
            Print("in memory (serialise + store)", Measure(data, iterations), goal: null);
        }

        var folder = Path.Combine(Path.GetTempPath(), $"upright-bench-{Environment.ProcessId}");
        Directory.CreateDirectory(folder);
        try
        {
            // A run whose store is a real prefs file: every save is a durable write.
            using (new World(new WorldContext(log, PrefsStore.Open(Path.Combine(folder, PrefsStore.FileName), log))))
                Print($"durable, prefs file in {Path.GetTempPath()}", Measure(GameData.Instance, iterations), GoalMedianMs);
            if (log.Entries.Any(e => e.Level >= LogLevel.Error))
                Console.WriteLine("  (the store reported errors: " + log.Entries.First(e => e.Level >= LogLevel.Error).Message + ")");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
        return 0;
    }

    private static List<double> Measure(GameData data, int iterations)
    {
        for (var i = 0; i < Math.Min(200, iterations); i++)
            data.Save();
        var times = new List<double>(iterations);
        var sw = new Stopwatch();
        for (var i = 0; i < iterations; i++)
        {
            // A real save follows a change; vary one so every document differs.
            data.CurrentLevel = i;
            data.GetBottleStateData(EBottleType.Bottle19)!.adsShowed = i % 5;
            sw.Restart();
            data.Save();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        return times;
    }

    private static void Print(string what, List<double> times, double? goal)
    {
        var (median, p95, max) = FrameStats.Summarise(times);
        var goalText = goal is { } g ? $"  (goal median <= {g} ms: {(median <= g ? "met" : "missed")})" : "";
        Console.WriteLine($"  {what,-46} median {median,8:0.000} ms  p95 {p95,8:0.000} ms  max {max,8:0.000} ms{goalText}");
    }
}
