/*
 * Plays a SoakSession turn by turn up to each minute mark, then prints one row for that minute. A
 * row takes the frame figures first and weighs managed memory second, because the weighing steps
 * frames of its own. The first weight is the baseline for every later row, and the last one
 * decides the verdict and the exit code together with the exception count. The session keeps
 * running totals, so Run remembers the previous values and prints differences.
 */
using System.CommandLine;
using System.Diagnostics;
using Upright.Desktop.Hosting;
using Upright.Engine.Content;

namespace Upright.Tools.Soak;

/// <summary>
/// `soak --minutes N`: one headless session played for N minutes (see <see cref="SoakSession"/>),
/// with the figures of each minute: play done, frame cost, managed memory after a full
/// collection (taken with the reference level built, so every minute is weighed in the same
/// scene) and its growth since the end of the first minute, and exceptions logged.
/// The goal: no exception, and managed memory within 5 % of the first minute's.
/// </summary>
public sealed class SoakTool : ITool
{
    public const double GrowthGoal = 0.05;

    private readonly Option<int> minutes = OptionKinds.Whole("--minutes", "N", "minutes to play", min: 1, fallback: 30);
    private readonly Option<bool> trace = OptionKinds.Flag("--trace", "a line on standard error for every turn played");
    private readonly Option<int> hold = OptionKinds.Whole("--hold", "S", "seconds to wait after each weighing, with the reference level built, for a heap snapshot taken from outside (dotnet-gcdump collect -p PID)", min: 0, fallback: 0);

    public Command Command()
    {
        var command = new Command("soak", "plays levels headless back to back and prints memory, frame cost and exceptions per minute") { minutes, trace, hold };
        command.SetAction(r => Run(r.GetValue(minutes), r.GetValue(trace), r.GetValue(hold)));
        return command;
    }

    private static int Run(int minutes, bool trace, int hold)
    {
        var content = new ContentLibrary(ContentLibrary.FindRoot());
        using var session = new SoakSession(content);
        if (trace)
            session.Trace = Console.Error.WriteLine;
        // Started once the session is built, so booting the game takes nothing from the first
        // minute.
        var clock = Stopwatch.StartNew();
        long? baseline = null;
        long last = 0;
        int exceptionsBefore = 0, winsBefore = 0, lossesBefore = 0, revivesBefore = 0, shopBefore = 0;
        Console.WriteLine("minute  level  levels (won/lost/revived)  shop  frames  frame ms p50/p95/max  managed MB  growth  sounds heard (MB)  working set MB  log lines  exceptions");
        for (int minute = 1; minute <= minutes; minute++)
        {
            // Marks count from the start of the clock and a turn is never cut short, so an overrun
            // shortens the next minute. Holding counts too: with a 90 second hold, minute 1 ends
            // after 150 seconds, past the mark at 120, and minute 2 plays no turn.
            while (clock.Elapsed < TimeSpan.FromMinutes(minute))
                session.PlayTurn();
            // Reading the figures also clears them, so frames stepped for the weighing below count
            // towards the next row.
            var cost = session.TakeFrameCost();
            // Away from the main menu the session weighs the scene it is in, not the reference
            // level.
            long managed = session.AtReferenceLevel(() => Weigh(minute, hold));
            baseline ??= managed;
            last = managed;
            int wins = session.Wins - winsBefore, losses = session.Losses - lossesBefore, revives = session.Revives - revivesBefore;
            var sounds = session.SoundsHeard();
            string played = $"({wins}/{losses}/{revives})", frame = $"{cost.P50:0.00}/{cost.P95:0.00}/{cost.Max:0.0}";
            Console.WriteLine(
                $"{minute,6}  {session.Level,5}  {wins + losses,6} {played,-18}  {session.ShopVisits - shopBefore,4}  {cost.Frames,6}  " +
                $"{frame,-20}  " +
                $"{managed / 1048576.0,10:0.00}  {Growth(managed, baseline.Value),6:+0.0%;-0.0%}  {sounds.Count,6} ({sounds.Bytes / 1048576.0:0.00}){"",3}  " +
                $"{Environment.WorkingSet / 1048576.0,14:0}  {session.Host.World.Log.Entries.Count,9}  {session.Exceptions - exceptionsBefore,10}");
            (exceptionsBefore, winsBefore, lossesBefore, revivesBefore, shopBefore) = (session.Exceptions, session.Wins, session.Losses, session.Revives, session.ShopVisits);
        }
        double growth = Growth(last, baseline!.Value);
        // Only the last weight counts, so a peak in between does not fail the run, and shrinking
        // passes. Growth of exactly 5 % misses the goal.
        bool met = session.Exceptions == 0 && (minutes == 1 || growth < GrowthGoal);
        Console.WriteLine(
            $"soak: {minutes} min, level {session.Level} reached, {session.Wins} won, {session.Losses} lost, {session.Revives} revived, " +
            $"{session.ShopVisits} shop visits ({session.Unlocks} unlocks), {session.Skipped} levels moved past after {SoakSession.MissesBeforeSkip} missed winning tries; {session.Exceptions} exceptions; managed memory {growth:+0.0%;-0.0%} since minute 1: " +
            (met ? "goal met" : "goal MISSED"));
        if (session.LastException is { } e)
            Console.WriteLine($"  last exception: {e}");
        return met ? 0 : 1;
    }

    private static long Weigh(int minute, int hold)
    {
        // Weighed before the hold, which runs inside the session's measuring call, so the
        // reference level stays built while a snapshot is taken.
        long managed = ManagedAfterCollection();
        if (hold > 0)
        {
            Console.Error.WriteLine($"soak: weighed minute {minute}, pid {Environment.ProcessId}; holding {hold} s");
            Thread.Sleep(TimeSpan.FromSeconds(hold));
        }
        return managed;
    }

    private static long ManagedAfterCollection()
    {
        // Objects with finalizers outlive the first collection; once those have run, the second
        // can free them.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    /// <summary>
    /// A signed fraction: 200 to 210 gives 0.05. The cast comes before the division, which would
    /// otherwise be whole-number and give 0.
    /// </summary>
    private static double Growth(long now, long baseline) => baseline == 0 ? 0 : (double)(now - baseline) / baseline;
}
