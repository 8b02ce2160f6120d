/*
 * Checks RandomLevelsData, which keeps a catalogue as text with one JSON object per line, where
 * the line's place gives the level number. Parse and Format are tested on strings, Load and Save
 * on a temporary content folder, and Check against the size of a room set. An empty line reads as
 * a null level and an empty list as a level without rooms, and the tests keep the two apart
 * throughout. IndexesComparer compares the room lists by content, with null allowed.
 */
using System.Text;
using Upright.Engine.Content;
using Upright.Engine.Diagnostics;
using Upright.Game.Levels;
using Upright.Tests.Engine.Content;
using Xunit;

namespace Upright.Tests.Game.Levels;

public class RandomLevelsDataTests
{
    /// <summary>
    /// Reduces the parsed levels to their room lists: null for an empty line, an empty array for a
    /// line that lists no rooms.
    /// </summary>
    private static int[]?[] Read(string text) => RandomLevelsData.Parse(text).Select(l => l?.roomsIndexes).ToArray();

    /// <summary>
    /// A label, the text and the room lists expected from it. A blank line in the middle holds its
    /// place as null, while a line break at the very end adds nothing.
    /// </summary>
    public static TheoryData<string, string, int[]?[]> Catalogues => new()
    {
        { "three lines", "{\"roomsIndexes\":[4,0,17]}\n{\"roomsIndexes\":[1]}\n{\"roomsIndexes\":[2,5]}", [[4, 0, 17], [1], [2, 5]] },
        { "final line break adds no entry", "{\"roomsIndexes\":[4,0,17]}\n{\"roomsIndexes\":[1]}\n{\"roomsIndexes\":[2,5]}\n", [[4, 0, 17], [1], [2, 5]] },
        { "CR LF", "{\"roomsIndexes\":[1,2]}\r\n{\"roomsIndexes\":[3]}\r\n", [[1, 2], [3]] },
        { "byte-order mark", "\uFEFF{\"roomsIndexes\":[1,2]}\n", [[1, 2]] },
        { "one room", "{\"roomsIndexes\":[3]}\n", [[3]] },
        { "empty line keeps its number", "{\"roomsIndexes\":[1]}\n\n{\"roomsIndexes\":[2]}\n", [[1], null, [2]] },
        { "blank line with spaces", "{\"roomsIndexes\":[1]}\n  \t\n{\"roomsIndexes\":[2]}\n", [[1], null, [2]] },
        { "spaces inside a line", "{ \"roomsIndexes\" : [ 1 , 2 ] }\n", [[1, 2]] },
        { "no rooms", "{\"roomsIndexes\":[]}\n", [[]] },
        { "nothing", "", [] },
    };

    [Theory]
    [MemberData(nameof(Catalogues))]
    public void Each_line_is_the_level_of_its_number(string what, string text, int[]?[] expected)
    {
        // Arrays compare by reference by default, so the comparer is needed to look at their
        // contents. The label is what a failure prints.
        Assert.True(expected.SequenceEqual(Read(text), IndexesComparer.Instance), what);
    }

    [Fact]
    public void The_third_line_is_level_number_two()
    {
        var levels = RandomLevelsData.Parse("{\"roomsIndexes\":[0]}\n{\"roomsIndexes\":[1]}\n{\"roomsIndexes\":[7,3]}\n");
        Assert.Equal(new[] { 7, 3 }, levels[2]!.roomsIndexes);
    }

    /// <summary>
    /// A bad line and a part of the message it must cause. Rooms are counted from 1 within the
    /// line: in [1,-2] the faulty one is room 2.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "{\"roomsIndexes\":[1,2]", "is not JSON" },
        { "roomsIndexes: [1]", "is not JSON" },
        { "[1,2]", "must be an object" },
        { "{}", "has no \"roomsIndexes\"" },
        { "{\"rooms\":[1]}", "unknown member \"rooms\"" },
        { "{\"roomsIndexes\":3}", "must be a list" },
        { "{\"roomsIndexes\":[1,-2]}", "room 2 is -2" },
        { "{\"roomsIndexes\":[1.5]}", "room 1 is 1.5" },
        { "{\"roomsIndexes\":[\"4\"]}", "room 1 is \"4\"" },
        { "{\"roomsIndexes\":[99999999999]}", "not a room index" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_line_stops_loading_and_names_the_file_and_line(string line, string problem)
    {
        // The bad line comes after a good one and an empty one, so the expected number 3 also
        // shows that empty lines are counted.
        var text = "{\"roomsIndexes\":[0]}\n\n" + line + "\n{\"roomsIndexes\":[1]}\n";
        var e = Assert.Throws<ContentException>(() => RandomLevelsData.Parse(text));
        Assert.StartsWith("RandomLevels.json", e.Message);
        Assert.Contains("line 3 ", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void Without_a_catalogue_resource_there_are_no_random_levels_and_nothing_is_logged()
    {
        // The folder has content, but no catalogue. That is a valid state: the result is an empty
        // list, with neither an exception nor a log entry.
        using var folder = new ContentFixture(("data/other.json", "{}"));
        var log = new Log();
        Assert.Empty(RandomLevelsData.Load(folder.Library, log));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void The_catalogue_resource_is_loaded_by_name_and_its_gaps_are_reported()
    {
        // Four lines behind a byte-order mark and with CR LF breaks: a level, an empty line, an
        // empty list and a level. The two gaps must not shift the last one from number 3.
        using var folder = new ContentFixture(("RandomLevels.json", "\uFEFF{\"roomsIndexes\":[2,1]}\r\n\r\n{\"roomsIndexes\":[]}\r\n{\"roomsIndexes\":[0]}\r\n"));
        var log = new Log();

        var levels = RandomLevelsData.Load(folder.Library, log);

        Assert.Equal(4, levels.Count);
        Assert.Equal(new[] { 2, 1 }, levels[0]!.roomsIndexes);
        Assert.Null(levels[1]);
        Assert.Equal(new[] { 0 }, levels[3]!.roomsIndexes);
        // Both kinds of gap are warned about, in file order, with the level number one below the
        // line number. The text up to the first closing bracket and the space after it is cut off
        // before comparing.
        Assert.Equal(
            new[] { "RandomLevels.json: line 2 is empty; level 1 has no rooms", "RandomLevels.json: line 3 lists no rooms; level 2 has no rooms" },
            log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message[(e.Message.IndexOf(']') + 2)..]));
    }

    [Fact]
    public void The_writer_puts_each_level_on_its_own_compact_line()
    {
        // The null in the middle must be written as an empty line; leaving it out would turn level
        // 2 into level 1 on the next read.
        var text = RandomLevelsData.Format([new RandomLevel([4, 0, 17]), null, new RandomLevel([3])]);
        Assert.Equal("{\"roomsIndexes\":[4,0,17]}\n\n{\"roomsIndexes\":[3]}\n", text);
    }

    [Fact]
    public void Saved_catalogues_read_back_unchanged()
    {
        using var folder = new ContentFixture();
        var levels = new List<RandomLevel?>();
        // Lists of one to five rooms and one gap at level 7. Level 13, for example, starts at 13 %
        // 11 = 2 and has 1 + 13 % 5 = 4 rooms: 2, 3, 4, 5.
        for (int i = 0; i < 300; i++)
            levels.Add(i == 7 ? null : new RandomLevel(Enumerable.Range(i % 11, 1 + i % 5).ToArray()));
        var path = Path.Combine(folder.Root, "RandomLevels.json");

        RandomLevelsData.Save(levels, path);
        var bytes = File.ReadAllBytes(path);
        var back = RandomLevelsData.Load(folder.Library);

        // 0xEF is the first byte of a UTF-8 byte-order mark, which the writer must not add
        // although the reader accepts one.
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.Equal((byte)'\n', bytes[^1]);
        Assert.True(levels.Select(l => l?.roomsIndexes).SequenceEqual(back.Select(l => l?.roomsIndexes), IndexesComparer.Instance));
        // The catalogue must be the only file left, so a save may leave no temporary file behind.
        Assert.Equal(new[] { "RandomLevels.json" }, Directory.GetFiles(folder.Root).Select(Path.GetFileName));
    }

    [Fact]
    public void A_failed_save_keeps_the_old_catalogue_whole()
    {
        using var folder = new ContentFixture();
        var path = Path.Combine(folder.Root, "RandomLevels.json");
        RandomLevelsData.Save([new RandomLevel([1, 2]), new RandomLevel([3])], path);
        var before = File.ReadAllText(path);

        // The level source fails while Save is reading from it, after it has already handed over
        // one level.
        Assert.Throws<InvalidDataException>(() => RandomLevelsData.Save(Failing(), path));

        Assert.Equal(before, File.ReadAllText(path));
        Assert.Equal(new[] { "RandomLevels.json" }, Directory.GetFiles(folder.Root).Select(Path.GetFileName));

        // An iterator runs only as it is enumerated, so the exception arises inside Save and not
        // where Failing is called.
        static IEnumerable<RandomLevel?> Failing()
        {
            yield return new RandomLevel([5]);
            throw new InvalidDataException("generator failed");
        }
    }

    /// <summary>
    /// The catalogue text, the number of rooms in the set and the problems expected. With 4 rooms
    /// the valid indexes are 0 to 3, so 3 passes and 4 is reported.
    /// </summary>
    public static TheoryData<string, int, string[]> Rules => new()
    {
        { "{\"roomsIndexes\":[0,3]}\n{\"roomsIndexes\":[2]}\n", 4, [] },
        { "{\"roomsIndexes\":[0,4]}\n", 4, ["level 0 (line 1) uses room 4, but the room set has 4 rooms"] },
        { "{\"roomsIndexes\":[0]}\n\n{\"roomsIndexes\":[]}\n", 4, ["level 1 (line 2) is empty", "level 2 (line 3) has no rooms"] },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void The_check_names_each_level_the_game_could_not_build(string text, int rooms, string[] problems)
    {
        // The whole list is compared in order, so an extra or missing problem fails too, and a
        // sound catalogue must give none.
        Assert.Equal(problems, RandomLevelsData.Check(RandomLevelsData.Parse(text), rooms));
    }

    private sealed class IndexesComparer : IEqualityComparer<int[]?>
    {
        public static readonly IndexesComparer Instance = new();

        /// <summary>
        /// Null equals only null, so an empty line never passes for a level with an empty list.
        /// </summary>
        public bool Equals(int[]? x, int[]? y) => x is null ? y is null : y is not null && x.SequenceEqual(y);

        /// <summary>
        /// Equal lists have equal lengths, so they share a hash as the interface requires. Null
        /// gets -1, which no length can be.
        /// </summary>
        public int GetHashCode(int[]? obj) => obj?.Length ?? -1;
    }
}
