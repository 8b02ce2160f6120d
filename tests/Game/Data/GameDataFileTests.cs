/*
 * Runs GameData against a real prefs file in a scratch folder. Launch stands for one start of the
 * game, and calling it again on the same file shows what the previous run left on disk.
 */
using Upright.Engine.Core;
using Upright.Engine.Diagnostics;
using Upright.Engine.Storage;
using Upright.Game.Data;
using Upright.Tests.Engine.Storage;
using Xunit;

namespace Upright.Tests.Game.Data;

/// <summary>The saved game against the real prefs file: what a relaunch finds.</summary>
public sealed class GameDataFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class per test, so each test gets its own folder and
    /// log.
    /// </summary>
    private readonly ScratchFolder folder = new();
    private readonly Log log = new();

    public void Dispose() => folder.Dispose();

    private string PrefsFile => folder.File(PrefsStore.FileName);

    private GameData Launch()
    {
        // Each launch is a run of its own on the file as the last one left it.
        _ = new World(new WorldContext(log, PrefsStore.Open(PrefsFile, log)));
        return GameData.Instance;
    }

    [Fact]
    public void EverySavingOperationReachesTheFileWithoutAnotherFlush()
    {
        var first = Launch();
        // Reading Instance for the first time already writes the new player's save.
        Assert.True(File.Exists(PrefsFile));
        first.AddGems(1500);
        Assert.True(first.DeductGems(1000));
        first.CurrentLevel = 12;
        first.SetIsUnlockedBottle(EBottleType.Bottle6, true);
        first.Save();

        // As if the process had been killed here: nothing else writes the store.
        var relaunched = Launch();

        Assert.NotSame(first, relaunched);
        Assert.Equal((500, 12, true), (relaunched.Gems, relaunched.CurrentLevel, relaunched.IsBottleUnlocked(EBottleType.Bottle6)));
    }

    [Fact]
    public void UnreadableSaveIsKeptInACopyOfThePrefsFileBeforeTheReplacement()
    {
        var store = PrefsStore.Open(PrefsFile, log);
        store.SetString(SaveStore.Key, "{\"Gems\":4200,\"CurrentLev");
        // An unrelated setting in the same file, which has to survive the replacement of the
        // broken save.
        store.SetFloat("ppJumpHeight", 2.5f);
        Assert.True(store.Save());
        // Taken before the launch, because the load overwrites the save in this file.
        var before = File.ReadAllBytes(PrefsFile);

        var data = Launch();
        Assert.Equal(0, data.Gems);

        var copy = Assert.Single(Directory.GetFiles(folder.Path, PrefsStore.FileName + ".corrupt-*"));
        Assert.Equal(before, File.ReadAllBytes(copy));
        var message = log.Entries.Single(e => e.Level == LogLevel.Exception).Message;
        Assert.Contains(copy, message);
        var reopened = PrefsStore.Open(PrefsFile, log);
        Assert.StartsWith("{\"Gems\":0,", reopened.GetString(SaveStore.Key));
        Assert.Equal(2.5f, reopened.GetFloat("ppJumpHeight"));
    }
}
