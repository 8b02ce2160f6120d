using System.Globalization;
using Upright.Engine.Content;
using Upright.Engine.Core;
using Upright.Game.Levels;

namespace Upright.Tools.LevelCatalogue;

/// <summary>
/// Generates the random-level catalogue (content/RandomLevels.json) from the random room
/// set. The generation rule lives in <see cref="RandomLevelsBuilder"/>; this tool loads the
/// rooms, runs it, writes the catalogue and reads it back to check it.
/// </summary>
public sealed class LevelCatalogueTool : ITool
{
    public string Name => "levels";

    public string Summary => "generate content/RandomLevels.json from the random rooms (--count, --start, --seed, --out; --help for the rule)";

    private const string Usage = """
        usage: levels [--count N] [--start S] [--seed N] [--out PATH] [--content DIR] [--rooms ASSET]

          --count N      levels in the catalogue: 0 to N-1 (default 300)
          --start S      regenerate only levels S to N-1 (default 0: all of them); the other
                         levels are kept from the existing catalogue, which must reach level S
          --seed N       seed of the generation (default 1); the same settings always give
                         the same catalogue
          --out PATH     file to write (default RandomLevels.json in the content folder)
          --content DIR  content folder (default: the one the game finds)
          --rooms ASSET  random room set asset (default data/RandomRooms)

        Rule, level by level (room difficulty and canBeLastRoom come from each room's RoomDef):
          1. 2 rooms for levels 0-74, 3 for 75-149, 4 for 150-224, 5 from 225 on.
          2. Rooms of difficulty 1-2 for levels 0-79, 1-3 for 80-159, 2-4 for 160-239,
             3-5 from 240 on; a band with too few rooms widens by one each side until it has enough.
          3. The last room is one marked canBeLastRoom.
          4. The others are different rooms (never the last one), easiest first, so no room
             appears twice in a level.
          5. Each level draws from a random stream made of the seed and its number.
        """;

    public int Run(string[] args)
    {
        int count = 300;
        int start = 0;
        int seed = 1;
        string? output = null;
        string? contentDir = null;
        string roomsAsset = RandomRooms.AssetName;
        for (int i = 0; i < args.Length; i++)
        {
            var option = args[i];
            if (option is "-h" or "--help")
            {
                Console.WriteLine(Usage);
                return 0;
            }
            var value = i + 1 < args.Length ? args[++i] : null;
            bool ok = option switch
            {
                "--count" => TryInt(value, out count) && count > 0,
                "--start" => TryInt(value, out start) && start >= 0,
                "--seed" => TryInt(value, out seed),
                "--out" => (output = value) is not null,
                "--content" => (contentDir = value) is not null,
                "--rooms" => value is not null && (roomsAsset = value).Length > 0,
                _ => false,
            };
            if (!ok)
            {
                Console.Error.WriteLine(value is null || option is not ("--count" or "--start" or "--seed" or "--out" or "--content" or "--rooms")
                    ? $"levels: unknown option or missing value: \"{option}\""
                    : $"levels: bad value \"{value}\" for {option} (whole numbers; --count above 0, --start from 0)");
                Console.Error.WriteLine(Usage);
                return 2;
            }
        }
        if (start >= count)
        {
            Console.Error.WriteLine($"levels: --start {start} is past the last level, {count - 1}");
            return 2;
        }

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
            + $"{sizeText} rooms each, from {rooms.Count} rooms)");
        return 0;
    }

    private static bool TryInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
