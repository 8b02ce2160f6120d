using Upright.Engine.Ads;
using Upright.Engine.Content;
using Upright.Engine.Diagnostics;
using Upright.Engine.Platform;

namespace Upright.Game;

/// <summary>How a run of the game is set up: folders, seed, window size, which scene.</summary>
public sealed class BootOptions
{
    /// <summary>The player's data folder; null picks the usual place.</summary>
    public string? DataDir { get; set; }

    public string? ContentDir { get; set; }

    /// <summary>A content library already open, shared with other runs (the autoplayer boots hundreds); wins over <see cref="ContentDir"/>.</summary>
    public ContentLibrary? Content { get; set; }

    /// <summary>Log file; null writes upright.log in the data folder.</summary>
    public string? LogFile { get; set; }

    /// <summary>Newest log lines kept in memory (every line also goes to the file when there is one).</summary>
    public int LogLinesKept { get; set; } = RunLogLinesKept;

    /// <summary>What a run of the game keeps: enough to look back over the last levels.</summary>
    public const int RunLogLinesKept = 2_000;

    /// <summary>False keeps the log in memory only (the autoplayer boots hundreds of short runs).</summary>
    public bool WriteLogFile { get; set; } = true;

    /// <summary>A new player in memory: the data folder's store is neither read nor written.</summary>
    public bool PrefsInMemory { get; set; }

    /// <summary>The ad mode of the run (the command line's); null leaves it to the ad settings.</summary>
    public AdMode? Ads { get; set; }

    /// <summary>Opens web addresses for the run, made for its log; the system's opener when null.</summary>
    public Func<Log, WebLink>? WebLink { get; set; }

    /// <summary>Wall-clock time for the run; the system clock when null.</summary>
    public TimeProvider? Clock { get; set; }

    public int? Seed { get; set; }

    public int Width { get; set; } = 540;

    public int Height { get; set; } = 960;

    /// <summary>Log lines go to standard error too (the program's "--log -").</summary>
    public bool LogToConsole { get; set; }

    /// <summary>The scene template to load.</summary>
    public string Scene { get; set; } = GameBoot.DefaultScene;

    /// <summary>Opens the designer's jump-tuning overlay at start.</summary>
    public bool Tuning { get; set; }
}
