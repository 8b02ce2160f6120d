using Upright.Engine.Platform;

namespace Upright.Desktop.Hosting;

/// <summary>
/// A run that saves into the player's data folder holds that folder for the whole
/// process, so a second copy started on it cannot overwrite the first one's progress.
/// The second copy says so and exits; it never plays unsaved without telling.
/// </summary>
public static class DataFolderClaim
{
    /// <summary>The window always plays the player's data; a headless run only when given a folder of its own.</summary>
    public static bool SavesToDisk(Options options) =>
        !options.Headless
        || options.DataDir is not null
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(DataFolder.EnvironmentVariable));

    /// <summary>
    /// Claims the run's data folder when it saves there. Returns false, after printing one
    /// line, when another copy holds it; the lock (null for a run that saves nothing, or a
    /// folder that cannot be locked) is the caller's to keep until the process ends.
    /// </summary>
    public static bool TryClaim(Options options, out DataFolderLock? claim)
    {
        claim = null;
        if (!SavesToDisk(options))
            return true;
        var folder = DataFolder.Resolve(options.DataDir);
        claim = DataFolderLock.TryAcquire(folder, out var held, out var problem);
        if (held)
        {
            Console.Error.WriteLine($"upright: another copy of {App.ProductName} is already playing with the data folder {folder.Path}; close it first, or give this one its own folder with --data-dir DIR.");
            return false;
        }
        if (problem is not null)
            Console.Error.WriteLine($"upright: the data folder {folder.Path} cannot be locked ({problem}); playing on, but a second copy would not be stopped.");
        return true;
    }
}
