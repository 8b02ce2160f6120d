using Upright.Game.Flow;
using Upright.Play;
using Xunit;

namespace Upright.Tests.Game.Flow;

/// <summary>The autoplayer must find a win, with the default jump, through the real game scene and screens.</summary>
public sealed class LevelWinnableTests
{
    // Every regular level, the first catalogue level and one of three and of five rooms.
    public static TheoryData<int> Levels => new() { 0, 1, 2, 3, 4, 5, 6, 120, 230 };

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_level_can_be_won_with_the_default_jump(int level)
    {
        var result = LevelAutoplay.Find(level);
        Assert.True(result.Won, $"level {level}: {result}");

        // The found taps win again when replayed: the simulation repeats exactly.
        var replay = LevelAutoplay.Replay(level, result.TapFrames);
        Assert.True(replay.Outcome == AutoplayOutcome.Won, $"level {level} replay of [{string.Join(",", result.TapFrames)}]: {replay}");
    }
}
