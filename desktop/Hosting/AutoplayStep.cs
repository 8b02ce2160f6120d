using System.Text.Json;
using Upright.Engine.Core;
using Upright.Engine.Diagnostics;
using Upright.Engine.Platform;
using Upright.Engine.Storage;
using Upright.Game.Data;
using Upright.Play;

namespace Upright.Desktop.Hosting;

/// <summary>
/// --autoplay: before the run starts, searches the headless game for taps that win the
/// level (the one asked for, else the player's saved one) and hands them to the run.
/// </summary>
public static class AutoplayStep
{
    /// <summary>False when no winning taps were found; the reason is printed.</summary>
    public static bool Prepare(Options options)
    {
        int level = options.Level ?? SavedLevel(options);
        Console.Error.WriteLine($"upright: searching taps that win level {level}...");
        var result = LevelAutoplay.Find(level, options.ContentDir);
        Console.Error.WriteLine($"upright: {result}");
        if (!result.Won)
            return false;
        options.UseTaps(result.TapFrames);
        options.PlayLevel(level);
        Console.WriteLine(JsonSerializer.Serialize(new
        {
            autoplay = level,
            taps = result.TapFrames,
            searchSeconds = Math.Round(result.SearchTime.TotalSeconds, 2),
            simulations = result.Simulations,
        }));
        return true;
    }

    // The player's saved level, read in a world of its own that only opens the store.
    private static int SavedLevel(Options options)
    {
        var folder = DataFolder.Resolve(options.DataDir);
        var log = new Log();
        using var world = new World(new WorldContext(log, PrefsStore.Open(folder.PrefsFilePath, log)));
        return GameData.Instance.CurrentLevel;
    }
}
