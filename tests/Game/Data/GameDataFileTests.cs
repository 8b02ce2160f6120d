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
    public void UnreadableSaveIsStillInTheFileAfterTheReplacement()
    {
        var store = PrefsStore.Open(PrefsFile, log);
        store.SetString(SaveStore.Key, "{\"Gems\":4200,\"CurrentLev");
        Assert.True(store.Save());

        var data = Launch();
        Assert.Equal(0, data.Gems);

        var reopened = PrefsStore.Open(PrefsFile, log);
        var message = log.Entries.Single(e => e.Level == LogLevel.Exception).Message;
        var backupKey = message[(message.IndexOf(SaveStore.Key + ".corrupt-", StringComparison.Ordinal))..].Split('"')[0];
        Assert.Equal("{\"Gems\":4200,\"CurrentLev", reopened.GetString(backupKey));
        Assert.StartsWith("{\"Gems\":0,", reopened.GetString(SaveStore.Key));
    }
}
