using System.Diagnostics;
using Upright.Engine.Content;
using Upright.Engine.Core;
using Upright.Game.Levels;

namespace Upright.Tools.Bench;

/// <summary>
/// Cost of loading the random-level catalogue the way the level builder does when the
/// scene starts: read the text resource and parse every line.
/// </summary>
public sealed class CatalogueBench : ITool
{
    private const double GoalMs = 2.0;

    public string Name => "bench-catalogue";

    public string Summary => $"load a 300-line random-level catalogue (goal: p95 <= {GoalMs} ms)";

    public int Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 2000;
        var folder = Path.Combine(Path.GetTempPath(), $"upright-bench-catalogue-{Environment.ProcessId}");
        Directory.CreateDirectory(folder);
        try
        {
            // Levels shaped like shipped ones: 2 to 5 rooms out of a dozen.
            var random = new GameRandom(7);
            var levels = Enumerable.Range(0, 300)
                .Select(i => (RandomLevel?)new RandomLevel(Enumerable.Range(0, RandomLevelsBuilder.RoomCountFor(i)).Select(_ => random.Range(0, 12)).ToArray()))
                .ToList();
            RandomLevelsData.Save(levels, Path.Combine(folder, RandomLevelsData.dataName + RandomLevelsData.dataExtension));
            var content = new ContentLibrary(folder);

            for (int i = 0; i < 200; i++)
                RandomLevelsData.Load(content);

            var times = new List<double>(runs);
            var sw = new Stopwatch();
            int entries = 0;
            for (int i = 0; i < runs; i++)
            {
                sw.Restart();
                entries = RandomLevelsData.Load(content).Count;
                times.Add(sw.Elapsed.TotalMilliseconds);
            }
            if (entries != levels.Count)
            {
                Console.Error.WriteLine($"bench-catalogue: loaded {entries} levels, wrote {levels.Count}");
                return 1;
            }
            Console.WriteLine(FrameStats.Line($"catalogue load, {entries} lines, {runs} runs", times, GoalMs));
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
