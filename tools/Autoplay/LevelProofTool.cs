/*
 * Rebuilds the file of winning taps for two samples, game levels and room playtests. Run loads the
 * kept proofs and passes each level to Prove, which replays the old taps first and searches only
 * if they no longer win. Results gather in a new set that replaces the file at the end.
 */
using System.CommandLine;
using System.Diagnostics;
using Upright.Desktop.Hosting;
using Upright.Engine.Content;
using Upright.Game.Levels;
using Upright.Play;
using Upright.Tools.Rooms;

namespace Upright.Tools.Autoplay;

/// <summary>
/// Keeps the winning taps the level tests replay: for every level of their samples, a kept
/// proof that still wins stays, and a missing or stale one is searched afresh. Run it after
/// changing rooms, props or the physics, and commit the file.
/// </summary>
public sealed class LevelProofTool : ITool
{
    private readonly Option<bool> fresh = OptionKinds.Flag("--fresh", "search every level again, even where the kept proof still wins");

    public Command Command()
    {
        var command = new Command("level-proofs", $"search and keep the winning taps the level tests replay (play/{LevelProofs.FileName})") { fresh };
        command.SetAction(r => Run(r.GetValue(fresh)));
        return command;
    }

    private static int Run(bool fresh)
    {
        var content = new ContentLibrary(ContentLibrary.FindRoot());
        var regular = RoomSets.RegularRooms(content);
        var catalogue = RandomLevelsData.Load(content);
        var path = LevelProofs.DefaultPath(content.Root);
        var kept = LevelProofs.Load(path);
        // Starting empty means that kept proofs for levels outside the current samples are dropped
        // on saving.
        var proofs = new LevelProofs();
        var total = Stopwatch.StartNew();
        int failed = 0;

        foreach (var level in LevelProofs.GameSample(regular.Count, catalogue.Count))
        {
            // With --fresh the kept taps are passed as null, which makes Prove skip the replay and
            // go straight to the search.
            var taps = Prove("game", level, fresh ? null : kept.Game.GetValueOrDefault(level),
                t => LevelAutoplay.Replay(level, t), () => LevelAutoplay.Find(level));
            if (taps is null)
                failed++;
            else
                proofs.Game[level] = taps;
        }
        foreach (var level in LevelProofs.RoomsSample(regular.Count, catalogue))
        {
            var test = new LevelPlaytest(content, regular, level);
            var taps = Prove("rooms", level, fresh ? null : kept.Rooms.GetValueOrDefault(level),
                t => test.Replay(t), () => test.Find());
            if (taps is null)
                failed++;
            else
                proofs.Rooms[level] = taps;
        }

        // Saved even after failures: the levels not won are simply absent from the file, and the
        // exit code of 1 reports them.
        proofs.Save(path);
        Console.WriteLine($"kept {proofs.Game.Count + proofs.Rooms.Count} proofs in {path} ({total.Elapsed.TotalSeconds:0} s); {failed} level(s) not won");
        return failed == 0 ? 0 : 1;
    }

    private static int[]? Prove(string kind, int level, int[]? kept, Func<int[], AutoplayRun> replay, Func<AutoplayResult> find)
    {
        // Replaying is tried first because one run can settle the level without a search.
        if (kept is not null && replay(kept).Outcome == AutoplayOutcome.Won)
        {
            Console.WriteLine($"{kind} level {level,3}: kept proof still wins");
            return kept;
        }
        var result = find();
        Console.WriteLine($"{kind} level {level,3}: {result}");
        return result.Won ? result.TapFrames.ToArray() : null;
    }
}
