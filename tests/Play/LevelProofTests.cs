using Upright.Play;
using Upright.Tests.Game.Rooms;
using Upright.Tools.LevelCatalogue;
using Xunit;
using Xunit.Abstractions;

namespace Upright.Tests.Play;

/// <summary>
/// Every level of the game is won by the taps its proof holds, played once from a fresh boot
/// the way the program plays --headless --level N --taps ... --until-end. No search: the
/// levels tool found the taps, and proves the levels again when they change.
/// </summary>
public class LevelProofTests(ITestOutputHelper output)
{
    private static LevelProof Shipped() => LevelProof.Load(LevelProof.PathIn(ShippedRooms.Content));

    [Fact]
    public void Every_level_of_the_game_is_won_by_the_taps_in_its_proof()
    {
        var content = ShippedRooms.Content;
        Assert.True(File.Exists(LevelProof.PathIn(content)), $"There is no level proof; make it with `{LevelProof.RegenerateCommand}`.");
        int count = LevelAutoplay.LevelCount(content);

        var faults = LevelProofCheck.Faults(content, Shipped(), count);

        output.WriteLine($"{count - faults.Count} of {count} levels won by their proof");
        Assert.True(faults.Count == 0,
            $"{faults.Count} of {count} levels are not won by their proof in {LevelProof.FileName}. If the levels changed on purpose, "
            + $"prove them again with `{LevelProof.RegenerateCommand}` (or `... --prove --level N` for one level):"
            + string.Concat(faults.Take(25).Select(f => $"\n  level {f.Level} {f.Fault}")));
    }

    public static TheoryData<string, string?> Tamperings => new()
    {
        { "as proven", null },
        { "no entry", "has no proof" },
        { "search failed", "is not proven: no taps get past x = 3.00" },
        { "last tap left out", "printed" },
        { "taps a frame late", "printed" },
        { "other frames recorded", "printed" },
        { "other rooms recorded", "is built from" },
    };

    /// <summary>The check catches every way a proof can stop holding; level 0 is the shortest to play.</summary>
    [Theory]
    [MemberData(nameof(Tamperings))]
    public void A_proof_that_no_longer_holds_is_caught(string tampering, string? fault)
    {
        var real = Shipped().Of(0) ?? throw new InvalidOperationException("The shipped proof has no level 0.");
        Assert.True(real.Proven, $"level 0 is not proven: {real.Failure}");
        var taps = real.Taps!;
        var result = real.Result!.DeepClone().AsObject();
        if (tampering == "other frames recorded")
            result["frames"] = real.ResultFrames + 1;
        LevelProofEntry? entry = tampering switch
        {
            "no entry" => null,
            "search failed" => new LevelProofEntry { Level = 0, Rooms = real.Rooms, Failure = "no taps get past x = 3.00" },
            "last tap left out" => new LevelProofEntry { Level = 0, Rooms = real.Rooms, Taps = taps.SkipLast(1).ToList(), Result = result },
            "taps a frame late" => new LevelProofEntry { Level = 0, Rooms = real.Rooms, Taps = taps.Select(t => t + 1).ToList(), Result = result },
            "other rooms recorded" => new LevelProofEntry { Level = 0, Rooms = ["R01"], Taps = taps, Result = result },
            _ => new LevelProofEntry { Level = 0, Rooms = real.Rooms, Taps = taps, Result = result },
        };

        var found = LevelProofCheck.Check(0, entry, ShippedRooms.Content);

        if (fault is null)
            Assert.Null(found);
        else
            Assert.Contains(fault, found);
    }
}
