namespace Upright.Tools.Bench.Speed;

/// <summary>
/// A scripted window run that spends its timed frames (31 on) on one screen, as far as the
/// game's own flow allows: the level's play comes before its end and its revive offer.
/// Taps are the program's own --taps, so an old build runs the same script.
/// </summary>
public sealed record ScreenScript(string Name, int Level, int Frames, string? Taps)
{
    /// <summary>Level 6's winning taps; it plays for 554 frames.</summary>
    private const string Level6 = "21,53,136,172,252,328,334,414,487";

    public static IReadOnlyList<ScreenScript> All { get; } =
    [
        new("menu over the level", 0, 600, null),
        new("play", 6, 540, Level6),
        // Won on frame 248: the confetti, the level-end screen and the house interstitial over it.
        new("level end, interstitial, confetti", 0, 248 + 600, "21,104,178"),
        // Three landings, then a crash on frame 542: the revive offer and what follows it.
        new("revive offer", 6, 542 + 300, "21,53,136,172,252,270"),
        // The shop button on the menu of a 540x960 window.
        new("shop", 0, 600, "2@105x765"),
    ];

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
        yield return Level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        yield return "--frames";
        yield return Frames.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Taps is not null)
        {
            yield return "--taps";
            yield return Taps;
        }
    }
}
