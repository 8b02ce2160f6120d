/*
 * Checks how GameData turns the stored text into a playable state and back into text. Each test
 * puts a document into the store with SaveStore.Fresh, reads GameData.Instance, which triggers the
 * load, and then looks at the values, the log and the stored text. Three outcomes are told apart:
 * empty documents are replaced quietly, unreadable ones are logged, backed up and replaced, and
 * readable ones are kept with single values repaired. The regular expressions pull dates and
 * backup names out of texts that vary with the clock and time zone.
 */
using System.Text.RegularExpressions;
using Upright.Engine.Diagnostics;
using Upright.Game.Data;
using Upright.Tests.Support;
using Xunit;

namespace Upright.Tests.Game.Data;

public sealed partial class GameDataLoadTests
{
    /// <summary>
    /// Group 1 is the date text between the quotes.
    /// </summary>
    [GeneratedRegex("\"LastDailyActivity\":\"([^\"]*)\"")]
    private static partial Regex DateMember();

    /// <summary>
    /// The fraction is optional, has at most seven digits and must not end in zero. The offset is
    /// numeric, so a trailing Z does not match.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d{2}-\d{2}T\d{2}:\d{2}:\d{2}(\.\d{0,6}[1-9])?[+-]\d{2}:\d{2}$")]
    private static partial Regex DateShape();

    /// <summary>
    /// Finds the backup's name inside a log message. The last group is the counter added when the
    /// plain name is taken.
    /// </summary>
    [GeneratedRegex(@"GameData_save_v001\.corrupt-\d{8}-\d{6}(-\d+)?")]
    private static partial Regex BackupKey();

    [Fact]
    public void FirstLaunchStoresTheNewPlayerDocumentDatedByTheRunsClock()
    {
        // The extra ticks give a fraction of .5358979, so a loss of precision on the way to the
        // stored text would show.
        var clock = new FixedClock(new DateTimeOffset(2021, 3, 14, 15, 9, 26, TimeSpan.Zero).AddTicks(5358979));
        var log = SaveStore.Fresh(clock: clock);

        var data = GameData.Instance;

        var stored = SaveStore.Stored;
        var date = DateMember().Match(stored).Groups[1].Value;
        // The date found in the stored text is put into the expected document below, which would
        // then match whatever it was. Its form therefore has to be checked by itself.
        Assert.Matches(DateShape(), date);
        Assert.Equal(SaveStore.NewPlayerDocument(date), stored);
        // The clock runs in UTC, while the game keeps the date as local time.
        Assert.Equal(clock.GetUtcNow().LocalDateTime, data.LastDailyActivity);
        Assert.Equal(DateTimeKind.Local, data.LastDailyActivity.Kind);
        Assert.Same(data, GameData.Instance);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("null")]
    public void EmptyOrNullDocumentIsReplacedQuietly(string document)
    {
        var log = SaveStore.Fresh(document);

        var data = GameData.Instance;

        Assert.Equal(27, data.bottlesStates!.Count);
        Assert.Equal(SaveStore.NewPlayerDocument(DateMember().Match(SaveStore.Stored).Groups[1].Value), SaveStore.Stored);
        // The log stays empty here, unlike for an unreadable document: there is nothing worth
        // backing up or reporting.
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// Each document fails as a whole, even where a single value is wrong. For example 3000000000
    /// is above 2147483647, the largest 32-bit integer. The doubled backslashes put the escape
    /// sequence itself into the JSON, not the surrogate character.
    /// </summary>
    public static TheoryData<string> UnreadableDocuments() => new()
    {
        SaveStore.NewPlayerDocument()[..180],                       // cut off mid-write
        "{\"Gems\":\"500\"}",                                        // string for a number
        "{\"Gems\":5.5}",
        "{\"Gems\":3000000000}",                                     // beyond 32 bits
        "{\"SoundIsOn\":1}",
        "{\"LastDailyActivity\":\"yesterday\"}",
        "{\"bottlesStates\":{\"bottleType\":1}}",
        "{\"bottlesStates\":[3]}",
        "{\"bottlesStates\":[{\"bottleType\":\"Bottle1\"}]}",
        "[1,2,3]",
        "not json at all",
        "{\"Gems\":10,}",
        "{\"LastDailyActivity\":\"\\ud800\"}",                        // escaped lone surrogate
        "{\"\\udc00\":1}",
        "{\"Extra\":" + new string('[', 100) + new string(']', 100) + "}", // nesting past any sane depth
    };

    [Theory]
    [MemberData(nameof(UnreadableDocuments))]
    public void UnreadableDocumentIsLoggedBackedUpAndReplaced(string document)
    {
        var log = SaveStore.Fresh(document);

        var data = GameData.Instance;

        Assert.Equal(0, data.Gems);
        Assert.Equal(SaveStore.NewPlayerDocument(DateMember().Match(SaveStore.Stored).Groups[1].Value), SaveStore.Stored);
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Exception);
        Assert.Contains("[GameData::LoadOrCreate]", error.Message);
        // The backup's name depends on the time of the load, so it is taken from the log message,
        // which also proves that the message tells where the copy is.
        var backupKey = BackupKey().Match(error.Message).Value;
        Assert.NotEmpty(backupKey);
        // The copy has to be the exact text that could not be read.
        Assert.Equal(document, SaveStore.Prefs.GetString(backupKey));
    }

    [Fact]
    public void BackupNeverOverwritesAnEarlierBackup()
    {
        const string broken = "{\"Gems\":12";
        var clock = new FixedClock(new DateTimeOffset(2022, 8, 1, 9, 30, 5, TimeSpan.Zero));
        var log = SaveStore.Fresh(broken, clock);
        // Earlier backups of this very second, as if the game had already failed to read the save twice.
        var stamp = $"{SaveStore.Key}.corrupt-{clock.GetUtcNow().LocalDateTime:yyyyMMdd-HHmmss}";
        var earlier = new List<string> { stamp, stamp + "-2", stamp + "-3" };
        // Seeded after Fresh has set up the store and before Instance is read, because the load is
        // what searches for a free name.
        foreach (var key in earlier)
            SaveStore.Prefs.SetString(key, "older " + key);

        _ = GameData.Instance;

        var backupKey = BackupKey().Match(log.Entries.Single(e => e.Level == LogLevel.Exception).Message).Value;
        // The plain name comes first and counting starts at 2, so with the plain name, -2 and -3
        // taken the next free one is -4.
        Assert.Equal(stamp + "-4", backupKey);
        Assert.Equal(broken, SaveStore.Prefs.GetString(backupKey));
        foreach (var key in earlier)
            Assert.Equal("older " + key, SaveStore.Prefs.GetString(key));
    }

    [Fact]
    public void ReadDocumentKeepsEveryStoredValueAndIsNotRewrittenOnLoad()
    {
        // Each value is changed away from its default, so a member that is not read shows up as a
        // wrong value below.
        var document = SaveStore.NewPlayerDocument()
            .Replace("\"Gems\":0", "\"Gems\":1234")
            .Replace("\"CurrentLevel\":0", "\"CurrentLevel\":17")
            .Replace("\"GamesPlayed\":0", "\"GamesPlayed\":40")
            .Replace("\"isDailyUpdateNeeded\":true", "\"isDailyUpdateNeeded\":false")
            .Replace("\"OfflineLevel\":1", "\"OfflineLevel\":3")
            .Replace("\"LastMaxReward\":0", "\"LastMaxReward\":250")
            .Replace("\"PremiumMode\":false", "\"PremiumMode\":true")
            .Replace("\"ConsentDialogShown\":false", "\"ConsentDialogShown\":true")
            .Replace("\"AnalyticsConsent\":false", "\"AnalyticsConsent\":true")
            .Replace("\"AdvertisingConsent\":false", "\"AdvertisingConsent\":true")
            .Replace("\"vibroIsOn\":true", "\"vibroIsOn\":false")
            .Replace("{\"bottleType\":7,\"isUnlocked\":false,\"adsShowed\":0}", "{\"bottleType\":7,\"isUnlocked\":true,\"adsShowed\":3}")
            .Replace("\"SoundIsOn\":true", "\"SoundIsOn\":false")
            .Replace("\"CurrentBottle\":0", "\"CurrentBottle\":7")
            .Replace("\"VipModeEnabled\":false", "\"VipModeEnabled\":true");
        SaveStore.Fresh(document);

        var data = GameData.Instance;

        // Checked before Save is called: loading a sound document must leave the stored text as it
        // was.
        Assert.Equal(document, SaveStore.Stored);
        Assert.Equal(
            (1234, 17, 40, false, 3, 250, true, true, true, true, false, false, EBottleType.Bottle7, true),
            (data.Gems, data.CurrentLevel, data.GamesPlayed, data.isDailyUpdateNeeded, data.OfflineLevel, data.LastMaxReward,
             data.PremiumMode, data.ConsentDialogShown, data.AnalyticsConsent, data.AdvertisingConsent, data.vibroIsOn,
             data.SoundIsOn, data.CurrentBottle, data.VipModeEnabled));
        // The stored time 14:03:27 at +02:00 is 12:03:27 UTC, converted here to the machine's own
        // zone.
        Assert.Equal(new DateTimeOffset(2019, 6, 1, 14, 3, 27, TimeSpan.FromHours(2)).AddTicks(1234567).LocalDateTime, data.LastDailyActivity);
        Assert.Equal(DateTimeKind.Local, data.LastDailyActivity.Kind);
        Assert.True(data.IsBottleUnlocked(EBottleType.Bottle7));
        Assert.Equal(3, data.GetBottleStateData(EBottleType.Bottle7)!.adsShowed);

        // Written back unchanged apart from the date, which is now in this machine's offset.
        data.Save();
        Assert.Equal(document.Replace("2019-06-01T14:03:27.1234567+02:00", Date(data.LastDailyActivity)), SaveStore.Stored);
    }

    /// <summary>
    /// Each row holds the healthy text, the bad text that replaces it, a way to read the value back
    /// and the value expected after repair. Negative counts become 0, and an unknown current bottle
    /// becomes the default one.
    /// </summary>
    public static TheoryData<string, string, Func<GameData, object>, object> UnplayableValues() => new()
    {
        { "\"CurrentLevel\":0", "\"CurrentLevel\":-3", d => d.CurrentLevel, 0 },
        { "\"Gems\":0", "\"Gems\":-500", d => d.Gems, 0 },
        { "\"GamesPlayed\":0", "\"GamesPlayed\":-1", d => d.GamesPlayed, 0 },
        { "\"CurrentBottle\":0", "\"CurrentBottle\":99", d => d.CurrentBottle, EBottleType.BottleDefault },
        { "{\"bottleType\":5,\"isUnlocked\":false,\"adsShowed\":0}", "{\"bottleType\":5,\"isUnlocked\":false,\"adsShowed\":-2}",
          d => d.GetBottleStateData(EBottleType.Bottle5)!.adsShowed, 0 },
    };

    [Theory]
    [MemberData(nameof(UnplayableValues))]
    public void UnplayableValuesAreRepairedOnLoadWithALineEach(string good, string bad, Func<GameData, object> read, object repaired)
    {
        var document = SaveStore.NewPlayerDocument();
        // Replace does nothing when the text is not found, so this makes sure that the document
        // really is damaged.
        Assert.Contains(good, document);
        var log = SaveStore.Fresh(document.Replace(good, bad));

        var data = GameData.Instance;

        Assert.Equal(repaired, read(data));
        // A repair gives one warning and no exception entry, so the document does not go through
        // the backup path.
        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("[GameData::LoadOrCreate]", warning.Message);
        // Cuts the bad number out of the row: the part after the last colon without the closing
        // brace, such as -2 from the bottle state.
        Assert.Contains(bad.Split(':').Last().TrimEnd('}'), warning.Message);
        // Everything else of the document is read as it stands.
        data.Save();
        // After saving, the text equals the healthy document once the date is turned back to its
        // original form, so nothing besides the bad value was changed.
        Assert.Equal(document, SaveStore.Stored.Replace(Date(data.LastDailyActivity), "2019-06-01T14:03:27.1234567+02:00"));
    }

    [Fact]
    public void UnknownMembersAreDroppedAndMissingOnesKeepDefaults()
    {
        // Unknown members appear at the top level, nested, and inside a bottle state. The state
        // also lacks adsShowed, which has to read as 0.
        SaveStore.Fresh("{\"Gems\":50,\"Coins\":9,\"Extra\":{\"deep\":[1,{\"x\":null}]},\"bottlesStates\":[{\"bottleType\":3,\"isUnlocked\":true,\"sparkle\":true}]}");

        var data = GameData.Instance;

        Assert.Equal(50, data.Gems);
        Assert.Equal((0, 1, true, true, true), (data.CurrentLevel, data.OfflineLevel, data.isDailyUpdateNeeded, data.SoundIsOn, data.vibroIsOn));
        Assert.True(data.IsBottleUnlocked(EBottleType.Bottle3));
        Assert.Equal(0, data.GetBottleStateData(EBottleType.Bottle3)!.adsShowed);

        data.Save();
        Assert.DoesNotContain("Coins", SaveStore.Stored);
        Assert.DoesNotContain("Extra", SaveStore.Stored);
        Assert.DoesNotContain("sparkle", SaveStore.Stored);
        // Members are written in a fixed order, with the missing ones filled in.
        Assert.StartsWith("{\"Gems\":50,\"CurrentLevel\":0,\"GamesPlayed\":0,\"LastDailyActivity\":", SaveStore.Stored);
    }

    [Theory]
    [InlineData("{\"gems\":5,\"soundison\":false,\"CURRENTBOTTLE\":3}")]
    [InlineData("{\"Gems\":5,\"SoundIsOn\":false,\"CurrentBottle\":3}")]
    public void NamesMatchIgnoringCase(string document)
    {
        SaveStore.Fresh(document);

        var data = GameData.Instance;

        Assert.Equal((5, false, EBottleType.Bottle3), (data.Gems, data.SoundIsOn, data.CurrentBottle));
    }

    [Theory]
    [InlineData("{\"Gems\":5}")]
    [InlineData("{\"Gems\":5,\"bottlesStates\":null}")]
    [InlineData("{\"Gems\":5,\"bottlesStates\":[null]}")]
    public void DocumentWithoutStatesGetsANewPlayersStates(string document)
    {
        SaveStore.Fresh(document);

        var data = GameData.Instance;

        // Gems is kept, so only the states are made anew and not the whole document.
        Assert.Equal(5, data.Gems);
        Assert.Equal(Enumerable.Range(0, 27), data.bottlesStates!.Select(s => (int)s.bottleType));
        // The default bottle is 0 and the premium bottles are 22 to 24. These are what a new
        // player has unlocked.
        Assert.Equal([0, 22, 23, 24], data.bottlesStates!.Where(s => s.isUnlocked).Select(s => (int)s.bottleType));
    }

    [Fact]
    public void OlderDocumentGetsTheNewerBottlesAppended()
    {
        // Written before the premium and the two newest models existed.
        var states = string.Join(",", Enumerable.Range(0, 22).Select(v =>
            $"{{\"bottleType\":{v},\"isUnlocked\":{(v is 0 or 4 ? "true" : "false")},\"adsShowed\":{(v == 19 ? 2 : 0)}}}"));
        var document = $"{{\"Gems\":300,\"bottlesStates\":[{states}]}}";
        SaveStore.Fresh(document);

        var data = GameData.Instance;

        Assert.Equal(Enumerable.Range(0, 27), data.bottlesStates!.Select(s => (int)s.bottleType));
        // 0 and 4 come from the document, while 22 to 24 are premium bottles that arrive unlocked.
        // The other added types, 25 and 26, start locked.
        Assert.Equal([0, 4, 22, 23, 24], data.bottlesStates!.Where(s => s.isUnlocked).Select(s => (int)s.bottleType));
        Assert.Equal(2, data.GetBottleStateData(EBottleType.Bottle19)!.adsShowed);
        // The missing states are added in memory only, and the stored text stays as it was until a
        // save.
        Assert.Equal(document, SaveStore.Stored);
    }

    [Theory]
    [InlineData(EBottleType.BottlePremium1)]
    [InlineData(EBottleType.BottlePremium2)]
    [InlineData(EBottleType.BottlePremium3)]
    public void PremiumBottlesAreUnlockedWhateverTheDocumentSays(EBottleType premium)
    {
        var document = SaveStore.NewPlayerDocument().Replace(
            $"{{\"bottleType\":{(int)premium},\"isUnlocked\":true", $"{{\"bottleType\":{(int)premium},\"isUnlocked\":false");
        // Confirms that the replacement above found its text, since the test would otherwise pass
        // on an unchanged document.
        Assert.Contains($"{{\"bottleType\":{(int)premium},\"isUnlocked\":false", document);
        SaveStore.Fresh(document);

        Assert.True(GameData.Instance.IsBottleUnlocked(premium));
    }

    [Fact]
    public void DuplicatesAndUnknownTypesAreKeptAndTheFirstEntryWins()
    {
        SaveStore.Fresh(
            "{\"bottlesStates\":[{\"bottleType\":5,\"isUnlocked\":false,\"adsShowed\":1}," +
            "{\"bottleType\":99,\"isUnlocked\":true,\"adsShowed\":0}," +
            "{\"bottleType\":5,\"isUnlocked\":true,\"adsShowed\":3}]}");
        var data = GameData.Instance;

        Assert.False(data.IsBottleUnlocked(EBottleType.Bottle5));
        // Counts on from the first entry's 1, not from the 3 in the later duplicate.
        Assert.Equal(2, data.IncreaseShowedAdsBottle(EBottleType.Bottle5));
        data.SetIsUnlockedBottle(EBottleType.Bottle5, true);
        data.Save();

        // Both changes went into the first entry for type 5. The duplicate and the unknown type 99
        // keep their values and places, and the missing types follow in ascending order.
        Assert.Contains(
            "[{\"bottleType\":5,\"isUnlocked\":true,\"adsShowed\":2}," +
            "{\"bottleType\":99,\"isUnlocked\":true,\"adsShowed\":0}," +
            "{\"bottleType\":5,\"isUnlocked\":true,\"adsShowed\":3}," +
            "{\"bottleType\":0,\"isUnlocked\":true,\"adsShowed\":0}," +
            "{\"bottleType\":1,\"isUnlocked\":false,\"adsShowed\":0},", SaveStore.Stored);
        // Three stored entries plus the 26 known types other than 5 make 29.
        Assert.Equal(29, data.bottlesStates!.Count);
    }

    /// <summary>
    /// An offset is converted, so 14:03:27 at -05:30 is 19:33:27 UTC. A date without an offset is
    /// taken as local time already.
    /// </summary>
    public static TheoryData<string, DateTime> StoredDates() => new()
    {
        { "2019-06-01T14:03:27.1234567+02:00", new DateTimeOffset(2019, 6, 1, 12, 3, 27, TimeSpan.Zero).AddTicks(1234567).LocalDateTime },
        { "2019-06-01T14:03:27-05:30", new DateTimeOffset(2019, 6, 1, 19, 33, 27, TimeSpan.Zero).LocalDateTime },
        { "2019-06-01T14:03:27Z", new DateTimeOffset(2019, 6, 1, 14, 3, 27, TimeSpan.Zero).LocalDateTime },
        { "2019-06-01T14:03:27.5", new DateTime(2019, 6, 1, 14, 3, 27, 500, DateTimeKind.Local) },
    };

    [Theory]
    [MemberData(nameof(StoredDates))]
    public void StoredDatesAreReadAsLocalTime(string stored, DateTime expected)
    {
        SaveStore.Fresh($"{{\"LastDailyActivity\":\"{stored}\"}}");

        var read = GameData.Instance.LastDailyActivity;

        Assert.Equal(DateTimeKind.Local, read.Kind);
        Assert.Equal(expected, read);
    }

    /// <summary>
    /// One tick is 100 nanoseconds, so 1200 ticks are written as .00012. Trailing zeros are
    /// dropped, a whole second has no fraction, and years are padded to four digits.
    /// </summary>
    public static TheoryData<DateTime, string> DatesToWrite() => new()
    {
        { new DateTime(2019, 6, 1, 14, 3, 27, DateTimeKind.Local), "2019-06-01T14:03:27" },
        { new DateTime(2019, 6, 1, 14, 3, 27, DateTimeKind.Local).AddTicks(1234567), "2019-06-01T14:03:27.1234567" },
        { new DateTime(2019, 6, 1, 14, 3, 27, DateTimeKind.Local).AddTicks(1000000), "2019-06-01T14:03:27.1" },
        { new DateTime(2019, 6, 1, 14, 3, 27, DateTimeKind.Local).AddTicks(1), "2019-06-01T14:03:27.0000001" },
        { new DateTime(2019, 6, 1, 14, 3, 27, DateTimeKind.Local).AddTicks(1200), "2019-06-01T14:03:27.00012" },
        { new DateTime(2024, 12, 31, 23, 59, 59, DateTimeKind.Local).AddTicks(9999999), "2024-12-31T23:59:59.9999999" },
        { new DateTime(987, 1, 2, 3, 4, 5, DateTimeKind.Local), "0987-01-02T03:04:05" },
    };

    [Theory]
    [MemberData(nameof(DatesToWrite))]
    public void DatesAreWrittenAsLocalTimeWithFractionAndOffset(DateTime value, string expectedWithoutOffset)
    {
        SaveStore.Fresh();
        var data = GameData.Instance;
        data.LastDailyActivity = value;

        data.Save();

        // The offset is worked out for the date itself, because a zone with daylight saving time
        // has different offsets over the year.
        Assert.Equal(expectedWithoutOffset + new DateTimeOffset(value).ToString("zzz"), DateMember().Match(SaveStore.Stored).Groups[1].Value);
        // Loads the saved text again to show that the date comes back exact to the tick.
        SaveStore.Relaunch();
        Assert.Equal(value, GameData.Instance.LastDailyActivity);
    }

    /// <summary>
    /// Gives the text that the game's own writer produces for a date, so expectations hold in each
    /// time zone.
    /// </summary>
    private static string Date(DateTime local) => DateMember().Match(WriteWith(local)).Groups[1].Value;

    private static string WriteWith(DateTime local)
    {
        // This changes the current game data. Both callers pass the date it already holds, so
        // their later checks are not affected. Only text is produced here, and Save is not called.
        GameData.Instance.LastDailyActivity = local;
        return GameDataJson.Write(GameData.Instance);
    }
}
