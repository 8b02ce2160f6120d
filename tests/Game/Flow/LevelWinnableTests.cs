using Upright.Engine.Content;
using Upright.Game.Levels;
using Upright.Play;
using Upright.Tests.Game.Rooms;
using Xunit;
using Xunit.Abstractions;

namespace Upright.Tests.Game.Flow;

/// <summary>
/// Levels can be won with the default jump through the real game scene and screens: every
/// regular level and every tenth catalogue level. Each is proven by replaying the taps kept for
/// it (a replay is exact); when the kept taps no longer win, the autoplayer searches afresh.
/// </summary>
public sealed class LevelWinnableTests(ITestOutputHelper output)
{
    private static readonly Lazy<LevelProofs> proofs = new(() => LevelProofs.Load(LevelProofs.DefaultPath()));

    public static TheoryData<int> Levels =>
        new(LevelProofs.GameSample(ShippedRooms.Regular().Count, RandomLevelsData.Load(ShippedRooms.Content).Count));

    [Fact]
    public void The_sample_holds_every_regular_level_and_thirty_catalogue_levels_across_the_catalogue()
    {
        int regular = ShippedRooms.Regular().Count;
        var sample = LevelProofs.GameSample(regular, RandomLevelsData.Load(ShippedRooms.Content).Count);
        Assert.Equal(Enumerable.Range(0, regular), sample.Take(regular));
        var catalogue = sample.Skip(regular).ToList();
        Assert.True(catalogue.Count >= 30, $"only {catalogue.Count} catalogue levels");
        Assert.True(catalogue[^1] >= 290, $"the sample stops at level {catalogue[^1]}");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_level_can_be_won_with_the_default_jump(int level)
    {
        // One library for the replay and any search, so the content is read once.
        var content = new ContentLibrary(ContentLibrary.FindRoot());
        if (proofs.Value.Game.TryGetValue(level, out var kept) && LevelAutoplay.Replay(level, kept, content).Outcome == AutoplayOutcome.Won)
            return;

        var result = LevelAutoplay.Find(level, content);
        Assert.True(result.Won, $"level {level}: {result}");
        // The found taps win again when replayed: the simulation repeats exactly.
        var replay = LevelAutoplay.Replay(level, result.TapFrames, content);
        Assert.True(replay.Outcome == AutoplayOutcome.Won, $"level {level} replay of [{string.Join(",", result.TapFrames)}]: {replay}");
        output.WriteLine($"level {level}: the kept taps are {(kept is null ? "missing" : "stale")}; won by [{string.Join(",", result.TapFrames)}]. Run upright-tools level-proofs to keep them.");
    }

    [Fact]
    public void A_level_with_props_is_won_end_to_end_by_the_taps_the_search_finds()
    {
        // Level 3: a rickety chair, a sliding shelf and a skateboard.
        var result = LevelAutoplay.Find(3);
        Assert.True(result.Won, $"level 3: {result}");
        Assert.Equal(AutoplayOutcome.Won, LevelAutoplay.Replay(3, result.TapFrames).Outcome);
    }
}
