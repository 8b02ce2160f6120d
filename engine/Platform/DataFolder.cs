namespace Upright.Engine.Platform;

/// <summary>
/// The folder that holds the player's data: the prefs file and the log.
/// Chosen, first match wins, from an explicit folder (the host's --data-dir
/// option), the UPRIGHT_DATA_DIR environment variable, $XDG_DATA_HOME/upright,
/// and ~/.local/share/upright (on Windows and macOS, the usual per-user
/// application data folder instead of the last one).
/// </summary>
public sealed class DataFolder
{
    public const string EnvironmentVariable = "UPRIGHT_DATA_DIR";
    public const string FolderName = "upright";
    public const string LogFileName = "upright.log";

    private DataFolder(string path) => Path = path;

    /// <summary>Absolute path of the folder.</summary>
    public string Path { get; }

    public string LogFilePath => System.IO.Path.Combine(Path, LogFileName);

    public string PrefsFilePath => System.IO.Path.Combine(Path, Storage.PrefsStore.FileName);

    /// <summary>Resolves the folder for this process and creates it if needed.</summary>
    /// <exception cref="IOException">The folder does not exist and cannot be created.</exception>
    public static DataFolder Resolve(string? explicitPath = null) =>
        Resolve(explicitPath, Environment.GetEnvironmentVariable, HomeFolder(), OperatingSystem.IsWindows() || OperatingSystem.IsMacOS());

    /// <summary>The same, with the environment and home folder given, so every rule can be checked.</summary>
    internal static DataFolder Resolve(string? explicitPath, Func<string, string?> environment, string home, bool useSystemAppData)
    {
        var path = Choose(explicitPath, environment, home, useSystemAppData);
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new IOException($"The data folder {path} cannot be created: {e.Message}", e);
        }
        return new DataFolder(path);
    }

    internal static string Choose(string? explicitPath, Func<string, string?> environment, string home, bool useSystemAppData)
    {
        if (!string.IsNullOrWhiteSpace(explicitPath))
            return System.IO.Path.GetFullPath(explicitPath);

        var own = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(own))
            return System.IO.Path.GetFullPath(own);

        if (useSystemAppData)
        {
            var appData = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            if (!string.IsNullOrEmpty(appData))
                return System.IO.Path.Combine(appData, "Upright");
        }

        // The base-directory convention ignores a relative XDG_DATA_HOME.
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathFullyQualified(xdg))
            return System.IO.Path.Combine(xdg, FolderName);

        if (string.IsNullOrEmpty(home))
            throw new IOException("No data folder: neither UPRIGHT_DATA_DIR, XDG_DATA_HOME nor a home folder is set; pass --data-dir.");
        return System.IO.Path.Combine(home, ".local", "share", FolderName);
    }

    private static string HomeFolder()
    {
        var home = Environment.GetEnvironmentVariable("HOME");
        return string.IsNullOrEmpty(home) ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : home;
    }

    public override string ToString() => Path;
}
