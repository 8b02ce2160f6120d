/*
 * Starts the real program headless on temporary data folders and inspects what it leaves behind.
 * One test plants each kind of damaged prefs file and expects a normal exit, an untouched backup
 * and a sound new save. The other holds the folder's lock while a second copy starts, then
 * releases it and starts again.
 */
using Upright.Desktop;
using Upright.Engine.Platform;
using Upright.Engine.Storage;
using Upright.Tests.Support;
using Xunit;

namespace Upright.Tests.Desktop;

/// <summary>What a player's start survives: damaged saves, a second copy on the same folder.</summary>
public sealed class StartupSafetyTests : IDisposable
{
    private readonly TempFolders folders = new();

    private string TempDir() => folders.New();

    public void Dispose() => folders.Dispose();

    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null };

    [Fact]
    public async Task Every_damaged_prefs_file_starts_the_game_with_its_bytes_kept()
    {
        // Each kind gets its own folder, as a data folder admits one running copy and the runs
        // overlap.
        var runs = DamagedPrefs.Kinds.Select(kind => (Kind: kind, Dir: TempDir())).ToList();
        var planted = runs.ToDictionary(r => r.Kind, r =>
        {
            var path = Path.Combine(r.Dir, PrefsStore.FileName);
            DamagedPrefs.Plant(r.Kind, path);
            // The fingerprint is taken before the program runs, because the start replaces the
            // damaged file.
            return DamagedPrefs.Fingerprint(path);
        });

        // Each run blocks until its program exits, so Task.Run lets them go side by side.
        var results = await Task.WhenAll(runs.Select(r => Task.Run(() =>
            (r.Kind, r.Dir, Result: ProgramRunner.Run(["--headless", "--frames", "5", "--data-dir", r.Dir], env: NoDisplay)))));

        foreach (var (kind, dir, result) in results)
        {
            Assert.True(result.ExitCode == 0, $"{kind}: exit {result.ExitCode}: {result.Stderr}");
            // Exactly one backup may exist; its fingerprint must match the planted one and the log
            // must name its path.
            var backup = Assert.Single(Directory.GetFileSystemEntries(dir, PrefsStore.FileName + ".corrupt-*"));
            Assert.Equal(planted[kind], DamagedPrefs.Fingerprint(backup));
            Assert.Contains(backup, File.ReadAllText(Path.Combine(dir, DataFolder.LogFileName)));
            // The new player's record is saved in a sound file.
            Assert.StartsWith("{\"Gems\":0,", PrefsStore.Open(Path.Combine(dir, PrefsStore.FileName), new()).GetString("GameData_save_v001"));
        }
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_says_so_and_exits()
    {
        var dir = TempDir();
        var first = ProgramRunner.Run(["--headless", "--frames", "5", "--data-dir", dir], env: NoDisplay);
        Assert.Equal(0, first.ExitCode);
        // The bytes saved by a normal run are the baseline that the refused copy must leave
        // unchanged.
        var saved = File.ReadAllBytes(Path.Combine(dir, PrefsStore.FileName));

        string stderr;
        // The test process itself holds the lock in place of a running game. Leaving the block
        // releases it, which the last run relies on.
        using (DataFolderLock.TryAcquire(DataFolder.Resolve(dir), out _, out _))
        {
            var second = ProgramRunner.Run(["--headless", "--frames", "5", "--level", "9", "--data-dir", dir], env: NoDisplay);
            Assert.Equal(Program.DataFolderInUseExitCode, second.ExitCode);
            stderr = second.Stderr;
        }

        // The refusal must be a single line on stderr that also names the folder.
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("another copy", line);
        Assert.Contains(dir, line);
        Assert.Equal(saved, File.ReadAllBytes(Path.Combine(dir, PrefsStore.FileName)));

        // Once the other copy is gone, the folder is free again.
        Assert.Equal(0, ProgramRunner.Run(["--headless", "--frames", "5", "--data-dir", dir], env: NoDisplay).ExitCode);
    }
}
