/*
 * Plants various kinds of damage where the prefs file belongs, opens the store and checks that it
 * starts empty while the damaged item survives under a backup name. DamagedPrefs supplies the
 * kinds and a fingerprint, taken before opening and compared afterwards. Two further tests mark
 * the borders of damage: a symbolic link to a good file is simply read, and nested JSON is either
 * refused whole or skipped value by value.
 */
using Upright.Engine.Diagnostics;
using Upright.Engine.Storage;
using Upright.Tests.Support;
using Xunit;

namespace Upright.Tests.Engine.Storage;

/// <summary>Whatever stands where the prefs file should be, opening the store never fails and never destroys it.</summary>
public sealed class PrefsStoreDamageTests : IDisposable
{
    private readonly ScratchFolder folder = new();
    private readonly Log log = new();

    public void Dispose() => folder.Dispose();

    private string PrefsPath => folder.File(PrefsStore.FileName);

    public static TheoryData<string> Kinds => new(DamagedPrefs.Kinds);

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task DamageIsMovedAsideUntouchedAndTheStoreStartsEmpty(string kind)
    {
        DamagedPrefs.Plant(kind, PrefsPath);
        // The fingerprint has to be taken before the store opens, because opening moves the item
        // away from this path.
        var planted = DamagedPrefs.Fingerprint(PrefsPath);

        // A pipe must not be opened: that would wait for a writer for ever.
        var store = await Task.Run(() => PrefsStore.Open(PrefsPath, log)).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.False(store.HasKey("GameData_save_v001"));
        var backup = Assert.Single(folder.Names(), n => n.StartsWith(PrefsStore.FileName + ".corrupt-", StringComparison.Ordinal));
        Assert.Equal(planted, DamagedPrefs.Fingerprint(folder.File(backup)));
        // Exactly one entry may reach Warning or above, and the next check rules out an error. Its
        // message must name both the old path and the backup so that a user can find the data.
        var warning = Assert.Single(log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(PrefsPath, warning.Message);
        Assert.Contains(folder.File(backup), warning.Message);

        // After the damage the path must be usable again, and saving there must leave the backup
        // unchanged.
        store.SetInt("fresh", 1);
        Assert.True(store.Save());
        Assert.Equal(1, PrefsStore.Open(PrefsPath, log).GetInt("fresh"));
        Assert.Equal(planted, DamagedPrefs.Fingerprint(folder.File(backup)));
    }

    [Fact]
    public void LinkToAGoodFileIsReadThroughTheLink()
    {
        var real = folder.File("elsewhere.json");
        File.WriteAllText(real, "{\"level\": 4}");
        File.CreateSymbolicLink(PrefsPath, real);

        Assert.Equal(4, PrefsStore.Open(PrefsPath, log).GetInt("level"));
        // The log must be entirely empty: reading through a link is normal and not worth even an
        // info entry.
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// The first text nests past the reader's limit, so the whole file is refused and "keep" is
    /// lost, reading as 0. The second is within the limit, so only "odd" is skipped and "keep"
    /// still reads 1.
    /// </summary>
    [Theory]
    [InlineData("{\"deep\": [[[[[[[[[[[[[[[[[[[[[[1]]]]]]]]]]]]]]]]]]]]]], \"keep\": 1}", "could not be read")]
    [InlineData("{\"odd\": [[1]], \"keep\": 1}", "kept a copy")]
    public void NestingIsReadUpToItsLimitAndSkippedValuesAreKept(string json, string expected)
    {
        File.WriteAllText(PrefsPath, json);

        var store = PrefsStore.Open(PrefsPath, log);

        Assert.Contains(expected, Assert.Single(log.Entries).Message);
        Assert.Equal(expected == "kept a copy" ? 1 : 0, store.GetInt("keep"));
        // In both cases a .corrupt- file holds the exact original text.
        Assert.Equal(json, File.ReadAllText(folder.File(folder.Names().Single(n => n.Contains(".corrupt-", StringComparison.Ordinal)))));
    }
}
