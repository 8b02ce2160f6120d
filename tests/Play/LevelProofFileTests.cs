/*
 * Checks the text form of a level proof, one JSON object per line, and the rule for when an entry
 * counts as proven. Format writes the entries, and Parse reads them back or throws a
 * ContentException that names the file and the line. Of then looks up one level and gives null
 * when it has no entry.
 */
using Upright.Engine.Content;
using Upright.Play;
using Xunit;

namespace Upright.Tests.Play;

public class LevelProofFileTests
{
    [Fact]
    public void A_proof_reads_back_as_written_one_line_per_level_in_level_order()
    {
        // Level 7 is given before level 2, so the sorting by level shows in the text.
        var proof = new LevelProof(
        [
            new LevelProofEntry { Level = 7, Rooms = ["R04", "R01"], Failure = "no taps get past x = 9.10" },
            new LevelProofEntry { Level = 2, Rooms = ["Room03"], Taps = [21, 104], Result = new() { ["level"] = 2, ["result"] = "won", ["frames"] = 248 } },
        ]);

        var text = proof.Format();
        var again = LevelProof.Parse(text);

        Assert.Equal(2, text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        // Fields that are not set are left out: the line for level 2 has no failure.
        Assert.StartsWith("""{"level":2,"rooms":["Room03"],"taps":[21,104],"result":{"level":2,"result":"won","frames":248}}""", text);
        Assert.Equal(text, again.Format());
        Assert.True(again.Of(2)!.Proven);
        Assert.Equal(248, again.Of(2)!.ResultFrames);
        Assert.False(again.Of(7)!.Proven);
        Assert.Null(again.Of(3));
    }

    [Theory]
    [InlineData("{\"level\":1,\"taps\":[5]}\nnot json", "line 2 is not a proof entry")]
    [InlineData("{\"taps\":[5]}", "line 1 needs a \"level\" from 0")]
    [InlineData("{\"level\":-1,\"taps\":[5]}", "line 1 needs a \"level\" from 0")]
    [InlineData("{\"level\":1,\"taps\":[30,20]}", "line 1 has taps that are not rising frame numbers from 1 (tap 2 is 20)")]
    [InlineData("{\"level\":1,\"taps\":[0]}", "line 1 has taps that are not rising frame numbers from 1 (tap 1 is 0)")]
    [InlineData("{\"level\":1}", "line 1 has neither \"taps\" nor a \"failure\"")]
    [InlineData("{\"level\":1,\"taps\":[5]}\n\n{\"level\":1,\"failure\":\"x\"}", "line 3 proves level 1 again")]
    public void A_damaged_proof_is_refused_naming_the_line(string text, string message)
    {
        var e = Assert.Throws<ContentException>(() => LevelProof.Parse(text));
        Assert.Contains(message, e.Message);
        Assert.Contains(LevelProof.FileName, e.Message);
    }

    /// <summary>
    /// An entry is proven only with taps, a result of won and no failure together. The first three
    /// entries each break one of these, and the last meets them all.
    /// </summary>
    [Fact]
    public void A_won_result_without_taps_or_with_a_failure_is_not_a_proof()
    {
        var won = new System.Text.Json.Nodes.JsonObject { ["result"] = "won" };
        Assert.False(new LevelProofEntry { Level = 1, Result = won }.Proven);
        Assert.False(new LevelProofEntry { Level = 1, Taps = [3], Result = won, Failure = "replay lost" }.Proven);
        Assert.False(new LevelProofEntry { Level = 1, Taps = [3], Result = new() { ["result"] = "lost" } }.Proven);
        Assert.True(new LevelProofEntry { Level = 1, Taps = [3], Result = won }.Proven);
    }
}
