namespace Upright.Tools.Bench.Speed;

/// <summary>
/// A scripted window run that spends its timed frames (31 on) on one screen, as far as the
/// game's own flow allows: the level's play comes before its end and its revive offer.
/// Taps are the program's own --taps, so an old build runs the same script.
/// </summary>
public sealed record ScreenScript(string Name, int Level, int Frames, string? Taps)
{
    /// <summary>Level 150's winning taps; it plays for 1,342 frames.</summary>
    private const string Level150 = "21,94,167,173,249,331,433,441,515,535,621,695,703,778,784,860,866,939,963,1054,1060,1139,1147,1219,1247";

    public static IReadOnlyList<ScreenScript> All { get; } =
    [
        new("menu over the level", 0, 600, null),
        new("play", 150, 1300, Level150),
        // Won on frame 248: the confetti, the level-end screen and the house interstitial over it.
        new("level end, interstitial, confetti", 0, 248 + 600, "21,104,178"),
        // Seven landings, then a crash on frame 887: the revive offer and what follows it.
        new("revive offer", 150, 887 + 300, "21,94,167,173,249,331,433,441,515,535,621,640"),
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
