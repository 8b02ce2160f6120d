/*
 * Backs the two proof commands: Run proves levels and saves the proof file, Replay plays the taps
 * already stored and only reports. Run settles which levels to do (stale, asked for or all), sets
 * aside the stored entries it will not redo, hands the levels to LevelProver, then saves both
 * groups together. Line prints from the prover's threads while levels are still being proved;
 * Summary and the list of failures follow the save. Both return 0 only when nothing they checked
 * failed, and throw when a proof file they need is absent.
 */
using System.Diagnostics;
using System.Globalization;
using Upright.Engine.Content;
using Upright.Game.Levels;
using Upright.Play;

namespace Upright.Tools.LevelCatalogue;

/// <summary>
/// levels --prove: proves every level (or the ones asked for), writes the proof file, prints
/// a line per level as it is done and a summary; a level that could not be proven is named
/// with its rooms, and how to leave their order out of the catalogue.
/// </summary>
public static class ProofRun
{
    /// <summary>
    /// With staleOnly the list in only is replaced by the levels whose stored taps no longer win;
    /// otherwise an empty only means every level.
    /// </summary>
    public static int Run(ContentLibrary content, string proofPath, IReadOnlyList<int> only, bool staleOnly, int threads, TextWriter output)
    {
        // Stays null outside a stale run, so ProveAll searches each level afresh instead of trying
        // its stored taps first.
        LevelProof? earlier = null;
        if (staleOnly)
        {
            if (!File.Exists(proofPath))
                throw new InvalidOperationException($"there is no proof at {proofPath} to replay; prove every level with --prove");
            int gameLevels = LevelAutoplay.LevelCount(content);
            // Entries past the game's last level are dropped when the proof is written.
            earlier = LevelProof.Load(proofPath);
            var stale = LevelProofCheck.Faults(content, earlier, gameLevels, threads).Where(f => f.Level < gameLevels).ToList();
            output.WriteLine($"levels: the proof no longer wins {stale.Count} levels{(stale.Count > 0 ? ": " + string.Join(", ", stale.Select(f => f.Level)) : "")}");
            // The return is needed: an empty only would be read below as every level and start a
            // full search.
            if (stale.Count == 0)
                return 0;
            only = stale.Select(f => f.Level).ToList();
        }

        var prover = new LevelProver(content, threads)
        {
            Done = outcome =>
            {
                // Done runs on whichever thread finished the level, and a TextWriter is not
                // thread-safe by itself, so the lock keeps lines whole.
                lock (output)
                    output.WriteLine(Line(outcome));
            },
        };
        int count = prover.LevelCount;
        var faraway = only.Where(l => l >= count).ToList();
        if (faraway.Count > 0)
            throw new InvalidOperationException($"the game has levels 0 to {count - 1}; there is no level {string.Join(", ", faraway)}");

        var kept = new List<LevelProofEntry>();
        // Only these entries and the new outcomes are saved, so levels not being redone must be
        // carried over. With 100 levels, entries 0 to 101 on file and level 5 asked for, 99 are
        // kept: 100 and 101 are past the end and 5 gets its new outcome.
        if (only.Count > 0 && File.Exists(proofPath))
            kept = LevelProof.Load(proofPath).Levels.Where(e => e.Level < count && !only.Contains(e.Level)).ToList();
        var levels = only.Count > 0 ? only.Distinct().Order().ToList() : Enumerable.Range(0, count).ToList();

        var clock = Stopwatch.StartNew();
        var outcomes = prover.ProveAll(levels, earlier);
        var wall = clock.Elapsed;
        // Unproven entries are saved too, with a failure text in place of taps. Nothing is saved
        // before all levels are done, so a run broken off earlier leaves the old proof in place.
        new LevelProof(kept.Concat(outcomes.Select(o => o.Entry))).Save(proofPath);

        Summary(outcomes, wall, prover.Threads, output);
        output.WriteLine($"levels: wrote the proof of {kept.Count + outcomes.Count} levels to {proofPath}");
        var failed = outcomes.Where(o => !o.Entry.Proven).ToList();
        foreach (var f in failed)
            output.WriteLine($"levels: level {f.Entry.Level} is not proven ({Rooms(f)}): {f.Entry.Failure}");
        // Levels that fail at the same join give the same names, so that order is printed once.
        // Regular levels give an empty list and drop out.
        var orders = failed.Select(f => f.OrderToAvoid).Where(o => o.Count > 0).DistinctBy(o => string.Join("\n", o)).ToList();
        if (orders.Count > 0)
        {
            output.WriteLine($"levels: to leave these room orders out of the catalogue, add them to \"avoidOrders\" in {RandomRooms.AssetName}.json, "
                + "then run `levels` and `levels --prove --stale`:");
            foreach (var order in orders)
                output.WriteLine($"  [{string.Join(", ", order.Select(r => $"\"{r}\""))}]");
        }
        // Judges the levels of this run; an unproven entry among the kept ones does not change the
        // exit code.
        return failed.Count == 0 ? 0 : 1;
    }

    /// <summary>levels --replay-proof: every level's taps played once; the levels they no longer win are named.</summary>
    public static int Replay(ContentLibrary content, string proofPath, int threads, TextWriter output)
    {
        if (!File.Exists(proofPath))
            throw new InvalidOperationException($"there is no proof at {proofPath}; make it with --prove");
        var clock = Stopwatch.StartNew();
        int count = LevelAutoplay.LevelCount(content);
        var faults = LevelProofCheck.Faults(content, LevelProof.Load(proofPath), count, threads);
        foreach (var (level, fault) in faults)
            output.WriteLine($"level {level} {fault}");
        // Faults past the last level fail the command without lowering the count: faults at levels
        // 7 and 103 of a 100-level game print 99 of 100 and return 1.
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"levels: {count - faults.Count(f => f.Level < count)} of {count} levels won by their proof, replayed in {clock.Elapsed.TotalSeconds:0.0} s on {threads} threads"));
        if (faults.Count > 0)
            output.WriteLine("levels: prove the levels named above again with --prove --level N, or every level with --prove");
        return faults.Count == 0 ? 0 : 1;
    }

    private static string Line(LevelProofOutcome o)
    {
        var e = o.Entry;
        // Unproven is tested first, because a search stopped by an exception reports no
        // simulations either and its entry has no taps. After that, zero simulations marks an
        // entry that StillWinning kept.
        var state = !e.Proven ? "NOT proven" : o.Search.Simulations == 0 ? $"kept {e.Taps!.Count,2} taps, now {e.ResultFrames,5} frames" : $"won {e.Taps!.Count,3} taps in {e.ResultFrames,5} frames";
        return string.Create(CultureInfo.InvariantCulture,
            $"level {e.Level,3}  {state,-30} {o.SearchTime.TotalSeconds,6:0.00} s {o.Search.Simulations,5} runs  {string.Join(", ", e.Rooms)}");
    }

    /// <summary>
    /// Regular levels have no catalogue names, so the names in their proof entry are used.
    /// </summary>
    private static string Rooms(LevelProofOutcome o) =>
        o.CatalogueRooms.Count > 0 ? string.Join(", ", o.CatalogueRooms) : string.Join(", ", o.Entry.Rooms);

    private static void Summary(List<LevelProofOutcome> outcomes, TimeSpan wall, int threads, TextWriter output)
    {
        var won = outcomes.Where(o => o.Entry.Proven).ToList();
        var taps = won.Select(o => o.Entry.Taps!.Count).Order().ToList();
        var slowest = outcomes.MaxBy(o => o.TotalTime);
        // Added up over levels that ran side by side, so it can exceed the wall time; kept levels
        // add zero.
        var searching = TimeSpan.FromTicks(outcomes.Sum(o => o.SearchTime.Ticks));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"levels: proved {won.Count} of {outcomes.Count} levels in {wall.TotalSeconds:0.0} s on {threads} threads "
            + $"({searching.TotalSeconds:0.0} s of searches side by side; slowest level {slowest?.Entry.Level} at {slowest?.TotalTime.TotalSeconds:0.0} s)"));
        // With no proven level there is nothing to index. The counts are sorted, and an even
        // number of them gives the upper middle as median: 4, 6, 9, 12 gives index 2, so 9.
        if (taps.Count > 0)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"levels: taps per level {taps[0]} to {taps[^1]}, median {taps[taps.Count / 2]}, {taps.Sum()} in all; "
                + $"{outcomes.Sum(o => o.Search.Simulations)} runs searched"));
        }
    }
}
