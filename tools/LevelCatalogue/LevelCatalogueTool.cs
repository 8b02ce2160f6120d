using System.CommandLine;
using Upright.Desktop.Hosting;
using Upright.Engine.Content;
using Upright.Engine.Core;
using Upright.Game;
using Upright.Game.Levels;

namespace Upright.Tools.LevelCatalogue;

/// <summary>
/// Generates the random-level catalogue (content/RandomLevels.json) from the random room
/// set. The generation rule lives in <see cref="RandomLevelsBuilder"/>; this tool loads the
/// rooms, runs it, writes the catalogue and reads it back to check it.
/// </summary>
public sealed class LevelCatalogueTool : ITool
{
    private const int DefaultCount = 300;

    private readonly Option<int> count = OptionKinds.Whole("--count", "N", "levels in the catalogue: 0 to N-1", min: 1, fallback: DefaultCount);
    private readonly Option<int> start = OptionKinds.Whole("--start", "S",
        "regenerate only levels S to N-1 (0: all of them); the other levels are kept from the existing catalogue, which must reach level S",
        min: 0, fallback: 0);
    private readonly Option<int> seed = OptionKinds.Whole("--seed", "N", "seed of the generation; the same settings always give the same catalogue", min: int.MinValue, fallback: 1);
    private readonly Option<string?> output = OptionKinds.Text("--out", "PATH", "file to write (default RandomLevels.json in the content folder)");
    private readonly Option<string?> contentDir = OptionKinds.Text("--content", "DIR", "content folder (default: the one the game finds)");
    private readonly Option<string?> rooms = OptionKinds.Text("--rooms", "ASSET", $"random room set asset (default {RandomRooms.AssetName})");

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
        """;

    public Command Command()
    {
        var command = new Command("levels", "generate content/RandomLevels.json from the random rooms") { count, start, seed, output, contentDir, rooms };
        command.Validators.Add(r =>
        {
            if (OptionKinds.TryGetValue(r, start, 0, out var first) && OptionKinds.TryGetValue(r, count, DefaultCount, out var levels) && first >= levels)
                r.AddError($"--start {first} is past the last level, {levels - 1}");
        });
        command.SetAction(r => Run(r.GetValue(count), r.GetValue(start), r.GetValue(seed), r.GetValue(output), r.GetValue(contentDir), r.GetValue(rooms) ?? RandomRooms.AssetName));
        return command;
    }

    private static int Run(int count, int start, int seed, string? output, string? contentDir, string roomsAsset)
    {
        try
        {
            return Generate(count, start, seed, output, contentDir, roomsAsset);
        }
        catch (Exception e) when (e is ContentException or InvalidOperationException or IOException or UnauthorizedAccessException or DirectoryNotFoundException)
        {
            Console.Error.WriteLine($"levels: {e.Message}");
            return 1;
        }
    }

    private static int Generate(int count, int start, int seed, string? output, string? contentDir, string roomsAsset)
    {
        var content = new ContentLibrary(ContentLibrary.FindRoot(contentDir));
        var set = content.LoadAsset<RandomRooms>(roomsAsset);
        var rooms = set.LoadRooms(content);

        var host = new GameObject("LevelCatalogue");
        var builder = host.AddComponent<RandomLevelsBuilder>();
        builder.randomRooms = set;
        builder.startIndex = start;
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

        var path = Path.GetFullPath(output ?? Path.Combine(content.Root, RandomLevelsData.dataName + RandomLevelsData.dataExtension));
        List<RandomLevel?> existing = [];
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
        if (written.Count != levels.Count)
            faults.Insert(0, $"{levels.Count} levels were written but {written.Count} read back");
        if (faults.Count > 0)
        {
            Console.Error.WriteLine($"levels: the catalogue written to {path} breaks the game's rules:");
            foreach (var f in faults.Take(20))
                Console.Error.WriteLine("  " + f);
            return 1;
        }

        var sizes = levels.Skip(start).Take(count - start).Select(l => l!.roomsIndexes.Length).ToArray();
        var sizeText = sizes.Min() == sizes.Max() ? $"{sizes.Min()}" : $"{sizes.Min()} to {sizes.Max()}";
        Console.WriteLine($"levels: wrote {levels.Count} levels to {path} (generated {start} to {builder.endIndex}, seed {seed}, "
            + $"{sizeText} rooms each, from {rooms.Count} rooms; the climb starts at level {builder.firstLevel})");
        return 0;
    }

    /// <summary>How many regular levels the game scene has: the catalogue's climb starts after them.</summary>
    private static int RegularLevels(ContentLibrary content)
    {
        if (!content.Exists(GameBoot.DefaultScene))
            return 0;
        var world = content.LoadTemplate(GameBoot.DefaultScene).GetComponentInChildren<WorldControl>(includeInactive: true);
        return world?.roomsTemplates.Count ?? 0;
    }
}
