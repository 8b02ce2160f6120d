/*
 * Checks the prefs store and the saved-game loader against generated files that are then damaged.
 * Run drives two FsCheck properties: CheckPrefs damages the whole prefs file and compares the
 * store with PrefsOracle, while CheckSave damages only the saved-game document inside a sound
 * prefs file and compares an undamaged one with Expected. Each case works in a folder of its own,
 * deleted at the end. A broken rule throws through Require; otherwise the check returns a phrase
 * naming the outcome. The generators are static fields that build on those above them, so their
 * order in the text matters.
 */
using System.Text;
using System.Text.Json;
using FsCheck;
using FsCheck.Fluent;
using Upright.Engine.Core;
using Upright.Engine.Diagnostics;
using Upright.Engine.Storage;
using Upright.Game.Data;

namespace Upright.Tools.Fuzz;

/// <summary>
/// Property tests of the two loaders a start depends on, the prefs store and the saved
/// game, driven by FsCheck: files the game writes, damaged the ways files get damaged.
/// Whatever the bytes, opening never throws and leaves a playable record; a readable
/// file is read exactly as a second reading of the format says; an unreadable one is
/// kept byte for byte. The test suite runs a few hundred cases; the fuzz tool runs it long.
/// </summary>
public static class LoaderFuzz
{
    /// <summary>
    /// CheckSave stores the document under this key and expects GameData to load it from there, so
    /// it has to stay equal to the key the game reads.
    /// </summary>
    public const string SaveKey = "GameData_save_v001";

    /// <summary>
    /// Runs both properties over <paramref name="cases"/> cases each; throws with the failing
    /// case and its replay seed. <paramref name="tally"/> hears how each case came out.
    /// </summary>
    public static void Run(int cases, ulong seed, string scratch, Action<string>? tally = null)
    {
        // An empty action replaces null because the checks run as arguments of tally: with a
        // null-conditional call they would not be evaluated at all, and each case would pass
        // unchecked.
        tally ??= _ => { };
        var config = Config.QuickThrowOnFailure
            .WithMaxTest(cases)
            .WithQuietOnSuccess(true)
            .WithReplay(new Replay(new Rnd(seed), Microsoft.FSharp.Core.FSharpOption<int>.None));
        // Returning normally passes a case and an exception fails it. Both lines start from the
        // same seed, and a failure in the first ends the run before saved games are tried.
        Check.One(config, Prop.ForAll(PrefsCases.ToArbitrary(), c => tally("prefs file: " + CheckPrefs(c, scratch))));
        Check.One(config, Prop.ForAll(SaveCases.ToArbitrary(), c => tally("saved game: " + CheckSave(c, scratch))));
    }

    // ---- generators ----

    private static readonly Gen<int> Ints = Gen.Frequency(
        (6, Gen.Choose(0, 2000)),
        (2, Gen.Choose(-2000, -1)),
        (1, Gen.Choose(-2_000_000_000, 2_000_000_000)),
        (1, Gen.Elements(int.MinValue, int.MaxValue, 0, -1, 1)));

    /// <summary>
    /// Dividing an integer of this size by 64 is exact in a float, so these values range from
    /// -1562.5 to 1562.5 without rounding. The rarer special values are what SameFloat is needed
    /// for: NaN does not equal itself, and -0 equals 0 under ==.
    /// </summary>
    private static readonly Gen<float> Floats = Gen.Frequency(
        (5, Gen.Choose(-100_000, 100_000).Select(i => i / 64f)),
        (1, Gen.Elements(0f, -0f, float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.Epsilon, float.MaxValue, float.MinValue, 1e-30f, 3.4e38f)));

    private static readonly Gen<string> Texts = Gen.Elements(
        "", "plain", "quote \" and backslash \\", "ünïcödé ✓ 😀 日本", "\u0001\u001f control", "line\nbreak\ttab",
        "</script>", "1.5", "{\"nested\":[1,2]}", new string('w', 2000), "\uFEFFbom inside");

    private static readonly Gen<string> Keys = Gen.Elements(
        "ppJumpHeight", "ppFlipSpeed", "ppGravity", "volume", "", "ключ", "k\"q", "😀", "a.b", "GameData_save_v001.corrupt-20200101-000000");

    /// <summary>
    /// One case in four is left undamaged, which is what reaches the strictest checks; the others
    /// get one to four mutations. A position is drawn without regard to the file's length, so
    /// Mutation.Apply has to cope with one past the end.
    /// </summary>
    private static readonly Gen<IReadOnlyList<Mutation>> Mutations = Gen.Frequency(
        (1, Gen.Constant<IReadOnlyList<Mutation>>([])),
        (3, Gen.Choose(1, 4).SelectMany(n =>
            (from kind in Gen.Elements(Enum.GetValues<MutationKind>())
             from position in Gen.Choose(0, 100_000)
             from length in Gen.Choose(1, 40)
             from choice in Gen.Choose(0, 1000)
             select new Mutation(kind, position, length, choice)).ListOf(n).Select(l => (IReadOnlyList<Mutation>)l.ToList()))));

    private static readonly Gen<object> Values = Gen.OneOf(
        Texts.Select(s => (object)s), Ints.Select(i => (object)i), Floats.Select(f => (object)f));

    /// <summary>
    /// Types are drawn one by one, so a list can repeat a type, and one draw in ten reaches from -3
    /// to 40. Negative ads counts can come from Ints and are expected to load as 0.
    /// </summary>
    private static readonly Gen<(int, bool, int)> States =
        from type in Gen.Frequency((9, Gen.Choose(0, 26)), (1, Gen.Choose(-3, 40)))
        from unlocked in Gen.Elements(true, false)
        from ads in Gen.Frequency((9, Gen.Choose(0, 9)), (1, Ints))
        select (type, unlocked, ads);

    /// <summary>
    /// Expected takes no notice of these members, so the loader has to pass over them. One value is
    /// an escape for a lone half of a surrogate pair: valid JSON grammar, but not valid text.
    /// </summary>
    private static readonly Gen<(string, string)> UnknownMembers =
        from name in Gen.Elements("Coins", "Extra", "x", "gems2", "Überfeld", "😀", "LastDailyActivityUtc")
        from json in Gen.Elements("1", "\"text\"", "[1,2]", "{\"deep\":{\"deeper\":[null]}}", "null", "true", "\"\\ud800\"", "-0.5e3")
        select (name, json);

    /// <summary>
    /// Fractions stay below the 10,000,000 ticks of a second. The DateTime has no kind, which lets
    /// the constructor accept the drawn offset; a local one would have to match the machine's.
    /// </summary>
    private static readonly Gen<DateTimeOffset> Dates =
        from days in Gen.Choose(0, 40_000)
        from seconds in Gen.Choose(0, 86_399)
        from fraction in Gen.Frequency((1, Gen.Constant(0)), (3, Gen.Choose(0, 9_999_999)))
        from offset in Gen.Elements(0, 60, 120, -300, 330, 345, 840, -720)
        select new DateTimeOffset(new DateTime(1990, 1, 1).AddDays(days).AddSeconds(seconds).AddTicks(fraction), TimeSpan.FromMinutes(offset));

    private static readonly Gen<bool> Bools = Gen.Elements(true, false);

    /// <summary>
    /// Order holds member numbers: three times in four all of them shuffled, otherwise a shuffled
    /// subset, possibly empty, so that Expected's fallbacks come into use. Null states are drawn
    /// one time in nine and count as absent.
    /// </summary>
    public static readonly Gen<SavedGameSample> Samples =
        from ints in Ints.ArrayOf(6)
        from bools in Bools.ArrayOf(8)
        from date in Dates
        from states in Gen.Frequency<IReadOnlyList<(int, bool, int)>?>(
            (8, States.ListOf().Select(l => (IReadOnlyList<(int, bool, int)>?)l.ToList())),
            (1, Gen.Constant<IReadOnlyList<(int, bool, int)>?>(null)))
        from bottle in Gen.Frequency((9, Gen.Choose(0, 26)), (1, Gen.Choose(-5, 60)))
        from order in Gen.Frequency<int[]>(
            (3, Gen.Shuffle(Enumerable.Range(0, SavedGameSample.MemberNames.Length)).Select(a => a.ToArray())),
            (1, Gen.SubListOf(Enumerable.Range(0, SavedGameSample.MemberNames.Length)).SelectMany(l => Gen.Shuffle((IEnumerable<int>)l)).Select(a => a.ToArray())))
        from oddCase in Gen.Frequency((4, Gen.Constant(false)), (1, Gen.Constant(true))).ArrayOf(SavedGameSample.MemberNames.Length)
        from unknown in Gen.Frequency((3, Gen.Constant(new List<(string, string)>())), (1, UnknownMembers.ListOf().Select(l => l.ToList())))
        select new SavedGameSample
        {
            Gems = ints[0], CurrentLevel = ints[1], GamesPlayed = ints[2], OfflineLevel = ints[3], LastMaxReward = ints[4],
            LastDailyActivity = date,
            IsDailyUpdateNeeded = bools[0], PremiumMode = bools[1], ConsentDialogShown = bools[2], AnalyticsConsent = bools[3],
            AdvertisingConsent = bools[4], VibroIsOn = bools[5], SoundIsOn = bools[6], VipModeEnabled = bools[7],
            States = states, CurrentBottle = bottle,
            Order = order.ToList(), OddCase = oddCase, Unknown = unknown,
        };

    /// <summary>
    /// The keys are a sublist of distinct names and SaveKey is added at most once, so no key
    /// repeats. CheckPrefs depends on that when it compares the number of values read with the
    /// number of entries.
    /// </summary>
    public static readonly Gen<PrefsFuzzCase> PrefsCases =
        from keys in Gen.SubListOf(["ppJumpHeight", "ppFlipSpeed", "volume", "", "ключ", "k\"q", "😀", "a.b"])
        from values in Values.ArrayOf(keys.Count)
        from withSave in Gen.Frequency((3, Gen.Constant(true)), (1, Gen.Constant(false)))
        from sample in Samples
        from mutations in Mutations
        select new PrefsFuzzCase(
            keys.Select((k, i) => KeyValuePair.Create(k, values[i]))
                .Concat(withSave ? [KeyValuePair.Create(SaveKey, (object)sample.ToJson())] : [])
                .ToList(),
            mutations);

    public static readonly Gen<SaveFuzzCase> SaveCases =
        from sample in Samples
        from mutations in Mutations
        select new SaveFuzzCase(sample, mutations);

    // ---- properties ----

    /// <summary>A prefs file the game wrote, damaged: the store opens whatever it is and the saved game on it is playable.</summary>
    public static string CheckPrefs(PrefsFuzzCase c, string scratch)
    {
        var dir = Folder(scratch);
        try
        {
            var path = Path.Combine(dir, PrefsStore.FileName);
            var writer = PrefsStore.Open(path, new Log());
            foreach (var (key, value) in c.Entries)
                Set(writer, key, value);
            Require(writer.Save(), "the store could not write the file");
            var bytes = c.Mutations.Aggregate(File.ReadAllBytes(path), (b, m) => m.Apply(b));
            File.WriteAllBytes(path, bytes);

            // The oracle works from the bytes in memory, apart from the store. Null means the file
            // cannot be read as a whole; Dropped names entries whose kind the store does not keep.
            var expected = PrefsOracle.Decode(bytes);
            var log = new Log();
            var store = PrefsStore.Open(path, log);
            // Listed before LoadSavedGame below, since a damaged saved game can leave a copy of
            // its own under the same name pattern and would upset the counts.
            var backups = Directory.GetFiles(dir, PrefsStore.FileName + ".corrupt-*");
            if (expected is null)
            {
                Require(backups.Length == 1 && Same(bytes, backups[0]), "an unreadable file was not moved aside intact");
                Require(!File.Exists(path), "an unreadable file was left in place");
                Require(c.Entries.All(e => !store.HasKey(e.Key)), "a value came out of an unreadable file");
            }
            else
            {
                Require(Same(bytes, path), "opening changed a readable file");
                foreach (var (key, value) in expected.Values)
                    Require(Holds(store, key, value), $"\"{key}\" did not read as {Show(value)}");
                foreach (var key in expected.Dropped)
                    Require(!store.HasKey(key), $"\"{key}\" is not a string, an int or a float but was kept");
                Require(backups.Length == (expected.Dropped.Count > 0 ? 1 : 0), "a copy was kept without cause, or not kept with one");
                if (backups.Length == 1)
                    Require(Same(bytes, backups[0]), "the copy of a file with skipped entries differs from it");
                // With no damage the written entries are a second witness: a mistake shared by the
                // store and the oracle would pass the checks above but not these.
                if (c.Mutations.Count == 0)
                {
                    Require(expected.Dropped.Count == 0 && expected.Values.Count == c.Entries.Count, "the game's own file did not read whole");
                    foreach (var (key, value) in c.Entries)
                        Require(Holds(store, key, value), $"\"{key}\" of the game's own file did not read as {Show(value)}");
                }
            }

            RequirePlayable(LoadSavedGame(store, log));
            return expected is null ? "unreadable, moved aside intact"
                : expected.Dropped.Count > 0 ? "read, entries of other kinds skipped, copy kept"
                : c.Mutations.Count == 0 ? "the game's own file, read exactly" : "damaged but still readable, read as it stands";
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>A saved-game document, damaged, in a sound prefs file: the game starts playable, reads a good one exactly and keeps a bad one.</summary>
    public static string CheckSave(SaveFuzzCase c, string scratch)
    {
        var dir = Folder(scratch);
        try
        {
            var bytes = c.Mutations.Aggregate(Encoding.UTF8.GetBytes(c.Sample.ToJson()), (b, m) => m.Apply(b));
            // Bytes that are no longer valid UTF-8 become replacement characters here, so what is
            // stored is a proper string and the prefs file stays sound; only the document in it is
            // bad.
            var text = Encoding.UTF8.GetString(bytes);
            var path = Path.Combine(dir, PrefsStore.FileName);
            var writer = PrefsStore.Open(path, new Log());
            writer.SetString(SaveKey, text);
            Require(writer.Save(), "the store could not write the file");
            var onDisk = File.ReadAllBytes(path);

            var log = new Log();
            var store = PrefsStore.Open(path, log);
            Require(store.GetString(SaveKey, "\0") == text, "the store did not keep the document's text exactly");
            var data = LoadSavedGame(store, log);
            RequirePlayable(data);

            // An entry at Exception level in the log is how a refused document is recognised.
            // Valid JSON may be refused too; text that is not JSON must be, unless it is blank.
            bool unreadable = log.Entries.Any(e => e.Level == LogLevel.Exception);
            if (!IsJson(text))
                Require(unreadable || IsBlankOrNull(text), "malformed JSON was read as a saved game");
            if (unreadable)
            {
                var copies = Directory.GetFiles(dir, PrefsStore.FileName + ".corrupt-*");
                Require(copies.Length == 1 && Same(onDisk, copies[0]), "an unreadable saved game was not kept byte for byte");
                Require(data.Gems == 0 && data.CurrentLevel == 0 && data.GamesPlayed == 0, "an unreadable saved game did not start a new player");
                Require(c.Mutations.Count > 0, $"the game's own document was unreadable: {log.Entries.First(e => e.Level == LogLevel.Exception).Message}");
            }
            else if (c.Mutations.Count == 0)
            {
                var want = Expected(c.Sample);
                // The date is left out when the sample lacks it, since Expected has no value to
                // predict for it; both sides then print a dash.
                var got = Snapshot(data, withDate: c.Sample.Has("LastDailyActivity"));
                Require(want == got, $"read as\n  {got}\nnot\n  {want}");
            }

            // Whatever was read is what the next launch reads.
            data.Save();
            // A new store and world on the same path, so the values have to come through the file
            // and not from memory.
            var again = LoadSavedGame(PrefsStore.Open(path, new Log()), new Log());
            Require(Snapshot(again, true) == Snapshot(data, true), "a saved and reloaded game differs from the one saved");
            return unreadable ? "unreadable, kept byte for byte, new player"
                : c.Mutations.Count == 0 ? "the game's own document, read exactly"
                : IsBlankOrNull(text) ? "blank, new player" : "damaged but still readable, read as it stands";
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // ---- what a good load looks like ----

    /// <summary>The record a sample must load as: the constructor's values for what it lacks, repairs, and the bottle-state rules.</summary>
    private static string Expected(SavedGameSample s)
    {
        // An absent or null list becomes one state for each bottle type with only the default
        // unlocked. A list that is present keeps its order, repeats and unknown types.
        var states = s.Has("bottlesStates") && s.States is not null
            ? s.States.Select(t => (Type: t.Type, t.Unlocked, Ads: Math.Max(0, t.Ads))).ToList()
            : Enum.GetValues<EBottleType>().Select(t => (Type: (int)t, Unlocked: t == EBottleType.BottleDefault, Ads: 0)).ToList();
        // Missing types are added from the lowest number up, and the order counts because Format
        // prints the states as they lie in the list: one holding 5 and 2 keeps those two in front.
        foreach (var t in Enum.GetValues<EBottleType>().OrderBy(t => (int)t))
        {
            if (!states.Any(x => x.Type == (int)t))
                states.Add(((int)t, t == EBottleType.BottleDefault, 0));
        }
        // Comes after the filling in, so FindIndex finds an entry for each premium type. It finds
        // the first one: a repeat further on keeps its own flag.
        foreach (var premium in new[] { EBottleType.BottlePremium1, EBottleType.BottlePremium2, EBottleType.BottlePremium3 })
        {
            int i = states.FindIndex(x => x.Type == (int)premium);
            states[i] = (states[i].Type, true, states[i].Ads);
        }
        int Or(string member, int value, int fallback) => s.Has(member) ? value : fallback;
        bool OrB(string member, bool value, bool fallback) => s.Has(member) ? value : fallback;
        var bottle = Or("CurrentBottle", s.CurrentBottle, 0);
        // Gems, level and games played are raised to 0, while the offline level and the last
        // reward pass as they are: -5 gems load as 0, an offline level of -5 stays -5. The date is
        // expected as the same moment in the machine's local time.
        return Format(
            Math.Max(0, Or("Gems", s.Gems, 0)), Math.Max(0, Or("CurrentLevel", s.CurrentLevel, 0)), Math.Max(0, Or("GamesPlayed", s.GamesPlayed, 0)),
            s.Has("LastDailyActivity") ? s.LastDailyActivity.LocalDateTime.Ticks : null,
            OrB("isDailyUpdateNeeded", s.IsDailyUpdateNeeded, true), Or("OfflineLevel", s.OfflineLevel, 1), Or("LastMaxReward", s.LastMaxReward, 0),
            OrB("PremiumMode", s.PremiumMode, false), OrB("ConsentDialogShown", s.ConsentDialogShown, false),
            OrB("AnalyticsConsent", s.AnalyticsConsent, false), OrB("AdvertisingConsent", s.AdvertisingConsent, false),
            OrB("vibroIsOn", s.VibroIsOn, true), states,
            OrB("SoundIsOn", s.SoundIsOn, true), Enum.IsDefined((EBottleType)bottle) ? bottle : 0, OrB("VipModeEnabled", s.VipModeEnabled, false));
    }

    private static string Snapshot(GameData d, bool withDate) => Format(
        d.Gems, d.CurrentLevel, d.GamesPlayed, withDate ? d.LastDailyActivity.Ticks : null, d.isDailyUpdateNeeded, d.OfflineLevel,
        d.LastMaxReward, d.PremiumMode, d.ConsentDialogShown, d.AnalyticsConsent, d.AdvertisingConsent, d.vibroIsOn,
        (d.bottlesStates ?? []).Select(b => ((int)b.bottleType, b.isUnlocked, b.adsShowed)).ToList(),
        d.SoundIsOn, (int)d.CurrentBottle, d.VipModeEnabled);

    /// <summary>
    /// Expected and Snapshot both end here, so two records are equal when their texts are, and a
    /// failure can print both. Neighbouring parameters share types, so the compiler will not notice
    /// two swapped in one caller.
    /// </summary>
    private static string Format(int gems, int level, int played, long? date, bool daily, int offline, int reward, bool premium,
        bool consentShown, bool analytics, bool advertising, bool vibro, List<(int Type, bool Unlocked, int Ads)> states,
        bool sound, int bottle, bool vip) =>
        $"gems {gems}, level {level}, played {played}, date {date?.ToString() ?? "-"}, daily {daily}, offline {offline}, reward {reward}, " +
        $"premium {premium}, consent {consentShown}/{analytics}/{advertising}, vibro {vibro}, sound {sound}, bottle {bottle}, vip {vip}, " +
        $"states [{string.Join(" ", states.Select(t => $"{t.Type}:{(t.Unlocked ? 1 : 0)}:{t.Ads}"))}]";

    /// <summary>
    /// These rules hold for damaged and undamaged input alike, so both checks call this without
    /// looking at how the file was read.
    /// </summary>
    private static void RequirePlayable(GameData d)
    {
        Require(d.CurrentLevel >= 0 && d.Gems >= 0 && d.GamesPlayed >= 0, "a value the game cannot play with was kept");
        Require(Enum.IsDefined(d.CurrentBottle), "the chosen bottle is no bottle of the game");
        foreach (var t in Enum.GetValues<EBottleType>())
            Require(d.GetBottleStateData(t) is { adsShowed: >= 0 }, $"{t} has no usable state");
        Require(d.IsBottleUnlocked(EBottleType.BottlePremium1) && d.IsBottleUnlocked(EBottleType.BottlePremium2) && d.IsBottleUnlocked(EBottleType.BottlePremium3),
            "a premium bottle is locked");
    }

    // ---- helpers ----

    private static GameData LoadSavedGame(PrefsStore store, Log log)
    {
        // A run of its own on the store, as a launch would read it.
        using var world = new World(new WorldContext(log, store));
        // Instance takes no store, so the world made just above is what connects it to this one;
        // it is read before the world is disposed at the return.
        return GameData.Instance;
    }

    private static void Set(PrefsStore store, string key, object value)
    {
        switch (value)
        {
            case string s: store.SetString(key, s); break;
            case int i: store.SetInt(key, i); break;
            case float f: store.SetFloat(key, f); break;
        }
    }

    /// <summary>
    /// Each value is read with two different fallbacks, because a missing key returns the fallback:
    /// if 1 is expected and the key is lost, fallback 1 would look right, but fallback 2 gives 2
    /// and exposes it.
    /// </summary>
    private static bool Holds(PrefsStore store, string key, object value) => value switch
    {
        string s => store.GetString(key, "\0a") == s && store.GetString(key, "\0b") == s,
        int i => store.GetInt(key, 1) == i && store.GetInt(key, 2) == i,
        float f => SameFloat(store.GetFloat(key, 1f), f) && SameFloat(store.GetFloat(key, 2f), f),
        _ => false,
    };

    /// <summary>
    /// NaN matches NaN whatever its bits; other floats must agree bit for bit, so 0 and -0 count as
    /// different.
    /// </summary>
    private static bool SameFloat(float a, float b) => float.IsNaN(a) ? float.IsNaN(b) : BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    private static string Show(object value) => value switch
    {
        string s => $"the string \"{(s.Length > 40 ? s[..40] + "…" : s)}\"",
        float f => $"the float {PrefsFloat(f)}",
        _ => $"the int {value}",
    };

    private static string PrefsFloat(float f) => f.ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    private static bool Same(byte[] bytes, string path) => bytes.AsSpan().SequenceEqual(File.ReadAllBytes(path));

    /// <summary>
    /// Accepts a JSON value of whatever kind, not just an object. Blank text is rejected, which is
    /// why CheckSave excuses it separately.
    /// </summary>
    private static bool IsJson(string text)
    {
        try
        {
            using var _ = JsonDocument.Parse(text);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static bool IsBlankOrNull(string text) => string.IsNullOrWhiteSpace(text);

    /// <summary>
    /// A new name for each case keeps the copies of one case out of another's count.
    /// </summary>
    private static string Folder(string scratch)
    {
        var dir = Path.Combine(scratch, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static void Require(bool condition, string what)
    {
        if (!condition)
            throw new InvalidOperationException(what);
    }
}
