using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Upright.Engine.Content;
using Upright.Game.Levels;
using Upright.Play;

namespace Upright.Tools.LevelCatalogue;

/// <summary>
/// Proves levels winnable: searches each level with the autoplayer, then plays the taps it
/// found from a fresh boot as the program does (<see cref="ProofReplay"/>) and accepts them
/// only when that run is won. Levels are searched side by side, and so are the tries of
/// each search, over <see cref="Threads"/> threads.
/// </summary>
public sealed class LevelProver(ContentLibrary content, int threads)
{
    private readonly TaskScheduler scheduler = new ConcurrentExclusiveSchedulerPair(TaskScheduler.Default, Math.Max(1, threads)).ConcurrentScheduler;

    public int Threads { get; } = Math.Max(1, threads);

    /// <summary>Called as each level is done, from the thread that did it.</summary>
    public Action<LevelProofOutcome>? Done { get; init; }

    /// <summary>
    /// Proves <paramref name="levels"/>; the outcomes come back in level order. A level of
    /// <paramref name="earlier"/> whose taps still win it from the same rooms (only the line the
    /// program prints changed) keeps its taps with the new line, without a search.
    /// </summary>
    public List<LevelProofOutcome> ProveAll(IEnumerable<int> levels, LevelProof? earlier = null)
    {
        // The longest levels first, so the last ones to finish are short.
        var order = levels.Distinct().OrderByDescending(RoomCount).ThenBy(l => l).ToList();
        var outcomes = new ConcurrentBag<LevelProofOutcome>();
        // The levels and the tries inside each search share these threads: a level that
        // finishes early leaves its thread to the tries of the levels still searching.
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = Threads, TaskScheduler = scheduler };
        Task.Factory.StartNew(
            // One level at a time to whichever thread is free, in the order above.
            () => Parallel.ForEach(Partitioner.Create(order, EnumerablePartitionerOptions.NoBuffering), parallel, level =>
            {
                var outcome = (earlier?.Of(level) is { Proven: true } entry ? StillWinning(entry) : null) ?? Prove(level);
                outcomes.Add(outcome);
                Done?.Invoke(outcome);
            }),
            CancellationToken.None,
            TaskCreationOptions.None,
            scheduler).Wait();
        return outcomes.OrderBy(o => o.Entry.Level).ToList();
    }

    /// <summary>
    /// Searches <paramref name="level"/> and checks what it found by a fresh replay. A level
    /// the game cannot build or play through (a content fault, runs that do not repeat) comes
    /// back unproven with the reason, so the other levels' work is kept.
    /// </summary>
    public LevelProofOutcome Prove(int level)
    {
        var clock = Stopwatch.StartNew();
        try
        {
            return Search(level, clock);
        }
        catch (Exception e) when (e is ContentException or InvalidOperationException or ArgumentException)
        {
            var entry = new LevelProofEntry { Level = level, Failure = $"the search stopped: {e.Message}" };
            return new LevelProofOutcome(entry, new AutoplayResult { Failure = e.Message }, clock.Elapsed, clock.Elapsed, CatalogueRooms(level));
        }
    }

    private LevelProofOutcome Search(int level, Stopwatch clock)
    {
        var layout = LevelAutoplay.RoomsOf(level, content);
        var rooms = layout.Select(r => r.Name).ToList();
        var found = LevelAutoplay.Find(level, content, new AutoplayOptions { Threads = Threads, Scheduler = scheduler, Speculate = false });
        var searched = clock.Elapsed;
        if (!found.Won)
        {
            int stuck = RoomAt(layout, found.FurthestX);
            var where = stuck < layout.Count ? $"in {layout[stuck].Name} (room {stuck + 1} of {layout.Count})" : "past the last room";
            var failure = $"{found.Failure}; the furthest landing, at x {Number(found.FurthestX)}, is {where}";
            return new LevelProofOutcome(new LevelProofEntry { Level = level, Rooms = rooms, Failure = failure }, found, searched, clock.Elapsed, CatalogueRooms(level))
            {
                StuckInRoom = stuck,
            };
        }

        var (_, result) = ProofReplay.Play(level, found.TapFrames, content);
        var entry = new LevelProofEntry { Level = level, Rooms = rooms, Taps = found.TapFrames, Result = result };
        if (!entry.Proven)
        {
            // The search's own runs won, the program's did not: the two do not play the same game.
            entry = new LevelProofEntry
            {
                Level = level,
                Rooms = rooms,
                Failure = $"the taps won the search but not the program's replay, which printed {result.ToJsonString()}",
            };
        }
        return new LevelProofOutcome(entry, found, searched, clock.Elapsed, CatalogueRooms(level));
    }

    /// <summary>The entry with the line its taps print now, when they still win its level from the rooms it names; else null.</summary>
    public LevelProofOutcome? StillWinning(LevelProofEntry entry)
    {
        var clock = Stopwatch.StartNew();
        var rooms = LevelAutoplay.RoomsOf(entry.Level, content).Select(r => r.Name).ToList();
        if (!rooms.SequenceEqual(entry.Rooms))
            return null;
        var (_, result) = ProofReplay.Play(entry.Level, entry.Taps!, content);
        var again = new LevelProofEntry { Level = entry.Level, Rooms = rooms, Taps = entry.Taps, Result = result };
        if (!again.Proven || result["level"]?.GetValue<int>() != entry.Level)
            return null;
        return new LevelProofOutcome(again, new AutoplayResult { Won = true, TapFrames = entry.Taps! }, TimeSpan.Zero, clock.Elapsed, CatalogueRooms(entry.Level));
    }

    /// <summary>The template names of a random level's rooms in the catalogue; empty for a regular level.</summary>
    public List<string> CatalogueRooms(int level)
    {
        if (level < RegularLevels)
            return [];
        var catalogue = Catalogue;
        if (level >= catalogue.Count || catalogue[level] is not { } entry)
            return [];
        var names = RandomRooms.Load(content).templates;
        return entry.roomsIndexes.Select(i => i >= 0 && i < names.Count ? names[i] : $"#{i}").ToList();
    }

    /// <summary>How many levels the game has (see <see cref="LevelAutoplay.LevelCount"/>).</summary>
    public int LevelCount => Math.Max(Catalogue.Count, RegularLevels);

    private List<RandomLevel?> Catalogue => catalogue ??= RandomLevelsData.Load(content);

    private List<RandomLevel?>? catalogue;

    private int RegularLevels => regularLevels ??= LevelAutoplay.RegularLevelCount(content);

    private int? regularLevels;

    private int RoomCount(int level) => level < RegularLevels ? 1 : CatalogueRooms(level).Count;

    /// <summary>The index of the room <paramref name="x"/> is in; the room count when it is past them all.</summary>
    private static int RoomAt(List<(string Name, float StartX, float EndX)> layout, float x)
    {
        int i = 0;
        while (i < layout.Count && x >= layout[i].EndX)
            i++;
        return i;
    }

    private static string Number(float value) => value.ToString("0.00", CultureInfo.InvariantCulture);
}
