using Upright.Engine.Content;
using Upright.Engine.Diagnostics;
using Upright.Engine.Storage;

namespace Upright.Engine.Platform;

/// <summary>
/// Process-wide services: the player's saved data is one record per process,
/// so the store it lives in, and the log it reports to, are too. Hosts set
/// them up at launch; tests point them at a scratch folder.
/// </summary>
public static class App
{
    public const string ProductName = "Upright";

    private static Log log = new();
    private static PrefsStore? prefs;
    private static WebLink? webLink;

    public static Log Log
    {
        get => log;
        set => log = value;
    }

    /// <summary>The content folder of this run; hosts open it at launch.</summary>
    public static ContentLibrary? Content { get; set; }

    /// <summary>The player's key-value store; an in-memory one until a host opens the real file.</summary>
    public static PrefsStore Prefs
    {
        get => prefs ??= PrefsStore.InMemory(log);
        set => prefs = value;
    }

    /// <summary>Opens web addresses for the game; a host or test may replace it.</summary>
    public static WebLink WebLink
    {
        get => webLink ??= new WebLink(log);
        set => webLink = value;
    }

    /// <summary>Opens an http or https address in the player's browser; anything else is refused and logged.</summary>
    public static bool OpenUrl(string url) => WebLink.Open(url);
}
