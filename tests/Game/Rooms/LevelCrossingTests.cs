using Upright.Game.Levels;
using Upright.Play;
using Xunit;
using Xunit.Abstractions;

namespace Upright.Tests.Game.Rooms;

/// <summary>
/// Levels as the level builder makes them (rooms joined end to start, the finish on the
/// last room or in a finish room) can be played from their start to their finish: the
/// joins between rooms are jumpable, not only the rooms. Each is proven by replaying the taps
/// kept for it; when those no longer win, the autoplayer searches afresh.
/// </summary>
public class LevelCrossingTests(ITestOutputHelper output)
{
    private static readonly Lazy<LevelProofs> proofs = new(() => LevelProofs.Load(LevelProofs.DefaultPath()));

    /// <summary>
    /// The first and last regular levels, and for every length of random level in the
    /// catalogue the first level of that length, so the sample follows the content.
    /// </summary>
    public static TheoryData<int> SampleLevels =>
        new(LevelProofs.RoomsSample(ShippedRooms.Regular().Count, RandomLevelsData.Load(ShippedRooms.Content)));

    [Theory]
    [MemberData(nameof(SampleLevels))]
    public void A_level_can_be_played_from_its_start_to_its_finish(int level)
    {
        var test = new LevelPlaytest(ShippedRooms.Content, ShippedRooms.Regular(), level);
        if (proofs.Value.Rooms.TryGetValue(level, out var kept) && test.Replay(kept).Outcome == AutoplayOutcome.Won)
            return;

        var result = test.Find();
        output.WriteLine($"level {level} ({string.Join(", ", test.RoomNames)}): {result}");
        Assert.True(result.Won, $"level {level} could not be finished: {result.Failure} (furthest x {result.FurthestX:0.00} of {test.End.X:0.00})");
        Assert.Equal(AutoplayOutcome.Won, test.Replay(result.TapFrames).Outcome);
        output.WriteLine($"the kept taps are {(kept is null ? "missing" : "stale")}; run upright-tools level-proofs to keep them.");
    }
}
