/*
 * Turns the room-autoplay options into a list of play tests, one per room or random level, and
 * either searches each for a winning run or replays given taps. Command passes the option values
 * to Run, which wraps each RoomPlaytest or LevelPlaytest in a Playtest so that the same loops
 * serve both kinds. Given taps take the replay path, where Trace can play a test again frame by
 * frame; otherwise Find runs for each test and a total is printed. The tests run one after another
 * in the order they were listed.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Upright.Desktop.Hosting;
using Upright.Engine.Content;
using Upright.Game.Levels;
using Upright.Play;

namespace Upright.Tools.Rooms;

/// <summary>
/// Plays rooms with the autoplayer and prints, per room, whether it was crossed, the taps
/// that cross it and how long the search took: the benchmark of the room play tests, and
/// the designer's check while laying out a room.
/// </summary>
public sealed class RoomAutoplayTool : ITool
{
    private readonly Option<List<string>> room = OptionKinds.Texts("--room", "NAME",
        "a room template, e.g. rooms/random/r03 (repeatable); default: every regular room and every room of data/RandomRooms");
    private readonly Option<List<int>> level = OptionKinds.Wholes("--level", "N", "level N of the random catalogue, its rooms joined as the builder joins them (repeatable)", min: 0);
    private readonly Option<bool> finish = OptionKinds.Flag("--finish", "play single rooms to their finish marker instead of to their end");
    private readonly Option<string?> contentDir = OptionKinds.Text("--content", "DIR", "content folder (default: the one the game finds)");
    private readonly Option<bool> landings = OptionKinds.Flag("--landings", "print every landing of the winning run");
    private readonly Option<bool> trace = OptionKinds.Flag("--trace", "with --taps: print the bottle frame by frame");
    private readonly Option<List<int>> taps = OptionKinds.FrameList("--taps", "replay these tap frames instead of searching, and print how the run ends");

    public Command Command()
    {
        var command = new Command("room-autoplay", "cross rooms with the autoplayer and time the search (default every room)")
        {
            room, level, finish, contentDir, landings, trace, taps,
        };
        // Null taps tell Run to search, so the list is passed on only when --taps was typed; an
        // option left out counts as implicit or has no result.
        command.SetAction(r => Run(
            r.GetValue(room) ?? [],
            r.GetValue(level) ?? [],
            r.GetValue(finish),
            r.GetValue(landings),
            r.GetValue(trace),
            r.GetResult(taps) is { Implicit: false } ? r.GetValue(taps) : null,
            r.GetValue(contentDir)));
        return command;
    }

    /// <summary>
    /// Returns 1 when a searched test is not crossed or an expected error ends the run; a replay
    /// returns 0 however its runs end.
    /// </summary>
    private static int Run(List<string> rooms, List<int> levels, bool finish, bool landings, bool trace, List<int>? replay, string? contentDir)
    {
        try
        {
            var content = new ContentLibrary(ContentLibrary.FindRoot(contentDir));
            var tests = new List<(string label, Playtest test)>();
            // The default applies only when neither option is given: --level 3 alone plays that
            // level and no single rooms.
            if (rooms.Count == 0 && levels.Count == 0)
                rooms.AddRange(RoomSets.AllRooms(content));
            foreach (var room in rooms)
            {
                // --finish takes effect only for a room with a finish position; another room is
                // still played to its end, and the label shows which goal was used.
                bool last = finish && content.LoadTemplate(room).GetComponent<RoomDef>()?.finishPos is not null;
                var test = RoomPlaytest.ForRoom(content, room, last ? PlaytestGoal.Finish : PlaytestGoal.End);
                // The bottle is passed as a lambda so that it is looked up at each call: Trace
                // asks for it after booting, and reading it here would fix the value from before
                // that boot.
                tests.Add((room + (last ? " (finish)" : ""), new Playtest(test.Find, test.Replay, test.Boot, () => test.Bottle, test.Lost)));
            }
            foreach (var level in levels)
            {
                var test = new LevelPlaytest(content, RoomSets.RegularRooms(content), level);
                tests.Add(($"level {level}", new Playtest(test.Find, test.Replay, test.Boot, () => test.Bottle, test.Lost)));
            }

            if (replay is not null)
            {
                foreach (var (label, test) in tests)
                {
                    Console.WriteLine($"{label}: {test.Replay(replay, null)}");
                    // Trace plays the taps a second time in a host of its own, after Replay has
                    // returned.
                    if (trace)
                        Trace(test, replay);
                }
                return 0;
            }

            int crossed = 0;
            var total = Stopwatch.StartNew();
            foreach (var (label, test) in tests)
            {
                var result = test.Find(null);
                if (result.Won)
                    crossed++;
                // Labels are padded to 34 characters and the state to 11, the length of "NOT
                // crossed", so the columns line up; a longer label pushes its line to the right.
                var line = string.Create(CultureInfo.InvariantCulture,
                    $"{label,-34} {(result.Won ? "crossed" : "NOT crossed"),-11} {result.SearchTime.TotalSeconds,7:0.00} s {result.Simulations,5} runs {result.Frames,5} frames  taps [{string.Join(",", result.TapFrames)}]");
                if (!result.Won)
                    line += string.Create(CultureInfo.InvariantCulture, $"  furthest x {result.FurthestX:0.00}: {result.Failure}");
                Console.WriteLine(line);
                if (landings)
                    Console.WriteLine("    " + string.Join(" ", result.Landings));
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{crossed} of {tests.Count} crossed in {total.Elapsed.TotalSeconds:0.0} s"));
            return crossed == tests.Count ? 0 : 1;
        }
        catch (Exception e) when (e is ContentException or InvalidOperationException or IOException)
        {
            // Content, state and file errors become one line on the error stream; other exceptions
            // pass through.
            Console.Error.WriteLine($"room-autoplay: {e.Message}");
            return 1;
        }
    }

    /// <summary>What the tool needs of a room or level play test.</summary>
    private sealed record Playtest(
        Func<AutoplayOptions?, AutoplayResult> Find,
        Func<IReadOnlyList<int>, AutoplayOptions?, AutoplayRun> Replay,
        Func<Upright.Engine.Hosting.HeadlessHost> Boot,
        Func<Upright.Game.Bottle.BottleControl?> Bottle,
        Func<Upright.Engine.Hosting.HeadlessHost, bool> Lost);

    /// <summary>
    /// Prints the bottle after each step of a freshly booted run, until the test counts as lost or
    /// the frames run out. The taps are expected in ascending order, since the last one sets the
    /// length.
    /// </summary>
    private static void Trace(Playtest test, List<int> taps)
    {
        var host = test.Boot();
        // Goes on for 150 frames to show what follows the last tap: taps 30,95 give 245 frames, no
        // taps give 150.
        int last = taps.Count > 0 ? taps[^1] + 150 : 150;
        for (int f = 1; f <= last; f++)
        {
            // Frames count from 1 and the tap goes in before the step, so a tap listed at frame 30
            // acts in the 30th step.
            if (taps.Contains(f))
                host.Tap();
            host.Step();
            // Relies on the booted test having a bottle with a body by now.
            var b = test.Bottle()!;
            var p = b.Transform.Position;
            var v = b.body!.velocity;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  f{f,4} x {p.X,6:0.000} y {p.Y,6:0.000} vx {v.X,6:0.00} vy {v.Y,6:0.00} tilt {b.NormBodyAngle(),6:0.0} air {b.IsInAir,-5} {b.CurrentState}"));
            // Checked after printing, so the frame that lost the run is the last one shown.
            if (test.Lost(host))
                break;
        }
        // The host was booted by this method, so it is torn down here, before the next test
        // starts.
        PlaytestWorld.Teardown(host);
    }
}
