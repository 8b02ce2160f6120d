using Upright.Engine.Content;
using Upright.Engine.Core;

namespace Upright.Game.Levels;

/// <summary>
/// Authoring settings and rule for generating the random-level catalogue; the game never
/// runs it (the "levels" tool does).
///
/// A level's stage is how far it is past <see cref="firstLevel"/>, the first level the game
/// builds from the catalogue (the levels before it are the regular ones, never built from it).
/// The rule, level by level:
/// 1. Length: 2 rooms for stages 0–59, 3 for 60–129, 4 for 130–204, 5 from 205 on.
/// 2. Target difficulty: it climbs through each length, from 1.0 to 2.4 with two rooms, 1.8 to
///    3.2 with three, 2.6 to 4.0 with four and 3.3 to 4.8 with five; so a level that gains a room
///    starts a little easier, yet asks more in all (rooms times difficulty) than the one before.
///    Every tenth stage (10, 20, ...) is a breather, its target 0.8 lower, unless it is the first
///    of a new length.
/// 3. Every room draws a difficulty around the target (its whole part, or the next one up with
///    the chance of its fraction), then a room of that difficulty; when none is left, a room of
///    the nearest difficulty that is.
/// 4. The last room is drawn first, among the rooms marked canBeLastRoom; the other rooms never
///    repeat a room of the level and stand easiest first.
/// 5. Among the rooms of the drawn difficulty, those of the level before come last, so two
///    levels in a row rarely share a room.
/// 6. Each level draws from its own random stream made from the seed and its number, and the
///    levels are made in order from level 0; so the same seed gives the same catalogue, and
///    regenerating a range of levels gives exactly those levels of the whole catalogue.
/// 7. A draw that holds one of the room set's avoided orders (its rooms in that order, next
///    to each other) is thrown away and the level draws again from the same stream, straying a
///    little further from the target every ten draws. The level after it still counts the first
///    draw as the level before, so the levels that hold no such order stay exactly as they were.
/// </summary>
public sealed class RandomLevelsBuilder : Component
{
    [Designer] public RandomRooms? randomRooms;

    [Designer] public int startIndex = 0;

    [Designer] public int endIndex = 299;

    /// <summary>Authoring addition: the seed of the generation; change it to get another catalogue.</summary>
    [Designer] public int seed = 1;

    /// <summary>
    /// Authoring addition: the first level the game builds from the catalogue, which is the
    /// number of regular levels; the climb of lengths and difficulties starts there.
    /// </summary>
    [Designer] public int firstLevel = 0;

    public const int MinRooms = 2;

    public const int MaxRooms = 5;

    /// <summary>How much lower a breather's target is.</summary>
    public const float BreatherEase = 0.8f;

    /// <summary>Stages between two breathers.</summary>
    public const int BreatherEvery = 10;

    /// <summary>The stages of the climb: where each length starts and the targets it climbs between.</summary>
    private static readonly (int from, int rooms, float easiest, float hardest)[] Stages =
    [
        (0, 2, 1.0f, 2.4f),
        (60, 3, 1.8f, 3.2f),
        (130, 4, 2.6f, 4.0f),
        (205, 5, 3.3f, 4.8f),
    ];

    /// <summary>Draws a level may throw away for holding an avoided order before the rule gives up on it.</summary>
    public const int MaxDraws = 200;

    /// <summary>Draws thrown away before the next draw may stray one step further from the target.</summary>
    public const int DrawsPerLeeway = 10;

    /// <summary>Where the last length's climb tops out; later stages stay at its hardest.</summary>
    public const int ClimbEnd = 290;

    /// <summary>How many rooms a level at <paramref name="stage"/> (levels past the first catalogue level) has.</summary>
    public static int RoomCountFor(int stage) => Stages[StageIndex(stage)].rooms;

    /// <summary>The difficulty a level at <paramref name="stage"/> aims its rooms at, breathers included.</summary>
    public static float TargetDifficultyFor(int stage)
    {
        int k = StageIndex(stage);
        var (from, _, easiest, hardest) = Stages[k];
        int to = k + 1 < Stages.Length ? Stages[k + 1].from : ClimbEnd;
        float along = Math.Clamp((Math.Max(stage, 0) - from) / (float)Math.Max(1, to - 1 - from), 0f, 1f);
        float target = easiest + (hardest - easiest) * along;
        if (IsBreather(stage))
            target -= BreatherEase;
        return Math.Clamp(target, RoomDef.MinDifficulty, RoomDef.MaxDifficulty);
    }

    /// <summary>
    /// Whether the level at <paramref name="stage"/> is a breather: every tenth one, unless it is
    /// the first of a new length, which starts easier already.
    /// </summary>
    public static bool IsBreather(int stage) =>
        stage > 0 && stage % BreatherEvery == 0 && RoomCountFor(stage) == RoomCountFor(stage - 1);

    /// <summary>Levels past <see cref="firstLevel"/> that <paramref name="level"/> is; 0 for the levels before it.</summary>
    public int StageOf(int level) => Math.Max(0, level - firstLevel);

    private static int StageIndex(int stage)
    {
        int k = 0;
        while (k + 1 < Stages.Length && stage >= Stages[k + 1].from)
            k++;
        return k;
    }

    /// <summary>What keeps <paramref name="rooms"/> from serving levels <see cref="startIndex"/> to <see cref="endIndex"/>; empty when nothing does.</summary>
    public List<string> CheckRooms(IReadOnlyList<RoomDef> rooms)
    {
        var problems = new List<string>();
        if (startIndex < 0)
            problems.Add($"the first level number {startIndex} is negative");
        if (endIndex < startIndex)
            problems.Add($"the last level number {endIndex} is before the first, {startIndex}");
        if (firstLevel < 0)
            problems.Add($"the first catalogue level {firstLevel} is negative");
        for (int i = 0; i < rooms.Count; i++)
        {
            if (rooms[i].FindMarkerFault() is { } fault)
                problems.Add($"room {i} (\"{rooms[i].GameObject.Name}\"): {fault}");
        }
        if (randomRooms is not null)
        {
            randomRooms.AvoidedIndexOrders(out var faults);
            problems.AddRange(faults);
        }
        int needed = RoomCountFor(StageOf(Math.Max(endIndex, startIndex)));
        if (rooms.Count < needed)
            problems.Add($"the room set has {rooms.Count} rooms, but level {endIndex} needs {needed} different rooms");
        if (!rooms.Any(r => r.canBeLastRoom))
            problems.Add("no room of the set is marked canBeLastRoom, so no level could end");
        return problems;
    }

    /// <summary>Levels <see cref="startIndex"/> to <see cref="endIndex"/>, in order; throws when <see cref="CheckRooms"/> finds a problem.</summary>
    public List<RandomLevel> Build(IReadOnlyList<RoomDef> rooms)
    {
        var problems = CheckRooms(rooms);
        if (problems.Count > 0)
            throw new InvalidOperationException("The random rooms cannot make a catalogue: " + string.Join("; ", problems));
        var avoid = randomRooms?.AvoidedIndexOrders(out _) ?? [];
        var levels = new List<RandomLevel>(endIndex - startIndex + 1);
        int[] previous = [];
        for (int level = 0; level <= endIndex; level++)
        {
            var made = BuildLevel(rooms, level, seed, StageOf(level), previous, avoid, out var firstDraw);
            if (level >= startIndex)
                levels.Add(made);
            previous = firstDraw;
        }
        return levels;
    }

    /// <summary>The rooms of <see cref="randomRooms"/> loaded from <paramref name="content"/>, made into levels.</summary>
    public List<RandomLevel> Build(ContentLibrary content)
    {
        var set = randomRooms ?? throw new InvalidOperationException("The catalogue builder has no random room set.");
        return Build(set.LoadRooms(content));
    }

    /// <summary>
    /// <paramref name="existing"/> with levels <see cref="startIndex"/> to <see cref="endIndex"/>
    /// replaced (or appended) by generated ones; every other level is kept. The catalogue is
    /// indexed by level number, so it must already reach <see cref="startIndex"/>.
    /// </summary>
    public List<RandomLevel?> BuildInto(IReadOnlyList<RandomLevel?> existing, IReadOnlyList<RoomDef> rooms)
    {
        if (existing.Count < startIndex)
            throw new InvalidOperationException(
                $"The catalogue has {existing.Count} levels; generating from level {startIndex} would leave levels {existing.Count} to {startIndex - 1} out and renumber the rest.");
        var generated = Build(rooms);
        var result = new List<RandomLevel?>(existing);
        for (int i = 0; i < generated.Count; i++)
        {
            int level = startIndex + i;
            if (level < result.Count)
                result[level] = generated[i];
            else
                result.Add(generated[i]);
        }
        return result;
    }

    /// <summary>
    /// One level by the rule above; <paramref name="rooms"/> must pass <see cref="CheckRooms"/>.
    /// <paramref name="previous"/> holds the rooms of the level before, drawn only when nothing else will do.
    /// </summary>
    /// <param name="avoid">Room orders (as indexes) no level may hold; see <see cref="RandomRooms.avoidOrders"/>.</param>
    public static RandomLevel BuildLevel(IReadOnlyList<RoomDef> rooms, int level, int seed, int stage,
        IReadOnlyCollection<int>? previous = null, IReadOnlyList<int[]>? avoid = null) =>
        BuildLevel(rooms, level, seed, stage, previous, avoid, out _);

    private static RandomLevel BuildLevel(IReadOnlyList<RoomDef> rooms, int level, int seed, int stage,
        IReadOnlyCollection<int>? previous, IReadOnlyList<int[]>? avoid, out int[] firstDraw)
    {
        var random = new GameRandom(unchecked(seed * 1_000_003 + level));
        firstDraw = [];
        for (int draw = 0; draw < MaxDraws; draw++)
        {
            var drawn = DrawLevel(rooms, random, stage, previous ?? [], draw / DrawsPerLeeway);
            if (draw == 0)
                firstDraw = drawn;
            if (avoid is null || !avoid.Any(order => Holds(drawn, order)))
                return new RandomLevel(drawn);
        }
        throw new InvalidOperationException(
            $"Level {level}: {MaxDraws} draws in a row hold a room order the room set avoids; avoid fewer orders or add rooms.");
    }

    /// <summary>Whether <paramref name="order"/> appears in <paramref name="level"/>, its rooms next to each other.</summary>
    public static bool Holds(IReadOnlyList<int> level, IReadOnlyList<int> order)
    {
        if (order.Count == 0)
            return false;
        for (int start = 0; start + order.Count <= level.Count; start++)
        {
            int k = 0;
            while (k < order.Count && level[start + k] == order[k])
                k++;
            if (k == order.Count)
                return true;
        }
        return false;
    }

    private static int[] DrawLevel(IReadOnlyList<RoomDef> rooms, GameRandom random, int stage, IReadOnlyCollection<int> previous, int leeway)
    {
        int count = RoomCountFor(stage);
        float target = TargetDifficultyFor(stage);
        var taken = new HashSet<int>();
        int last = Draw(rooms, random, target, i => rooms[i].canBeLastRoom, taken, previous, leeway);
        taken.Add(last);
        var body = new List<int>(count - 1);
        for (int k = 0; k < count - 1; k++)
        {
            int room = Draw(rooms, random, target, _ => true, taken, previous, leeway);
            taken.Add(room);
            body.Add(room);
        }
        return body.OrderBy(i => rooms[i].difficulty).Append(last).ToArray();
    }

    /// <summary>
    /// A room for one place of a level: a difficulty drawn around <paramref name="target"/>, then
    /// one of the rooms that pass <paramref name="accept"/>, are not <paramref name="taken"/> and
    /// come nearest that difficulty, those not in <paramref name="previous"/> first. A draw made
    /// again for an avoided order is given <paramref name="leeway"/>: that many steps further
    /// from the best room are let in, half a difficulty a step.
    /// </summary>
    private static int Draw(IReadOnlyList<RoomDef> rooms, GameRandom random, float target, Func<int, bool> accept, HashSet<int> taken,
        IReadOnlyCollection<int> previous, int leeway)
    {
        int whole = (int)MathF.Floor(target);
        int wanted = random.Value < target - whole ? whole + 1 : whole;
        var free = Enumerable.Range(0, rooms.Count).Where(i => accept(i) && !taken.Contains(i)).ToList();
        if (free.Count == 0)
            throw new InvalidOperationException("The random rooms ran out of rooms for a level; the room check should have caught it.");
        int Rank(int i) => Math.Abs(rooms[i].difficulty - wanted) * 2 + (previous.Contains(i) ? 1 : 0);
        int best = free.Min(Rank);
        var choices = free.Where(i => Rank(i) <= best + leeway).ToList();
        return choices[random.Range(0, choices.Count)];
    }
}
