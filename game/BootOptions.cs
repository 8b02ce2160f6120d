namespace Upright.Game;

/// <summary>How a run of the game is set up: folders, seed, window size, which scene.</summary>
public sealed class BootOptions
{
    /// <summary>The player's data folder; null picks the usual place.</summary>
    public string? DataDir { get; set; }

    public string? ContentDir { get; set; }

    /// <summary>Log file; null writes upright.log in the data folder.</summary>
    public string? LogFile { get; set; }

    /// <summary>False keeps the log in memory only (the autoplayer boots hundreds of short runs).</summary>
    public bool WriteLogFile { get; set; } = true;

    public int? Seed { get; set; }

    public int Width { get; set; } = 540;

    public int Height { get; set; } = 960;

    public bool LogToConsole { get; set; } = true;

    /// <summary>The scene template to load.</summary>
    public string Scene { get; set; } = GameBoot.DefaultScene;

    /// <summary>Opens the designer's jump-tuning overlay at start.</summary>
    public bool Tuning { get; set; }
}
