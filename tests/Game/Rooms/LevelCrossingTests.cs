using Upright.Game.Levels;
using Upright.Play;
using Xunit;
using Xunit.Abstractions;

namespace Upright.Tests.Game.Rooms;

/// <summary>
/// Levels as the level builder makes them (rooms joined end to start, the finish on the
/// last room or in a finish room) can be played from their start to their finish: the
/// joins between rooms are jumpable, not only the rooms.
/// </summary>
public class LevelCrossingTests(ITestOutputHelper output)
{
    /// <summary>
    /// The first and last regular levels, and for every length of random level in the
    /// catalogue the first level of that length, so the sample follows the content.
    /// </summary>
    public static TheoryData<int> SampleLevels
    {
        get
        {
            int regular = ShippedRooms.Regular().Count;
            var levels = RandomLevelsData.Load(ShippedRooms.Content);
            var sample = new SortedSet<int> { 0, regular - 1 };
            foreach (var group in levels.Select((l, i) => (l, i)).Where(e => e.i >= regular && e.l is not null).GroupBy(e => e.l!.roomsIndexes.Length))
                sample.Add(group.First().i);
            var data = new TheoryData<int>();
            foreach (var level in sample)
                data.Add(level);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(SampleLevels))]
    public void A_level_can_be_played_from_its_start_to_its_finish(int level)
    {
        var test = new LevelPlaytest(ShippedRooms.Content, ShippedRooms.Regular(), level);
        var result = test.Find();
        output.WriteLine($"level {level} ({string.Join(", ", test.RoomNames)}): {result}");
        Assert.True(result.Won, $"level {level} could not be finished: {result.Failure} (furthest x {result.FurthestX:0.00} of {test.End.X:0.00})");
        Assert.Equal(AutoplayOutcome.Won, test.Replay(result.TapFrames).Outcome);
    }
}
