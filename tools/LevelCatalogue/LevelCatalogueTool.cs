/*
 * One command covers three modes: generating the catalogue, proving it by search, and replaying an
 * existing proof. A validator refuses option mixes that belong to different modes, and the action
 * then picks Prove or Run. Both are thin wrappers that turn expected failures into one line on the
 * error stream and exit code 1. Prove passes the work to ProofRun, while Run calls Generate, which
 * sets up the builder, checks the rooms, builds, saves and checks the saved file.
 */
using System.CommandLine;
using Upright.Desktop.Hosting;
using Upright.Engine.Content;
using Upright.Engine.Core;
using Upright.Game;
using Upright.Game.Levels;
using Upright.Play;

namespace Upright.Tools.LevelCatalogue;

/// <summary>
/// Generates the random-level catalogue (content/RandomLevels.json) from the random room
/// set. The generation rule lives in <see cref="RandomLevelsBuilder"/>; this tool loads the
/// rooms, runs it, writes the catalogue and reads it back to check it.
/// </summary>
public sealed class LevelCatalogueTool : ITool
{
    /// <summary>
    /// Shared by the option's fallback and the validator, so both assume the same count when
    /// --count is left out.
    /// </summary>
    private const int DefaultCount = 300;

    private readonly Option<int> count = OptionKinds.Whole("--count", "N", "levels in the catalogue: 0 to N-1", min: 1, fallback: DefaultCount);
    private readonly Option<int> start = OptionKinds.Whole("--start", "S",
        "regenerate only levels S to N-1 (0: all of them); the other levels are kept from the existing catalogue, which must reach level S",
        min: 0, fallback: 0);
    /// <summary>
    /// The lowest allowed value is int.MinValue, so negative seeds are accepted too.
    /// </summary>
    private readonly Option<int> seed = OptionKinds.Whole("--seed", "N", "seed of the generation; the same settings always give the same catalogue", min: int.MinValue, fallback: 1);
    private readonly Option<string?> output = OptionKinds.Text("--out", "PATH", "file to write (default RandomLevels.json in the content folder)");
    private readonly Option<string?> contentDir = OptionKinds.Text("--content", "DIR", "content folder (default: the one the game finds)");
    private readonly Option<string?> rooms = OptionKinds.Text("--rooms", "ASSET", $"random room set asset (default {RandomRooms.AssetName})");
    private readonly Option<bool> prove = OptionKinds.Flag("--prove",
        $"instead of generating: search every level of the catalogue as it is, check each win by a fresh replay and write the taps to {LevelProof.FileName}");
    private readonly Option<bool> replayProof = OptionKinds.Flag("--replay-proof",
        $"instead of generating: play every level's taps from {LevelProof.FileName} once, no search, and name the levels they no longer win");
    private readonly Option<List<int>> proveLevel = OptionKinds.Wholes("--level", "N", "with --prove: prove only level N (repeatable); the proof keeps the other levels", min: 0);
    private readonly Option<bool> stale = OptionKinds.Flag("--stale", "with --prove: replay the proof first and search only the levels it no longer wins (taps that still win keep their place, with the line they print now)");
    private readonly Option<string?> proof = OptionKinds.Text("--proof", "PATH", $"with --prove or --replay-proof: the proof file (default {LevelProof.FileName} in the content folder)");
    private readonly Option<int> threads = OptionKinds.Whole("--threads", "N", "with --prove or --replay-proof: runs played side by side (default: one per core)", min: 1, fallback: Environment.ProcessorCount);

    /// <summary>
    /// Plain text, not derived from RandomLevelsBuilder: a change to the rule there has to be
    /// repeated here. As an example of the stage count, with 40 regular levels in the game scene,
    /// level 100 is stage 60 and is the first with three rooms.
    /// </summary>
    public string HelpNotes => """
        Rule, level by level (room difficulty and canBeLastRoom come from each room's RoomDef;
        a level's stage is how far it is past the first level built from the catalogue, which
        is the number of regular levels in the game scene):
          1. 2 rooms for stages 0-59, 3 for 60-129, 4 for 130-204, 5 from 205 on.
          2. A target difficulty climbs through each length: 1.0-2.4 with two rooms, 1.8-3.2
             with three, 2.6-4.0 with four, 3.3-4.8 with five; every tenth stage is a breather,
             0.8 easier.
          3. Each room draws a difficulty around the target, then a room of it (or of the
             nearest difficulty left); rooms of the level before come last.
          4. The last room is one marked canBeLastRoom; the others never repeat a room of the
             level and stand easiest first.
          5. Each level draws from a random stream made of the seed and its number.
          6. A level holding one of the room set's avoidOrders (those rooms next to each
             other, in that order) is drawn again; the other levels stay as they are.
        """;

    public Command Command()
    {
        var command = new Command("levels", "generate content/RandomLevels.json from the random rooms, or prove every level winnable (--prove)")
        {
            count, start, seed, output, contentDir, rooms, prove, replayProof, proveLevel, stale, proof, threads,
        };
        // Runs before the action, so a refused mix of options reads and writes no catalogue. The
        // branches go from the clash of the two proof modes, through options foreign to the chosen
        // mode, to the range check that only generating needs.
        command.Validators.Add(r =>
        {
            // An option with a fallback has a result even when nobody typed it, marked Implicit.
            // Testing that mark separates what the user gave from what was filled in; testing for
            // a result alone would reject every plain --prove because of --count.
            bool Given(Option option) => r.GetResult(option) is { Implicit: false };
            if (Given(prove) && Given(replayProof))
            {
                r.AddError("--prove searches and --replay-proof only replays; give one of them");
            }
            else if (Given(prove) || Given(replayProof))
            {
                var mode = Given(prove) ? "--prove proves" : "--replay-proof replays";
                // Only the first offending option is named, in the order of this array, so several
                // of them are reported one run at a time.
                if (new Option[] { count, start, seed, output, rooms }.FirstOrDefault(Given) is { } generating)
                    r.AddError($"{mode} the catalogue as it is; leave out {generating.Name}");
                else if (Given(replayProof) && (Given(proveLevel) || Given(stale)))
                    r.AddError($"{(Given(stale) ? "--stale" : "--level")} is for --prove; --replay-proof plays every level");
                else if (Given(stale) && Given(proveLevel))
                    r.AddError("--stale picks the levels itself; leave out --level");
            }
            else if (new Option[] { proveLevel, stale, proof, threads }.FirstOrDefault(Given) is { } proving)
            {
                // --level and --stale work with --prove alone, while --proof and --threads serve
                // both proof modes, hence the two endings of the message.
                r.AddError($"{proving.Name} is for --prove{(proving == proveLevel || proving == stale ? "" : " or --replay-proof")}");
            }
            else if (OptionKinds.TryGetValue(r, start, 0, out var first) && OptionKinds.TryGetValue(r, count, DefaultCount, out var levels) && first >= levels)
            {
                // Levels count from 0, so with the default 300 the last is 299: --start 299
                // regenerates one level and --start 300 is refused. Generate relies on this, as it
                // needs at least one level to summarise.
                r.AddError($"--start {first} is past the last level, {levels - 1}");
            }
        });
        command.SetAction(r => r.GetValue(prove) || r.GetValue(replayProof)
            ? Prove(r.GetValue(contentDir), r.GetValue(proof), r.GetValue(proveLevel) ?? [], r.GetValue(stale), r.GetValue(threads), replayOnly: r.GetValue(replayProof))
            : Run(r.GetValue(count), r.GetValue(start), r.GetValue(seed), r.GetValue(output), r.GetValue(contentDir), r.GetValue(rooms) ?? RandomRooms.AssetName));
        return command;
    }

    /// <summary>
    /// The level list and the stale switch reach only the searching run. A replay takes neither,
    /// which is why the validator refuses them beside --replay-proof.
    /// </summary>
    private static int Prove(string? contentDir, string? proofPath, List<int> only, bool staleOnly, int threadCount, bool replayOnly)
    {
        try
        {
            var content = new ContentLibrary(ContentLibrary.FindRoot(contentDir));
            var path = Path.GetFullPath(proofPath ?? LevelProof.PathIn(content));
            return replayOnly
                ? ProofRun.Replay(content, path, threadCount, Console.Out)
                : ProofRun.Run(content, path, only, staleOnly, threadCount, Console.Out);
        }
        catch (Exception e) when (e is ContentException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            // Only the listed exception types end up here as a bare message; any other kind passes
            // on to the caller.
            Console.Error.WriteLine($"levels: {e.Message}");
            return 1;
        }
    }

    private static int Run(int count, int start, int seed, string? output, string? contentDir, string roomsAsset)
    {
        try
        {
            return Generate(count, start, seed, output, contentDir, roomsAsset);
        }
        catch (Exception e) when (e is ContentException or InvalidOperationException or IOException or UnauthorizedAccessException or DirectoryNotFoundException)
        {
            // This also prints the message Generate throws itself when --start needs a catalogue
            // that does not exist.
            Console.Error.WriteLine($"levels: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Returns 0 only after the saved file has been read back and has passed its check. Faults in
    /// the room set end the method before anything is written; a failed check at the end comes
    /// after the save, so the new file is on disk by then.
    /// </summary>
    private static int Generate(int count, int start, int seed, string? output, string? contentDir, string roomsAsset)
    {
        var content = new ContentLibrary(ContentLibrary.FindRoot(contentDir));
        var set = content.LoadAsset<RandomRooms>(roomsAsset);
        var rooms = set.LoadRooms(content);

        // The builder is a component, so it needs a game object to sit on; no world is booted for
        // it.
        var host = new GameObject("LevelCatalogue");
        var builder = host.AddComponent<RandomLevelsBuilder>();
        builder.randomRooms = set;
        builder.startIndex = start;
        // The end is inclusive: a count of 300 gives 299.
        builder.endIndex = count - 1;
        builder.seed = seed;
        builder.firstLevel = RegularLevels(content);

        var problems = builder.CheckRooms(rooms);
        if (problems.Count > 0)
        {
            Console.Error.WriteLine($"levels: the random rooms in {roomsAsset} cannot make a catalogue:");
            foreach (var p in problems)
                Console.Error.WriteLine("  " + p);
            return 1;
        }

        // The same path is the source of the kept levels and the target of the save. With --start
        // and --out together, the earlier levels therefore come from the --out file, not from the
        // content folder.
        var path = Path.GetFullPath(output ?? Path.Combine(content.Root, RandomLevelsData.dataName + RandomLevelsData.dataExtension));
        List<RandomLevel?> existing = [];
        // With --start 200 and a count of 300, levels 0 to 199 come from the file and 200 to 299
        // are drawn anew. With --start 0 the old file is not read, so it need not exist.
        if (start > 0)
        {
            if (!File.Exists(path))
                throw new InvalidOperationException($"--start {start} keeps the levels before it from {path}, which does not exist.");
            existing = RandomLevelsData.Parse(File.ReadAllText(path));
        }

        var levels = builder.BuildInto(existing, rooms);
        RandomLevelsData.Save(levels, path);

        // Read back what was written, the way the game reads it.
        var written = RandomLevelsData.Parse(File.ReadAllText(path));
        var faults = RandomLevelsData.Check(written, rooms.Count);
        // Put at the front so that the cut to 20 lines below cannot hide it.
        if (written.Count != levels.Count)
            faults.Insert(0, $"{levels.Count} levels were written but {written.Count} read back");
        if (faults.Count > 0)
        {
            Console.Error.WriteLine($"levels: the catalogue written to {path} breaks the game's rules:");
            foreach (var f in faults.Take(20))
                Console.Error.WriteLine("  " + f);
            return 1;
        }

        // Sums up only the levels generated in this run, leaving the kept ones out. Min and Max
        // throw on an empty array, which the validator prevents by demanding that start is below
        // count.
        var sizes = levels.Skip(start).Take(count - start).Select(l => l!.roomsIndexes.Length).ToArray();
        // Gives "3" when every generated level has three rooms, and "2 to 5" when they differ.
        var sizeText = sizes.Min() == sizes.Max() ? $"{sizes.Min()}" : $"{sizes.Min()} to {sizes.Max()}";
        Console.WriteLine($"levels: wrote {levels.Count} levels to {path} (generated {start} to {builder.endIndex}, seed {seed}, "
            + $"{sizeText} rooms each, from {rooms.Count} rooms; the climb starts at level {builder.firstLevel})");
        return 0;
    }

    /// <summary>How many regular levels the game scene has: the catalogue's climb starts after them.</summary>
    private static int RegularLevels(ContentLibrary content)
    {
        // Without the default scene the answer is 0, so the climb starts at level 0. A scene that
        // holds no WorldControl gives the same result below.
        if (!content.Exists(GameBoot.DefaultScene))
            return 0;
        // Inactive objects are searched too, so a WorldControl that is switched off in the scene
        // is still found.
        var world = content.LoadTemplate(GameBoot.DefaultScene).GetComponentInChildren<WorldControl>(includeInactive: true);
        return world?.roomsTemplates.Count ?? 0;
    }
}
