using System.Collections.Concurrent;
using System.Globalization;
using Upright.Engine.Content;
using Upright.Play;

namespace Upright.Tools.LevelCatalogue;

/// <summary>
/// Plays the level proof back without searching: every level once, from a fresh boot as the
/// program plays it, side by side over the cores. A level fails when the proof has no win
/// for it, when it is now built from other rooms, or when its taps no longer win it in the
/// frames the proof recorded.
/// </summary>
public static class LevelProofCheck
{
    /// <summary>One line per failing level, in level order; empty when every level is won by its proof.</summary>
    public static List<(int Level, string Fault)> Faults(ContentLibrary content, LevelProof proof, int levelCount, int threads = 0)
    {
        var faults = new ConcurrentBag<(int, string)>();
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = threads > 0 ? threads : Environment.ProcessorCount };
        Parallel.For(0, levelCount, parallel, level =>
        {
            if (Check(level, proof.Of(level), content) is { } fault)
                faults.Add((level, fault));
        });
        foreach (var extra in proof.Levels.Where(e => e.Level >= levelCount))
            faults.Add((extra.Level, $"is in the proof, but the game's last level is {levelCount - 1}"));
        return faults.OrderBy(f => f.Item1).ToList();
    }

    /// <summary>Why <paramref name="entry"/> does not prove <paramref name="level"/>; null when it does.</summary>
    public static string? Check(int level, LevelProofEntry? entry, ContentLibrary content)
    {
        if (entry is null)
            return "has no proof";
        if (!entry.Proven)
            return $"is not proven: {entry.Failure ?? "its taps did not win"}";
        var rooms = LevelAutoplay.RoomsOf(level, content).Select(r => r.Name).ToList();
        if (!rooms.SequenceEqual(entry.Rooms))
            return $"is built from {string.Join(", ", rooms)} now; the proof was made for {string.Join(", ", entry.Rooms)}";
        var (_, result) = ProofReplay.Play(level, entry.Taps!, content);
        var replayed = new LevelProofEntry { Level = level, Rooms = rooms, Taps = entry.Taps, Result = result };
        bool sameLevel = result["level"]?.GetValue<int>() == level;
        if (!replayed.Proven || !sameLevel || replayed.ResultFrames != entry.ResultFrames)
        {
            return string.Create(CultureInfo.InvariantCulture,
                $"`{ProofReplay.Command(level, entry.Taps!)}` printed {result.ToJsonString()}; the proof has {entry.Result?.ToJsonString()}");
        }
        return null;
    }
}
