/*
 * Checks which rooms a failed level proof reports as the order to avoid, given the room where the
 * bottle got stuck.
 */
using Upright.Play;
using Upright.Tools.LevelCatalogue;
using Xunit;

namespace Upright.Tests.Tools;

public class LevelProofOutcomeTests
{
    /// <summary>
    /// Stuck in room n gives rooms n and n + 1. The last room (2), an index past it (3) and null
    /// have no such pair and give all the rooms.
    /// </summary>
    [Theory]
    [InlineData(0, "r1 r2")]
    [InlineData(1, "r2 r3")]
    [InlineData(2, "r1 r2 r3")]
    [InlineData(3, "r1 r2 r3")]
    [InlineData(null, "r1 r2 r3")]
    public void The_order_to_avoid_is_the_join_the_bottle_stopped_at_or_the_whole_level(int? stuck, string order)
    {
        var outcome = Outcome(["r1", "r2", "r3"]) with { StuckInRoom = stuck };
        Assert.Equal(order.Split(' '), outcome.OrderToAvoid);
    }

    [Fact]
    public void A_regular_level_has_no_order_to_avoid() =>
        Assert.Empty((Outcome([]) with { StuckInRoom = 0 }).OrderToAvoid);

    private static LevelProofOutcome Outcome(List<string> rooms) =>
        new(new LevelProofEntry { Level = 20, Failure = "no taps get past x = 4.00" }, new AutoplayResult(), TimeSpan.Zero, TimeSpan.Zero, rooms);
}
