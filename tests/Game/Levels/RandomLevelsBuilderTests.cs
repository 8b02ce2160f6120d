/*
 * Checks how RandomLevelsBuilder draws a catalogue of levels, each a list of indexes into a room
 * set. The constructor writes ten rooms to a content folder and loads them back for the tests that
 * work with a fixed set; Set and Room make rooms in memory where a test needs its own mix of
 * difficulties. Builder makes a component with a range and a seed, and the tests then call Build,
 * BuildInto or CheckRooms on it, or the static rules for room count, target difficulty and
 * breathers directly. Indexes mean something only against the list of rooms that was passed in, so
 * a test must look them up in that same list.
 */
using Upright.Engine.Core;
using Upright.Game.Levels;
using Upright.Tests.Engine.Content;
using Xunit;

namespace Upright.Tests.Game.Levels;

/// <summary>
/// xUnit makes a new instance for each test case, so each one gets its own folder and rooms, and
/// Dispose removes them afterwards.
/// </summary>
public class RandomLevelsBuilderTests : IDisposable
{
    // Ten rooms over the five difficulties; rooms 0, 3, 5 and 8 can end a level.
    private static readonly (int difficulty, bool last)[] SetUp =
    [
        (1, true), (1, false), (2, false), (2, true), (3, false), (3, true), (4, false), (4, false), (5, true), (5, false),
    ];

    private readonly ContentFixture folder;
    /// <summary>
    /// In the order of the templates list, so index 3 is room r03 and its traits are those of
    /// SetUp[3].
    /// </summary>
    private readonly List<RoomDef> rooms;

    public RandomLevelsBuilderTests()
    {
        // The two-digit index in the name ties each room to its place in SetUp; the templates
        // below and the names in the avoided orders rely on it.
        folder = RoomContent.Folder(SetUp.Select((r, i) => new TestRoom($"r{i:00}", new(0, 0, 0), new(10, 0, 0)) { Difficulty = r.difficulty, CanBeLastRoom = r.last }).ToArray());
        // The order of this list fixes the room indexes that the levels store, so it must follow
        // SetUp.
        folder.Write("data/RandomRooms.json", "{ \"$type\": \"RandomRooms\", \"templates\": [" + string.Join(", ", SetUp.Select((_, i) => $"\"rooms/r{i:00}\"")) + "] }");
        rooms = RandomRooms.Load(folder.Library).LoadRooms(folder.Library);
    }

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Both ends of the range are included: the defaults give levels 0 to 299, 300 in all. The
    /// fields are set after the component is added and before any build reads them.
    /// </summary>
    private static RandomLevelsBuilder Builder(int start = 0, int end = 299, int seed = 1)
    {
        var builder = new GameObject("Catalogue").AddComponent<RandomLevelsBuilder>();
        (builder.startIndex, builder.endIndex, builder.seed) = (start, end, seed);
        return builder;
    }

    [Fact]
    public void The_authored_defaults_cover_levels_0_to_299()
    {
        // Made without the Builder helper, which would overwrite the very defaults this test is
        // about.
        var builder = new GameObject("Catalogue").AddComponent<RandomLevelsBuilder>();
        Assert.Equal((0, 299), (builder.startIndex, builder.endIndex));
        Assert.Equal(300, builder.Build(rooms).Count);
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(59, 2)]
    [InlineData(60, 3)]
    [InlineData(129, 3)]
    [InlineData(130, 4)]
    [InlineData(204, 4)]
    [InlineData(205, 5)]
    [InlineData(299, 5)]
    public void Levels_grow_from_two_to_five_rooms_counted_from_the_first_catalogue_level(int stage, int count)
    {
        Assert.Equal(count, RandomLevelsBuilder.RoomCountFor(stage));
        // The count stays at five however far the stage runs on; stage 0 is asked here as 1000.
        Assert.Equal(5, RandomLevelsBuilder.RoomCountFor(stage + 1000));

        // With ten regular levels, the climb starts at level 10; the levels before it are never built and stay short.
        var builder = Builder(end: 320);
        // The stage is the level number less firstLevel, so stage 60 is found at level 70. The
        // range must reach level 309 for the last case, hence the end of 320 above.
        builder.firstLevel = 10;
        var levels = builder.Build(rooms);
        Assert.Equal(count, levels[stage + 10].roomsIndexes.Length);
        Assert.All(levels.Take(10), l => Assert.Equal(2, l.roomsIndexes.Length));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(-7)]
    [InlineData(123456)]
    public void Every_level_ends_in_a_room_that_can_end_it_and_never_repeats_a_room(int seed)
    {
        // The rules must hold whatever the random draw, so several seeds are tried, a negative one
        // among them.
        var levels = Builder(seed: seed).Build(rooms);
        foreach (var level in levels)
        {
            var r = level.roomsIndexes;
            Assert.All(r, i => Assert.InRange(i, 0, rooms.Count - 1));
            Assert.True(rooms[r[^1]].canBeLastRoom, $"{level} ends in a room that cannot end a level");
            // Fewer distinct indexes than entries would mean that a room appears twice in the
            // level.
            Assert.Equal(r.Length, r.Distinct().Count());
        }
        // Room counts may stay level or rise from one level to the next, but never fall.
        for (int i = 1; i < levels.Count; i++)
            Assert.True(levels[i].roomsIndexes.Length >= levels[i - 1].roomsIndexes.Length, $"level {i} is shorter than level {i - 1}");
    }

    [Fact]
    public void The_target_climbs_through_each_length_and_eases_on_every_tenth_level()
    {
        float Target(int stage) => RandomLevelsBuilder.TargetDifficultyFor(stage);
        Assert.Equal(1f, Target(0));
        Assert.Equal(4.8f, Target(289), 3);
        Assert.Equal(4.8f, Target(501), 3);
        // Starts at 1 because each stage is compared with the one before it.
        for (int stage = 1; stage < 300; stage++)
        {
            // Here after means that the previous stage was the breather, so this one comes
            // straight after the dip.
            bool breather = RandomLevelsBuilder.IsBreather(stage), after = RandomLevelsBuilder.IsBreather(stage - 1);
            // Stages 60 and 130 fall on the breather beat but also gain a room, and are not
            // breathers. Stage 205 gains a room too, but is no multiple of ten and needs no
            // exception.
            Assert.Equal(stage % RandomLevelsBuilder.BreatherEvery == 0 && !new[] { 60, 130 }.Contains(stage), breather);
            bool longer = RandomLevelsBuilder.RoomCountFor(stage) > RandomLevelsBuilder.RoomCountFor(stage - 1);
            // A breather must aim strictly lower than its predecessor. Other stages must not aim
            // lower, except that nothing is asked here of one that follows a breather or gains a
            // room.
            if (breather)
                Assert.True(Target(stage) < Target(stage - 1), $"stage {stage} is a breather but aims no lower than {stage - 1}");
            else if (!after && !longer)
                Assert.True(Target(stage) >= Target(stage - 1), $"stage {stage} aims lower than {stage - 1}");
            // A level that gains a room aims lower, but asks more in all.
            if (longer)
                Assert.True(Target(stage) * RandomLevelsBuilder.RoomCountFor(stage) > Target(stage - 1) * RandomLevelsBuilder.RoomCountFor(stage - 1), $"stage {stage}");
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(77)]
    public void Harder_rooms_come_later(int seed)
    {
        // Thirty rooms, six of each difficulty, with three of each six able to end a level. A
        // smaller set could force the builder to a room far from its target and break the bounds
        // below.
        var set = Set(6, lastPerDifficulty: 3);
        var levels = Builder(seed: seed).Build(set);
        // Swaps each index for its room's difficulty and keeps the order, so the last entry is
        // still the closing room.
        var difficulties = levels.Select(l => l.roomsIndexes.Select(i => set[i].difficulty).ToArray()).ToList();

        // Within a level, the rooms before the last go from easiest to hardest.
        Assert.All(difficulties, d => Assert.Equal(d[..^1].Order(), d[..^1]));
        // Over the catalogue, every block of thirty levels asks more in all than the one before.
        var load = Enumerable.Range(0, 10).Select(b => difficulties.Skip(b * 30).Take(30).Average(d => d.Sum())).ToArray();
        // Ten blocks of thirty levels, compared by the average sum of difficulties per level, so
        // both harder rooms and longer levels raise a block's load.
        for (int b = 1; b < load.Length; b++)
            Assert.True(load[b] > load[b - 1], $"block {b} asks {load[b]:0.00}, block {b - 1} {load[b - 1]:0.00}");
        // With rooms of every difficulty to spare, rooms keep within a step of their level's target,
        // and a length's levels average close to its targets.
        for (int level = 0; level < levels.Count; level++)
        {
            // The level number serves as the stage, since this builder's firstLevel is left alone.
            float target = RandomLevelsBuilder.TargetDifficultyFor(level);
            // Difficulties are whole numbers, so a target of 4.8 admits 4 and 5 but not 3.
            Assert.All(difficulties[level], d => Assert.InRange(d, target - 1f, target + 1f));
        }
        // Each span holds the levels of one length, two to five rooms, and leaves out its upper
        // bound.
        foreach (var (from, to) in new[] { (0, 60), (60, 130), (130, 205), (205, 300) })
        {
            // Averages over rooms, not levels. Within a span each level has the same number of
            // rooms, so no level weighs more than another and the result can be set against the
            // mean target.
            double drawn = difficulties.Skip(from).Take(to - from).SelectMany(d => d).Average();
            double aimed = Enumerable.Range(from, to - from).Average(l => RandomLevelsBuilder.TargetDifficultyFor(l));
            Assert.InRange(drawn, aimed - 0.3, aimed + 0.3);
        }
    }

    [Fact]
    public void Two_levels_in_a_row_share_no_room_while_the_set_has_others_to_give()
    {
        // Four rooms of each difficulty, three of them able to end a level: a two-room level
        // always leaves a fresh room of every difficulty for the next one.
        var set = Set(4, lastPerDifficulty: 3);
        // Stops at level 59, the last with two rooms. Longer levels use up more of the set, and
        // this test claims nothing about them.
        var levels = Builder(end: 59).Build(set);
        for (int i = 1; i < levels.Count; i++)
            Assert.Empty(levels[i].roomsIndexes.Intersect(levels[i - 1].roomsIndexes));
    }

    [Fact]
    public void Without_a_room_of_the_drawn_difficulty_the_nearest_one_is_taken()
    {
        // The first levels aim at difficulty 1, but only the hardest room can end a level.
        var set = new[] { Room(1, false), Room(1, false), Room(2, false), Room(5, true), Room(2, false) };
        // Room 3 has difficulty 5, far from the target of 1, but is the only one allowed at the
        // end. The other place can still be filled at difficulty 1, by room 0 or 1.
        var level = RandomLevelsBuilder.BuildLevel(set, 0, seed: 3, stage: 0);
        Assert.Equal(3, level.roomsIndexes[^1]);
        Assert.Equal(2, level.roomsIndexes.Length);
        Assert.Contains(level.roomsIndexes[0], new[] { 0, 1 });

        // Five rooms are drawn from a set of five, so each is used once and room 3 must be kept
        // back for the end.
        var five = RandomLevelsBuilder.BuildLevel(set, 260, seed: 3, stage: 260);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, five.roomsIndexes.Order());
        Assert.Equal(3, five.roomsIndexes[^1]);
    }

    [Fact]
    public void The_same_settings_give_the_same_catalogue_and_another_seed_another()
    {
        // Comparing the formatted text checks each level and its room order in one go.
        var first = RandomLevelsData.Format(Builder(seed: 9).Build(rooms));
        var again = RandomLevelsData.Format(Builder(seed: 9).Build(rooms));
        var other = RandomLevelsData.Format(Builder(seed: 10).Build(rooms));

        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
        // Pinned: a change of rule or random stream reshuffles every shipped level, so it must be deliberate.
        Assert.Equal(
            """{"roomsIndexes":[1,0]}|{"roomsIndexes":[1,0]}|{"roomsIndexes":[2,5,4,3]}|{"roomsIndexes":[4,7,6,9,8]}""",
            string.Join("|", first.Split('\n').Where((_, i) => i is 0 or 1 or 150 or 299)));
    }

    [Fact]
    public void Regenerating_a_range_keeps_the_other_levels_and_matches_the_whole_catalogue()
    {
        var whole = Builder(seed: 4).Build(rooms);
        var existing = new List<RandomLevel?>(Enumerable.Range(0, 320).Select(i => new RandomLevel([i % 10])));

        var merged = Builder(start: 120, end: 299, seed: 4).BuildInto(existing, rooms);

        Assert.Equal(320, merged.Count);
        // Levels outside the range must be the very same objects, not equal copies.
        Assert.All(Enumerable.Range(0, 120).Concat(Enumerable.Range(300, 20)), i => Assert.Same(existing[i], merged[i]));
        Assert.All(Enumerable.Range(120, 180), i => Assert.Equal(whole[i].roomsIndexes, merged[i]!.roomsIndexes));
        Assert.Equal(300, Builder(start: 0, end: 299).BuildInto([], rooms).Count);
    }

    [Fact]
    public void Regenerating_from_past_the_end_of_the_catalogue_is_refused()
    {
        // Two levels exist, 0 and 1. Starting at 5 would leave 2, 3 and 4 without an entry, and
        // those are the numbers the message must give.
        var existing = new List<RandomLevel?> { new([0]), new([1]) };
        var e = Assert.Throws<InvalidOperationException>(() => Builder(start: 5, end: 10).BuildInto(existing, rooms));
        Assert.Contains("levels 2 to 4 out", e.Message);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void An_avoided_room_order_leaves_the_levels_that_held_it_and_keeps_the_rest(int length)
    {
        // Built without avoided orders, as the baseline. The order is then taken from the first
        // level long enough: level 0 for length 2, and level 60, the first with three rooms, for
        // length 3.
        var before = Builder(seed: 5).Build(rooms);
        // An order the catalogue really holds: the first rooms of a level long enough.
        var order = before.First(l => l.roomsIndexes.Length >= length).roomsIndexes.Take(length).ToArray();
        var names = RandomRooms.Load(folder.Library).templates;
        var avoiding = Builder(seed: 5);
        // Avoided orders are written as room names while levels hold indexes, so the order is
        // translated through the templates list.
        avoiding.randomRooms = new RandomRooms { templates = names, avoidOrders = [order.Select(i => names[i]).ToList()] };

        var after = avoiding.Build(rooms);

        Assert.Empty(avoiding.CheckRooms(rooms));
        Assert.DoesNotContain(after, l => RandomLevelsBuilder.Holds(l.roomsIndexes, order));
        // A level that held the order is drawn again at the same length. The rest must match room
        // for room, so redrawing one level may not shift the random draws of those after it.
        for (int i = 0; i < before.Count; i++)
        {
            if (RandomLevelsBuilder.Holds(before[i].roomsIndexes, order))
                Assert.Equal(before[i].roomsIndexes.Length, after[i].roomsIndexes.Length);
            else
                Assert.Equal(before[i].roomsIndexes, after[i].roomsIndexes);
        }
        // The same order with its rooms apart is not the order.
        Assert.False(RandomLevelsBuilder.Holds([order[0], 99, .. order.Skip(1)], order));
    }

    [Theory]
    [InlineData("[[\"rooms/r01\", \"rooms/zz\"]]", "avoidOrders[0] names \"rooms/zz\", not in the room set")]
    [InlineData("[[]]", "avoidOrders[0] lists no rooms")]
    public void An_avoided_order_that_names_no_room_of_the_set_is_refused(string orders, string message)
    {
        // A second room set beside the first, with the same templates, so that the rooms already
        // loaded still fit its indexes.
        folder.Write("data/Avoiding.json", "{ \"$type\": \"RandomRooms\", \"templates\": [" + string.Join(", ", SetUp.Select((_, i) => $"\"rooms/r{i:00}\"")) + "], \"avoidOrders\": " + orders + " }");
        var builder = Builder();
        builder.randomRooms = folder.Library.LoadAsset<RandomRooms>("data/Avoiding");

        // CheckRooms must report the message as a whole entry, and Build must refuse the same
        // settings by throwing.
        Assert.Contains(message, builder.CheckRooms(rooms));
        Assert.Throws<InvalidOperationException>(() => builder.Build(rooms));
    }

    [Fact]
    public void A_level_that_can_only_be_drawn_with_an_avoided_order_is_named()
    {
        // Every level ends in room 0, 3, 5 or 8 (the rooms that can end a level); avoid them all.
        var names = RandomRooms.Load(folder.Library).templates;
        var builder = Builder(end: 10);
        // Each order is a single room, which bars that room from every position. With all four
        // closing rooms barred, no level can be finished, and the build stops at the first one,
        // level 0.
        builder.randomRooms = new RandomRooms { templates = names, avoidOrders = [[names[0]], [names[3]], [names[5]], [names[8]]] };

        var e = Assert.Throws<InvalidOperationException>(() => builder.Build(rooms));
        Assert.Contains("Level 0:", e.Message);
    }

    /// <summary>
    /// The first text is a label that the test below turns into a broken set or range; the second
    /// is a part of the reason it must get.
    /// </summary>
    public static TheoryData<string, string> SetFaults => new()
    {
        { "no last room", "no room of the set is marked canBeLastRoom" },
        { "four rooms", "the room set has 4 rooms, but level 299 needs 5 different rooms" },
        { "difficulty 0", "room 2 (\"r2\"): difficulty 0 is outside 1 to 5" },
        { "end before start", "the last level number 3 is before the first, 10" },
    };

    [Theory]
    [MemberData(nameof(SetFaults))]
    public void A_room_set_that_cannot_make_the_levels_is_refused_with_the_reason(string fault, string message)
    {
        // Each label spoils one thing: the number of rooms, the difficulty of room 2 or the
        // closing rooms, which are otherwise those with an even index. Difficulties run 1 to 5 and
        // begin again, so room 5 has difficulty 1.
        var set = Enumerable.Range(0, fault == "four rooms" ? 4 : 6)
            .Select(i => Room(fault == "difficulty 0" && i == 2 ? 0 : 1 + i % 5, fault != "no last room" && i % 2 == 0, $"r{i}"))
            .ToList();
        // The default range matters for the set of four rooms: it reaches level 299, which needs
        // five.
        var builder = fault == "end before start" ? Builder(start: 10, end: 3) : Builder();

        // Only part of an entry has to match, and other problems may be listed beside it.
        Assert.Contains(builder.CheckRooms(set), p => p.Contains(message, StringComparison.Ordinal));
        var e = Assert.Throws<InvalidOperationException>(() => builder.Build(set));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_sound_room_set_passes_the_check()
    {
        Assert.Empty(Builder().CheckRooms(rooms));
    }

    /// <summary><paramref name="perDifficulty"/> rooms of each difficulty, the first <paramref name="lastPerDifficulty"/> of them able to end a level.</summary>
    private static List<RoomDef> Set(int perDifficulty, int lastPerDifficulty) =>
        Enumerable.Range(0, 5 * perDifficulty).Select(i => Room(1 + i / perDifficulty, i % perDifficulty < lastPerDifficulty, $"r{i}")).ToList();

    /// <summary>
    /// Builds a room in memory, without a content file, for tests that choose the difficulties
    /// themselves.
    /// </summary>
    private static RoomDef Room(int difficulty, bool last, string name = "room")
    {
        var go = new GameObject(name);
        var room = go.AddComponent<RoomDef>();
        foreach (var marker in new[] { "Start", "End" })
            new GameObject(marker).Transform.SetParent(go.Transform, keepWorld: false);
        // The children are found by position, so this relies on the loop above adding Start before
        // End.
        room.startPoint = go.Transform.GetChild(0);
        room.endPoint = go.Transform.GetChild(1);
        (room.difficulty, room.canBeLastRoom) = (difficulty, last);
        return room;
    }
}
