using System.CommandLine;
using BenchmarkDotNet.Attributes;
using Upright.Engine.Core;
using Upright.Engine.Diagnostics;
using Upright.Engine.Storage;
using Upright.Game.Data;

namespace Upright.Tools.Bench;

/// <summary>
/// Cost of one GameData.Save: serialising the record and storing it, in memory and with the
/// durable write of the prefs file. Every gem change saves, so this sits on the
/// tap-to-reward path: the durable save should take 2 ms or less.
/// </summary>
public class GameDataBench : ITool
{
    private Log log = null!;
    private World world = null!;
    private GameData data = null!;
    private string? folder;
    private int change;

    public Command Command() => MicroBench.Command<GameDataBench>("bench-gamedata",
        "GameData.Save in memory and with the durable write of the prefs file",
        BenchGoal.Median(nameof(DurableSave), 2000));

    [GlobalSetup(Target = nameof(SaveInMemory))]
    public void InMemory()
    {
        log = new Log();
        data = Fresh(PrefsStore.InMemory(log));
    }

    [GlobalSetup(Target = nameof(DurableSave))]
    public void OnDisk()
    {
        log = new Log();
        folder = Path.Combine(Path.GetTempPath(), $"upright-bench-{Environment.ProcessId}");
        Directory.CreateDirectory(folder);
        data = Fresh(PrefsStore.Open(Path.Combine(folder, PrefsStore.FileName), log));
    }

    [Benchmark]
    public void SaveInMemory() => ChangeAndSave();

    [Benchmark]
    public void DurableSave() => ChangeAndSave();

    [GlobalCleanup]
    public void Cleanup()
    {
        if (log.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message).FirstOrDefault() is { } fault)
            Console.WriteLine($"bench-gamedata: the store reported an error: {fault}");
        world.Dispose();
        if (folder is not null)
            Directory.Delete(folder, recursive: true);
    }

    // A run of its own on the store: its saved game is the one measured.
    private GameData Fresh(PrefsStore store)
    {
        world = new World(new WorldContext(log, store));
        return GameData.Instance;
    }

    // A real save follows a change; vary one so every document differs.
    private void ChangeAndSave()
    {
        change++;
        data.CurrentLevel = change;
        data.GetBottleStateData(EBottleType.Bottle19)!.adsShowed = change % 5;
        data.Save();
    }
}
