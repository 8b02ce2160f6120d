/*
 * Tests PrefsStore through real files: set values, save, then open a second store on the same
 * path, so what is read back must have come from disk. The tests cover exact round trips of each
 * type, hand-edited and unreadable files, backups, failed saves and leftover temp files. The
 * getters' defaults are mostly chosen to differ from the stored value, so a missing or wrongly
 * typed entry cannot pass. Each test has its own folder and log, and the folder is disposed
 * afterwards.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Upright.Engine.Diagnostics;
using Upright.Engine.Storage;
using Upright.Tests.Support;
using Xunit;

namespace Upright.Tests.Engine.Storage;

public sealed class PrefsStoreTests : IDisposable
{
    private readonly ScratchFolder folder = new();
    private readonly Log log = new();

    public void Dispose() => folder.Dispose();

    private string PrefsPath => folder.File(PrefsStore.FileName);

    /// <summary>
    /// Each call reads the file anew into a separate store. All of them write to the same log, so
    /// entries add up over a test.
    /// </summary>
    private PrefsStore Reopen() => PrefsStore.Open(PrefsPath, log);

    /// <summary>
    /// A backup name carries an eight-digit date and a six-digit time, then a number such as -2 if
    /// that name was taken. The file name is spelled out here, so a change to PrefsStore.FileName
    /// must be repeated in this pattern.
    /// </summary>
    private static readonly Regex backupName = new(@"^prefs\.json\.corrupt-\d{8}-\d{6}(-\d+)?$");

    /// <summary>
    /// NaN and the infinities cannot be written as JSON numbers, and negative zero easily loses its
    /// sign, so these need care in the file format. 16777216 is 2^24, above which a float can no
    /// longer hold each whole number.
    /// </summary>
    public static TheoryData<float> Floats => new()
    {
        0f, -0f, 1f, -1f, 0.1f, 1f / 3f, 2.5e-8f, 1e20f, 16777216f, 123456789f,
        float.Epsilon, float.MaxValue, float.MinValue, float.NaN, float.PositiveInfinity, float.NegativeInfinity,
    };

    [Theory]
    [MemberData(nameof(Floats))]
    public void FloatsReloadBitForBitAndStayFloats(float value)
    {
        var store = Reopen();
        store.SetFloat("f", value);
        Assert.True(store.Save());

        var again = Reopen();
        // The bits are compared because NaN is not equal to itself under ==, while 0 and -0 are,
        // which would hide a lost sign.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(again.GetFloat("f", 42f)));
        // Asking for another type gives the caller's default. The value is not converted.
        Assert.Equal(7, again.GetInt("f", 7));
        Assert.Equal("none", again.GetString("f", "none"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void IntsReloadAsInts(int value)
    {
        var store = Reopen();
        store.SetInt("i", value);
        store.Save();

        var again = Reopen();
        // 12345 is none of the tested values, so a lost entry cannot pass as a correct one.
        Assert.Equal(value, again.GetInt("i", 12345));
        Assert.Equal(-9f, again.GetFloat("i", -9f));
    }

    /// <summary>
    /// The text 1.5 must come back as a string and not turn into a number. The last case holds JSON
    /// itself, which must be escaped and not become part of the file's structure.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("plain")]
    [InlineData("1.5")]
    [InlineData("quote \" backslash \\ slash / tab \t newline \n")]
    [InlineData("ünïcödé ✓ 😀 日本")]
    [InlineData("{\"GameData\":[1,2,{\"nested\":true}]}")]
    public void StringsReloadExactly(string value)
    {
        var store = Reopen();
        store.SetString("s", value);
        store.Save();

        var again = Reopen();
        Assert.Equal(value, again.GetString("s", "default"));
        Assert.Equal(3, again.GetInt("s", 3));
    }

    [Fact]
    public void FileIsOneObjectWhereTheJsonTellsIntsFromFloats()
    {
        var store = Reopen();
        store.SetInt("whole", 1);
        store.SetFloat("real", 1f);
        store.SetString("text", "1");
        store.Save();

        using var doc = JsonDocument.Parse(File.ReadAllText(PrefsPath));
        Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        // JSON has a single number type, so the decimal point is what marks a float: int 1 is
        // written as 1 and float 1 as 1.0. Without it the float would reload as an int.
        Assert.Equal("1", doc.RootElement.GetProperty("whole").GetRawText());
        Assert.Equal("1.0", doc.RootElement.GetProperty("real").GetRawText());
        Assert.Equal(JsonValueKind.String, doc.RootElement.GetProperty("text").ValueKind);
    }

    /// <summary>
    /// A decimal point or an exponent makes a number a float, so 2E3 reads as 2000. The cases also
    /// require the reader to accept a trailing comma, a byte order mark and a comment.
    /// </summary>
    [Theory]
    [InlineData("{\"a\": 1.0}", "a", 1f)]
    [InlineData("{\"a\": 2E3}", "a", 2000f)]
    [InlineData("{\"a\": 0.25, }", "a", 0.25f)]
    [InlineData("\uFEFF{\"a\": -0.5}", "a", -0.5f)]
    [InlineData("// edited by hand\n{\"a\": 3e-1}", "a", 0.3f)]
    public void HandWrittenFloatsAreRead(string json, string key, float expected)
    {
        File.WriteAllText(PrefsPath, json, new UTF8Encoding(false));
        // NaN as the default never matches an expected value, so an entry that was not read fails
        // the test.
        Assert.Equal(expected, Reopen().GetFloat(key, float.NaN));
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void SetOverwritesAcrossTypesAndDeletesPersist()
    {
        var store = Reopen();
        // A key holds one value of one type. Setting a float replaces the int, so GetInt later
        // finds no int and returns 0.
        store.SetInt("a", 1);
        store.SetFloat("a", 2f);
        store.SetString("b", "x");
        store.SetInt("c", 3);
        store.DeleteKey("b");
        store.Save();

        var again = Reopen();
        Assert.Equal(2f, again.GetFloat("a"));
        Assert.Equal(0, again.GetInt("a"));
        Assert.False(again.HasKey("b"));
        Assert.True(again.HasKey("c"));

        again.DeleteAll();
        // The deletion is saved and then checked through a newly opened store, so it must have
        // reached the file.
        again.Save();
        Assert.False(Reopen().HasKey("c"));
    }

    [Fact]
    public void MissingFileIsAnEmptyStoreAndNothingIsWrittenBeforeSave()
    {
        var store = Reopen();
        Assert.False(store.HasKey("anything"));
        Assert.Equal("d", store.GetString("anything", "d"));
        // Opening and reading must not create the file, and a missing file is normal, so nothing
        // is logged either.
        Assert.Empty(folder.Names());
        Assert.Empty(log.Entries);
        Assert.Equal(PrefsPath, store.FilePath);
    }

    [Fact]
    public void SaveCreatesMissingFolders()
    {
        // Two folder levels are missing, so Save has to create the whole chain and not only the
        // last one.
        var path = Path.Combine(folder.Path, "deeper", "still", PrefsStore.FileName);
        var store = PrefsStore.Open(path, log);
        store.SetInt("n", 5);
        Assert.True(store.Save());
        Assert.Equal(5, PrefsStore.Open(path, log).GetInt("n"));
    }

    /// <summary>
    /// Valid JSON that is not an object, such as a list, a string or null, counts as unreadable
    /// too. In the last case a good object comes before the stray text, yet nothing of it may be
    /// kept, which is why "a" is checked as well.
    /// </summary>
    [Theory]
    [InlineData("{ \"broken\": ")]
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\"a string\"")]
    [InlineData("null")]
    [InlineData("{\"a\": 1} trailing")]
    public void UnreadableFileIsMovedAsideAndTheStoreStartsEmpty(string content)
    {
        File.WriteAllText(PrefsPath, content);

        var store = Reopen();

        Assert.False(store.HasKey("broken"));
        Assert.False(store.HasKey("a"));
        var backup = Assert.Single(folder.Names(), n => backupName.IsMatch(n));
        Assert.Equal(content, File.ReadAllText(folder.File(backup)));
        // The file is moved and not copied, so the path stays empty until the next save.
        Assert.False(File.Exists(PrefsPath));
        var warning = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains(backup, warning.Message);

        // The next save writes a good file and leaves the backup alone.
        store.SetInt("fresh", 1);
        Assert.True(store.Save());
        Assert.Equal(1, Reopen().GetInt("fresh"));
        Assert.Equal(content, File.ReadAllText(folder.File(backup)));
    }

    [Fact]
    public void BackupsAreDatedByTheStoresClockAndASecondOneInTheSameSecondGetsItsOwnName()
    {
        // A fixed clock puts both backups in the same second. The stamp uses local time, so the
        // expected name is computed rather than written out, and the test passes in any time zone.
        var clock = new FixedClock(new DateTimeOffset(2023, 11, 5, 23, 59, 58, TimeSpan.Zero));
        var stamp = clock.GetUtcNow().LocalDateTime.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        File.WriteAllText(PrefsPath, "first");
        PrefsStore.Open(PrefsPath, log, clock);
        // The first open moved its file away, so this writes a new one at the same path. Its
        // backup finds the name taken and gets -2 at the end.
        File.WriteAllText(PrefsPath, "second");
        PrefsStore.Open(PrefsPath, log, clock);

        Assert.Equal("first", File.ReadAllText(folder.File($"{PrefsStore.FileName}.corrupt-{stamp}")));
        Assert.Equal("second", File.ReadAllText(folder.File($"{PrefsStore.FileName}.corrupt-{stamp}-2")));
    }

    [Fact]
    public void EntriesOfOtherTypesAreSkippedAndTheFileIsKeptAsACopy()
    {
        // 99999999999 is above the largest int, 2147483647, and has no decimal point to make it a
        // float, so it is skipped like the entries of other types.
        const string content = "{\"keep\": 4, \"flag\": true, \"list\": [1], \"nothing\": null, \"huge\": 99999999999, \"name\": \"n\"}";
        File.WriteAllText(PrefsPath, content);

        var store = Reopen();

        Assert.Equal(4, store.GetInt("keep"));
        Assert.Equal("n", store.GetString("name"));
        foreach (var key in new[] { "flag", "list", "nothing", "huge" })
            Assert.False(store.HasKey(key), key);
        var warning = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains("\"flag\"", warning.Message);
        Assert.Contains("\"huge\"", warning.Message);
        var backup = Assert.Single(folder.Names(), n => backupName.IsMatch(n));
        Assert.Contains(backup, warning.Message);
        Assert.Equal(content, File.ReadAllText(folder.File(backup)));
        // Here the original stays in place and the backup is a copy, unlike an unreadable file,
        // which is moved. The next save would drop the skipped entries, and the copy keeps them.
        Assert.Equal(content, File.ReadAllText(PrefsPath));
    }

    [Fact]
    public void FailedSaveReportsAnErrorKeepsTheValuesAndALaterSaveSucceeds()
    {
        // A file where the folder should be: the folder can neither be found nor made.
        var blocker = folder.File("blocked");
        File.WriteAllText(blocker, "");
        var path = Path.Combine(blocker, PrefsStore.FileName);
        // Opening under the blocked path gives a usable empty store. Only Save reports the
        // failure, by returning false and logging an error.
        var store = PrefsStore.Open(path, log);
        store.SetInt("gems", 120);
        store.SetString("save", "{}");

        Assert.False(store.Save());

        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(path, error.Message);
        Assert.Equal(120, store.GetInt("gems"));
        Assert.Equal("{}", store.GetString("save"));

        // With the blocker gone, the same store can create the folder and write the values it kept
        // in memory.
        File.Delete(blocker);
        Assert.True(store.Save());
        Assert.Equal(120, PrefsStore.Open(path, log).GetInt("gems"));
    }

    [Fact]
    public void FailedReplaceLeavesNoTempFileBehind()
    {
        // A folder in the way of the rename: the write succeeds, the replace cannot.
        var store = Reopen();
        // The folder is made after the store was opened, so only Save meets it and opening has
        // nothing to move aside.
        Directory.CreateDirectory(PrefsPath);
        store.SetInt("a", 1);

        Assert.False(store.Save());

        // Only the blocking folder may remain: neither the temp file nor a backup.
        Assert.Equal(new[] { PrefsStore.FileName }, folder.Names());
        Assert.True(Directory.Exists(PrefsPath));
    }

    [Fact]
    public void SaveReplacesTheFileInsteadOfRewritingIt()
    {
        var store = Reopen();
        store.SetString("v", "old");
        store.Save();

        // Someone still reading the old file sees it whole: the new one arrives by rename.
        using var reader = new FileStream(PrefsPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        // The reader was opened before this save but reads after it, so writing into the same file
        // would show it the new text. FileShare.Delete lets the file be replaced on Windows while
        // it is open.
        store.SetString("v", "new " + new string('x', 10_000));
        Assert.True(store.Save());

        using var text = new StreamReader(reader);
        Assert.Contains("\"old\"", text.ReadToEnd());
        Assert.StartsWith("new ", Reopen().GetString("v"));
        Assert.Equal(new[] { PrefsStore.FileName }, folder.Names());
    }

    [Fact]
    public void TempFilesLeftByACrashAreIgnoredAndRemoved()
    {
        File.WriteAllText(PrefsPath, "{\"level\": 7}");
        // The name follows the temp file pattern: the prefs file name, 32 hex digits and .tmp. Its
        // level is 8, so reading 7 below shows that it was not used.
        var leftover = folder.File($"{PrefsStore.FileName}.{Guid.NewGuid():N}.tmp");
        File.WriteAllText(leftover, "{\"level\": 8, \"torn");
        var unrelated = folder.File("notes.tmp");
        File.WriteAllText(unrelated, "keep me");

        var store = Reopen();

        Assert.Equal(7, store.GetInt("level"));
        Assert.False(File.Exists(leftover));
        // Cleaning up must match the full pattern and not just the ending, or other .tmp files in
        // the folder would be lost.
        Assert.True(File.Exists(unrelated));
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void InMemoryStoreSavesWithoutTouchingDisk()
    {
        var store = PrefsStore.InMemory(log);
        store.SetFloat("pp_speed", 1.5f);
        // Save reports success though there is no file to write, so callers need not treat this
        // store differently. A null FilePath is what tells it apart.
        Assert.True(store.Save());
        Assert.Null(store.FilePath);
        Assert.Equal(1.5f, store.GetFloat("pp_speed"));
    }
}
