using System.Globalization;
using System.Text.Json;

namespace Upright.Tools.Bench.Speed;

/// <summary>
/// A scripted window run that spends its timed frames (31 on) on one screen, as far as the
/// game's own flow allows: the level's play comes before its end and its revive offer.
/// Taps are the program's own --taps, found for each build by that build's own autoplayer,
/// so an old build with other rooms plays to the same screens.
/// </summary>
public sealed record ScreenScript(string Name, int Level, int Frames, string? Taps)
{
    private const int ShortLevel = 0;
    private const int LongLevel = 6;
    private static readonly int[] CrashLevels = [LongLevel, 7, 8, 9, 10, 11, 12];

    /// <summary>The screens of one build, or why they could not be reached.</summary>
    public static (IReadOnlyList<ScreenScript> Scripts, string? Problem) For(SpeedBuild build, string scratch)
    {
        var shortWin = Autoplay(build, scratch, ShortLevel);
        var longWin = Autoplay(build, scratch, LongLevel);
        if (shortWin is null || longWin is null)
            return ([], $"{build.Name}: the autoplayer found no win of level {(shortWin is null ? ShortLevel : LongLevel)}");
        // The first level, from the long one on, where the winning taps cut short crash after three landings.
        (int Level, List<int> Taps, int Frames)? crash = null;
        foreach (int level in CrashLevels)
        {
            var win = level == LongLevel ? longWin : Autoplay(build, scratch, level);
            if (win is not null && Crash(build, scratch, level, win.Value.Taps) is { } found)
            {
                crash = (level, found.Taps, found.Frames);
                break;
            }
        }
        if (crash is null)
            return ([], $"{build.Name}: no crash after three landings found on levels {string.Join(", ", CrashLevels)}");
        return ([
            new("menu over the level", ShortLevel, 600, null),
            new("play", LongLevel, longWin.Value.Frames - 10, Join(longWin.Value.Taps)),
            // The confetti, the level-end screen and the house interstitial over it.
            new("level end, interstitial, confetti", ShortLevel, shortWin.Value.Frames + 600, Join(shortWin.Value.Taps)),
            // Three landings or more, then a crash: the revive offer and what follows it.
            new("revive offer", crash.Value.Level, crash.Value.Frames + 300, Join(crash.Value.Taps)),
            // The shop button of a 540x960 window's menu, once the menu has come in (before the banner).
            new("shop", ShortLevel, 600, "30@105x855"),
        ], null);
    }

    public IEnumerable<string> Arguments(string dataDir, string logFile)
    {
        yield return "--data-dir";
        yield return dataDir;
        yield return "--log";
        yield return logFile;
        yield return "--size";
        yield return "540x960";
        yield return "--ads";
        yield return "normal";
        yield return "--level";
        yield return Level.ToString(CultureInfo.InvariantCulture);
        yield return "--frames";
        yield return Frames.ToString(CultureInfo.InvariantCulture);
        if (Taps is not null)
        {
            yield return "--taps";
            yield return Taps;
        }
    }

    private static string Join(IEnumerable<int> taps) => string.Join(',', taps.Select(t => t.ToString(CultureInfo.InvariantCulture)));

    private static (List<int> Taps, int Frames)? Autoplay(SpeedBuild build, string scratch, int level)
    {
        var lines = Headless(build, scratch, level, ["--autoplay"]);
        var taps = lines.FirstOrDefault(l => l.TryGetProperty("autoplay", out _));
        var end = lines.LastOrDefault(l => l.TryGetProperty("result", out _));
        if (taps.ValueKind != JsonValueKind.Object || end.ValueKind != JsonValueKind.Object || end.GetProperty("result").GetString() != "won")
            return null;
        return (taps.GetProperty("taps").EnumerateArray().Select(t => t.GetInt32()).ToList(), end.GetProperty("frames").GetInt32());
    }

    // The winning taps cut short, and one careless tap soon after the last one kept.
    private static (List<int> Taps, int Frames)? Crash(SpeedBuild build, string scratch, int level, List<int> winning)
    {
        for (int kept = 3; kept < winning.Count; kept++)
        {
            foreach (int after in new[] { 18, 10, 30, 5, 45 })
            {
                var taps = winning.Take(kept).Append(winning[kept - 1] + after).ToList();
                var end = Headless(build, scratch, level, ["--taps", Join(taps)]).LastOrDefault(l => l.TryGetProperty("result", out _));
                if (end.ValueKind == JsonValueKind.Object && end.GetProperty("result").GetString() == "lost" && end.GetProperty("landings").GetInt32() >= 3)
                    return (taps, end.GetProperty("frames").GetInt32());
            }
        }
        return null;
    }

    private static List<JsonElement> Headless(SpeedBuild build, string scratch, int level, string[] extra)
    {
        var dir = Path.Combine(scratch, "headless-" + Guid.NewGuid().ToString("N"));
        string[] args = ["--headless", "--data-dir", dir, "--level", level.ToString(CultureInfo.InvariantCulture), "--until-end", "--frames", "4000", .. extra];
        var run = MeasuredRun.Of(build.Program, args, build.Environment);
        var found = new List<JsonElement>();
        foreach (var line in run.Output.Split('\n'))
        {
            var text = line.Trim();
            if (!text.StartsWith('{'))
                continue;
            try
            {
                found.Add(JsonDocument.Parse(text).RootElement.Clone());
            }
            catch (JsonException)
            {
                // A log line that happens to start with a brace.
            }
        }
        return found;
    }
}
