using System.Globalization;
using System.Text.Json.Nodes;
using Upright.Desktop.Hosting;
using Upright.Engine.Content;

namespace Upright.Tools.LevelCatalogue;

/// <summary>
/// Plays a level's taps as the program does with --headless --level N --taps ... --until-end,
/// in this process: the same options read by the same parser and the same headless loop,
/// from a fresh boot. Only where the run logs and keeps the player's data differs (nowhere
/// and in memory), so hundreds of replays can run side by side.
/// </summary>
public static class ProofReplay
{
    /// <summary>A scratch data folder for the replays; nothing is written to it.</summary>
    private static readonly string ScratchData = Path.Combine(Path.GetTempPath(), "upright-proof");

    /// <summary>The program's arguments for the replay.</summary>
    public static List<string> Arguments(int level, IReadOnlyList<int> taps)
    {
        var args = new List<string> { "--headless", "--level", level.ToString(CultureInfo.InvariantCulture) };
        if (taps.Count > 0)
            args.AddRange(["--taps", string.Join(",", taps.Select(t => t.ToString(CultureInfo.InvariantCulture)))]);
        args.Add("--until-end");
        return args;
    }

    /// <summary>The replay as a player would type it.</summary>
    public static string Command(int level, IReadOnlyList<int> taps) =>
        "dotnet run --project desktop -- " + string.Join(" ", Arguments(level, taps));

    /// <summary>Plays the taps from a fresh boot; the JSON line the program prints, and its exit code.</summary>
    public static (int ExitCode, JsonObject Result) Play(int level, IReadOnlyList<int> taps, ContentLibrary content)
    {
        var options = Options.Parse(Arguments(level, taps), out var error)
            ?? throw new ArgumentException($"The replay's arguments are refused: {error}");
        var (exitCode, report) = HeadlessRun.Play(options, boot =>
        {
            boot.Content = content;
            boot.DataDir = ScratchData;
            boot.PrefsInMemory = true;
            boot.WriteLogFile = false;
            boot.LogToConsole = false;
        });
        var result = JsonNode.Parse(report) as JsonObject
            ?? throw new InvalidOperationException($"The headless run printed \"{report}\", not a JSON object.");
        return (exitCode, result);
    }
}
