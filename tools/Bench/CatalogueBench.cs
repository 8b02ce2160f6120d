using System.CommandLine;
using BenchmarkDotNet.Attributes;
using Upright.Engine.Content;
using Upright.Engine.Core;
using Upright.Game.Levels;

namespace Upright.Tools.Bench;

/// <summary>
/// Cost of loading the random-level catalogue the way the level builder does when the
/// scene starts: read the text resource and parse every line of a 300-level catalogue.
/// It runs while the scene loads, so it should take 2 ms or less.
/// </summary>
public class CatalogueBench : ITool
{
    private const int Levels = 300;

    private string folder = null!;
    private ContentLibrary content = null!;

    public Command Command() => MicroBench.Command<CatalogueBench>("bench-catalogue",
        $"load a {Levels}-line random-level catalogue",
        BenchGoal.P95(nameof(Load), 2000));

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), $"upright-bench-catalogue-{Environment.ProcessId}");
        Directory.CreateDirectory(folder);
        // Levels shaped like shipped ones: 2 to 5 rooms out of a dozen.
        var random = new GameRandom(7);
        var levels = Enumerable.Range(0, Levels)
            .Select(i => (RandomLevel?)new RandomLevel(Enumerable.Range(0, RandomLevelsBuilder.RoomCountFor(i)).Select(_ => random.Range(0, 12)).ToArray()))
            .ToList();
        RandomLevelsData.Save(levels, Path.Combine(folder, RandomLevelsData.dataName + RandomLevelsData.dataExtension));
        content = new ContentLibrary(folder);
        int read = RandomLevelsData.Load(content).Count;
        if (read != Levels)
            throw new InvalidOperationException($"loaded {read} levels, wrote {Levels}");
    }

    [Benchmark]
    public int Load() => RandomLevelsData.Load(content).Count;

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);
}
