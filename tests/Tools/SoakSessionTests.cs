/*
 * Plays seven turns in one SoakSession on the real content, then checks its counters and frame
 * costs.
 */
using Upright.Engine.Content;
using Upright.Tools.Soak;
using Xunit;

namespace Upright.Tests.Tools;

/// <summary>The soak's session really plays: its turns win, lose and revive in one world, without an exception.</summary>
public sealed class SoakSessionTests
{
    [Fact]
    public void Seven_turns_win_lose_and_revive_in_one_world()
    {
        using var session = new SoakSession(new ContentLibrary(ContentLibrary.FindRoot()));
        var turns = new List<string>();
        // Set before the first turn, so a failed count can show what each turn did.
        session.Trace = turns.Add;

        for (int i = 0; i < 7; i++)
            session.PlayTurn();

        Assert.True(session.Wins >= 4, string.Join("\n", turns));
        Assert.True(session.Losses >= 1, string.Join("\n", turns));
        Assert.Equal(1, session.Revives);
        Assert.Equal(0, session.Exceptions);
        Assert.True(session.Level >= 4, string.Join("\n", turns));
        var cost = session.TakeFrameCost();
        // Over 500 frames must be measured, with ordered, non-zero costs; no speed limit is set.
        Assert.True(cost.Frames > 500 && cost.P50 > 0 && cost.P50 <= cost.P95 && cost.P95 <= cost.Max, cost.ToString());
    }
}
