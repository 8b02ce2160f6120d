/*
 * Exercises GameData against an in-memory store, checking which operations save, which events fire
 * and in what order, and how the per-bottle entries behave. The constructor installs a fresh
 * world, so the first read of GameData.Instance in a test loads from an empty store unless the
 * test installs another world first. Tests then act on the record and compare three views of it:
 * its properties, the JSON text held by SaveStore, and the lists or counters that event handlers
 * fill. Handlers often call StoredGems, which shows whether the save had happened by the time the
 * event fired.
 */
using Upright.Game.Data;
using Xunit;

namespace Upright.Tests.Game.Data;

public sealed class GameDataOperationTests
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so each theory row also starts
    /// with its own world, and no balance or subscriber carries over.
    /// </summary>
    public GameDataOperationTests() => SaveStore.Fresh();

    /// <summary>
    /// Each row holds a label, the gems to add first, the operation, and whether it must save. The
    /// lambdas run inside the test, so the asserts in the deduct rows also check the returned
    /// result there. Unlocking, counting videos and the switches change the record in memory only.
    /// </summary>
    public static TheoryData<string, int, Action<GameData>, bool> Operations() => new()
    {
        { "add gems", 0, d => d.AddGems(5), true },
        { "add no gems", 0, d => d.AddGems(0), false },
        { "add negative gems", 0, d => d.AddGems(-5), false },
        { "deduct affordable", 1000, d => Assert.True(d.DeductGems(1000)), true },
        { "deduct too much", 999, d => Assert.False(d.DeductGems(1000)), false },
        { "unlock bottle", 0, d => d.SetIsUnlockedBottle(EBottleType.Bottle3, true), false },
        { "unlock all", 0, d => d.AllUnlockedBottle(true), false },
        { "count a video", 0, d => d.IncreaseShowedAdsBottle(EBottleType.Bottle19), false },
        { "sound switch", 0, d => d.SoundIsOn = false, false },
        { "current bottle", 0, d => d.CurrentBottle = EBottleType.Bottle4, false },
        { "vip switch", 0, d => d.VipModeEnabled = true, false },
        { "daily update due", 0, d => d.UpdateLastActivityTime(), true },
        { "daily flag", 0, d => d.IsDailyUpdateNeeded(false), true },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void OnlyTheSavingOperationsReachTheStore(string what, int gems, Action<GameData> operation, bool saves)
    {
        // Adding the starting gems saves, so it has to come before the unsaved level change; the
        // other way round, 42 would already be in the store and a later save could go unnoticed.
        var data = GameData.Instance;
        if (gems > 0)
            data.AddGems(gems);
        // An unsaved change: it reaches the store only if the operation saves.
        data.CurrentLevel = 42;
        var before = SaveStore.Stored;

        operation(data);

        Assert.True(saves == (SaveStore.Stored != before), what);
        // Comparing the whole document shows that a save writes the full record, including the
        // pending level 42, and not just the member the operation touched.
        if (saves)
            Assert.Equal(GameDataJson.Write(data), SaveStore.Stored);
    }

    [Fact]
    public void DailyUpdateRecordsOnlyWhenDue()
    {
        var data = GameData.Instance;
        // A date years back makes the update due whatever day the test runs.
        data.LastDailyActivity = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Local);

        data.UpdateLastActivityTime();
        var recorded = data.LastDailyActivity;
        Assert.False(data.isDailyUpdateNeeded);
        // The upper bound is read after the update, so the recorded time cannot pass it; the five
        // seconds below allow for a slow run.
        Assert.InRange(recorded, DateTime.Now.AddSeconds(-5), DateTime.Now);

        var stored = SaveStore.Stored;
        // With the time just recorded, the update is no longer due, so a second call must leave
        // both the date and the stored text alone.
        data.UpdateLastActivityTime();
        Assert.Equal(recorded, data.LastDailyActivity);
        Assert.Equal(stored, SaveStore.Stored);
    }

    [Fact]
    public void AddGemsRaisesAddThenChangeAfterSaving()
    {
        var data = GameData.Instance;
        data.AddGems(20);
        // Subscribing after the first 20 gems keeps that addition out of the list. The add event
        // carries the amount, 100, while the change event carries the new balance, 20 + 100 = 120.
        var seen = new List<string>();
        data.OnAddGems += n => seen.Add($"add {n} stored {StoredGems()}");
        data.OnChangeGems += n => seen.Add($"change {n} stored {StoredGems()}");
        data.OnDeductGems += n => seen.Add($"deduct {n}");

        data.AddGems(100);

        Assert.Equal(["add 100 stored 120", "change 120 stored 120"], seen);
    }

    /// <summary>
    /// The rows sit around the price: 999 is one short and changes nothing, 1000 pays exactly and
    /// leaves 0, and 1500 leaves 500. A payment raises deduct with the price, then change with the
    /// balance, both after the save.
    /// </summary>
    [Theory]
    [InlineData(999, 1000, false, 999, new string[0])]
    [InlineData(1000, 1000, true, 0, new[] { "deduct 1000 stored 0", "change 0 stored 0" })]
    [InlineData(1500, 1000, true, 500, new[] { "deduct 1000 stored 500", "change 500 stored 500" })]
    public void DeductGemsEitherPaysAndTellsOrDoesNothing(int balance, int price, bool paid, int left, string[] events)
    {
        var data = GameData.Instance;
        data.AddGems(balance);
        var seen = new List<string>();
        data.OnDeductGems += n => seen.Add($"deduct {n} stored {StoredGems()}");
        data.OnChangeGems += n => seen.Add($"change {n} stored {StoredGems()}");
        data.OnAddGems += n => seen.Add($"add {n}");

        Assert.Equal(paid, data.DeductGems(price));

        Assert.Equal(left, data.Gems);
        Assert.Equal(left, StoredGems());
        Assert.Equal(events, seen);
    }

    /// <summary>
    /// int.MinValue is included because negating it overflows back to itself, so a check that
    /// relied on the negated amount would miss it.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    [InlineData(int.MinValue)]
    public void AddingNothingRaisesNothing(int amount)
    {
        var data = GameData.Instance;
        var raised = 0;
        data.OnAddGems += _ => raised++;
        data.OnChangeGems += _ => raised++;

        data.AddGems(amount);

        Assert.Equal((0, 0), (data.Gems, raised));
    }

    [Fact]
    public void BalanceNearTheLimitDoesNotWrapRound()
    {
        // This replaces the constructor's world and must run before GameData.Instance is read,
        // since the record loads on first use. The start is 2147483597; adding 100 would pass
        // int.MaxValue by 50, so the balance has to stop at the limit.
        SaveStore.Fresh($"{{\"Gems\":{int.MaxValue - 50}}}");
        var data = GameData.Instance;

        data.AddGems(100);

        Assert.Equal(int.MaxValue, data.Gems);
    }

    /// <summary>
    /// Writing the value already held still raises the event: a new player's sound is on and VIP is
    /// off, yet both writes are seen. The sound and bottle events pass no value, so their handlers
    /// read the property, which must be set before the event is raised.
    /// </summary>
    [Fact]
    public void SwitchesRaiseTheirEventOnEveryWriteInSubscriptionOrder()
    {
        var data = GameData.Instance;
        var seen = new List<string>();
        data.OnSoundStateChanged += () => seen.Add($"sound {data.SoundIsOn}");
        data.OnSoundStateChanged += () => seen.Add("sound second");
        data.OnCurrentBottleChanged += () => seen.Add($"bottle {data.CurrentBottle}");
        data.OnVipModeChanged += v => seen.Add($"vip {v}");

        data.SoundIsOn = true;
        data.CurrentBottle = EBottleType.BottleDefault;
        data.CurrentBottle = EBottleType.BottlePremium2;
        data.VipModeEnabled = false;
        data.VipModeEnabled = true;

        Assert.Equal(
            ["sound True", "sound second", "bottle BottleDefault", "bottle BottlePremium2", "vip False", "vip True"], seen);
    }

    [Fact]
    public void RemovedCallbacksAreNotCalled()
    {
        var data = GameData.Instance;
        var calls = 0;
        // The delegates are kept in variables because removal needs an equal delegate; writing the
        // same lambda again at the -= would remove nothing.
        Action<int> onChange = _ => calls++;
        Action onSound = () => calls++;
        data.OnChangeGems += onChange;
        data.OnSoundStateChanged += onSound;
        data.OnChangeGems -= onChange;
        data.OnSoundStateChanged -= onSound;

        data.AddGems(10);
        data.SoundIsOn = false;

        Assert.Equal(0, calls);
    }

    [Fact]
    public void ResetStartsANewPlayerAndLeavesSubscribersOnTheOldRecord()
    {
        var old = GameData.Instance;
        old.AddGems(500);
        old.CurrentLevel = 9;
        old.SetIsUnlockedBottle(EBottleType.Bottle6, true);
        var oldCalls = 0;
        old.OnChangeGems += _ => oldCalls++;

        old.Reset();
        // Reset replaces the shared instance, so it must be read again. The old object keeps its
        // subscribers, which hear neither the reset nor the new record's gems; code that holds a
        // reference across a reset has to subscribe again.
        var fresh = GameData.Instance;
        fresh.AddGems(10);

        Assert.NotSame(old, fresh);
        Assert.Equal(0, oldCalls);
        Assert.Equal((10, 0), (fresh.Gems, fresh.CurrentLevel));
        Assert.False(fresh.IsBottleUnlocked(EBottleType.Bottle6));
        Assert.Equal(GameDataJson.Write(fresh), SaveStore.Stored);
    }

    /// <summary>
    /// A new record has 27 entries, so removing one leaves 26. The lookups and the video count must
    /// not add it back: the count still reads 26 after them. Only SetIsUnlockedBottle creates the
    /// entry, at the end of the list.
    /// </summary>
    [Fact]
    public void BottleStateLookupsTreatAMissingEntryAsLocked()
    {
        var data = GameData.Instance;
        data.bottlesStates!.RemoveAll(s => s.bottleType == EBottleType.Bottle8);

        Assert.Null(data.GetBottleStateData(EBottleType.Bottle8));
        Assert.False(data.IsBottleUnlocked(EBottleType.Bottle8));
        Assert.Equal(0, data.IncreaseShowedAdsBottle(EBottleType.Bottle8));
        Assert.Equal(26, data.bottlesStates.Count);

        data.SetIsUnlockedBottle(EBottleType.Bottle8, true);
        Assert.True(data.IsBottleUnlocked(EBottleType.Bottle8));
        Assert.Equal(EBottleType.Bottle8, data.bottlesStates[^1].bottleType);
    }

    [Theory]
    [InlineData(EBottleType.BottleDefault, false, true)]
    [InlineData(EBottleType.Bottle12, false, false)]
    [InlineData(EBottleType.Bottle12, true, true)]
    public void NewEntryFromSetIsUnlockedKeepsTheDefaultBottleUnlocked(EBottleType type, bool asked, bool expected)
    {
        var data = GameData.Instance;
        // Emptying the list forces the call to create an entry instead of updating one. For the
        // default bottle the new entry is unlocked even when false is asked for.
        data.bottlesStates!.Clear();

        data.SetIsUnlockedBottle(type, asked);

        var state = Assert.Single(data.bottlesStates);
        Assert.Equal((type, expected, 0), (state.bottleType, state.isUnlocked, state.adsShowed));
    }

    [Fact]
    public void VideoCountGrowsOnTheEntry()
    {
        var data = GameData.Instance;

        // Select is lazy, so the three increments happen while Assert.Equal walks the sequence.
        // Each call returns the count after adding one.
        Assert.Equal([1, 2, 3], new[] { 0, 0, 0 }.Select(_ => data.IncreaseShowedAdsBottle(EBottleType.Bottle20)));
        Assert.Equal(3, data.GetBottleStateData(EBottleType.Bottle20)!.adsShowed);
    }

    private static int StoredGems()
    {
        // Reads the balance from the saved text, not from the live record, so an unsaved change
        // does not show. It needs a saved document, as parsing text that is not JSON throws.
        using var doc = System.Text.Json.JsonDocument.Parse(SaveStore.Prefs.GetString(SaveStore.Key));
        return doc.RootElement.GetProperty("Gems").GetInt32();
    }
}
