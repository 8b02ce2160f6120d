using Upright.Engine.Content;
using Upright.Engine.Core;

namespace Upright.Game.Levels;

/// <summary>
/// Authoring settings and rule for generating the random-level catalogue; the game never
/// runs it (the "levels" tool does).
///
/// The rule, level by level:
/// 1. Length: 2 rooms for levels 0–74, 3 for 75–149, 4 for 150–224, 5 from 225 on.
/// 2. Difficulty band: rooms of difficulty 1–2 for levels 0–79, 1–3 for 80–159,
///    2–4 for 160–239 and 3–5 from 240 on. Length and band step up at different levels,
///    so no level gets longer and harder at once. When the band holds too few rooms it
///    widens by one on each side until it holds enough.
/// 3. The last room is one marked canBeLastRoom, drawn from the band.
/// 4. The other rooms are drawn from the band without repeats (never the last room
///    either), then put in order of difficulty, easiest first; so no room appears twice
///    in a level, let alone twice in a row.
/// 5. Each level draws from its own random stream made from the seed and its number, so
///    the same seed gives the same catalogue, and regenerating a range of levels gives
///    exactly those levels of the whole catalogue.
/// 6. A draw that holds one of the room set's avoided orders (its rooms in that order, next
///    to each other) is thrown away and the level draws again from the same stream, so the
///    levels that hold no such order stay exactly as they were.
/// </summary>
public sealed class RandomLevelsBuilder : Component
{
    [Designer] public RandomRooms? randomRooms;

    [Designer] public int startIndex = 0;

    [Designer] public int endIndex = 299;

    /// <summary>Authoring addition: the seed of the generation; change it to get another catalogue.</summary>
    [Designer] public int seed = 1;

    public const int MinRooms = 2;

    public const int MaxRooms = 5;

    /// <summary>Levels between one more room per level.</summary>
    public const int LevelsPerRoomStep = 75;

    /// <summary>Levels between one step up of the difficulty band.</summary>
    public const int LevelsPerDifficultyStep = 80;

    /// <summary>How many difficulty steps below its top a band reaches.</summary>
    public const int BandWidth = 2;

    /// <summary>Draws a level may throw away for holding an avoided order before the rule gives up on it.</summary>
    public const int MaxDraws = 200;

    /// <summary>How many rooms level <paramref name="level"/> has.</summary>
    public static int RoomCountFor(int level) => Math.Clamp(MinRooms + Math.Max(level, 0) / LevelsPerRoomStep, MinRooms, MaxRooms);

    /// <summary>The difficulties level <paramref name="level"/> draws its rooms from, before any widening.</summary>
    public static (int low, int high) DifficultyBandFor(int level)
    {
        int high = Math.Clamp(RoomDef.MinDifficulty + 1 + Math.Max(level, 0) / LevelsPerDifficultyStep, RoomDef.MinDifficulty, RoomDef.MaxDifficulty);
        return (Math.Max(RoomDef.MinDifficulty, high - BandWidth), high);
    }

    /// <summary>What keeps <paramref name="rooms"/> from serving levels <see cref="startIndex"/> to <see cref="endIndex"/>; empty when nothing does.</summary>
    public List<string> CheckRooms(IReadOnlyList<RoomDef> rooms)
    {
        var problems = new List<string>();
        if (startIndex < 0)
            problems.Add($"the first level number {startIndex} is negative");
        if (endIndex < startIndex)
            problems.Add($"the last level number {endIndex} is before the first, {startIndex}");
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
        int needed = RoomCountFor(Math.Max(endIndex, startIndex));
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
        for (int level = startIndex; level <= endIndex; level++)
            levels.Add(BuildLevel(rooms, level, seed, avoid));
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

    /// <summary>One level by the rule above; <paramref name="rooms"/> must pass <see cref="CheckRooms"/>.</summary>
    /// <param name="avoid">Room orders (as indexes) no level may hold; see <see cref="RandomRooms.avoidOrders"/>.</param>
    public static RandomLevel BuildLevel(IReadOnlyList<RoomDef> rooms, int level, int seed, IReadOnlyList<int[]>? avoid = null)
    {
        var random = new GameRandom(unchecked(seed * 1_000_003 + level));
        for (int draw = 0; draw < MaxDraws; draw++)
        {
            var drawn = Draw(rooms, level, random);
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

    private static int[] Draw(IReadOnlyList<RoomDef> rooms, int level, GameRandom random)
    {
        int count = RoomCountFor(level);
        var (low, high) = DifficultyBandFor(level);

        var lastChoices = Widen(rooms, low, high, i => rooms[i].canBeLastRoom, 1);
        int last = lastChoices[random.Range(0, lastChoices.Count)];

        var bodyChoices = Widen(rooms, low, high, i => i != last, count - 1);
        Shuffle(bodyChoices, random);
        var body = bodyChoices.Take(count - 1).OrderBy(i => rooms[i].difficulty);

        return body.Append(last).ToArray();
    }

    /// <summary>Indexes of rooms that pass <paramref name="accept"/> within the band, widened until there are <paramref name="needed"/>.</summary>
    private static List<int> Widen(IReadOnlyList<RoomDef> rooms, int low, int high, Func<int, bool> accept, int needed)
    {
        while (true)
        {
            var found = new List<int>();
            for (int i = 0; i < rooms.Count; i++)
            {
                if (rooms[i].difficulty >= low && rooms[i].difficulty <= high && accept(i))
                    found.Add(i);
            }
            bool whole = low <= RoomDef.MinDifficulty && high >= RoomDef.MaxDifficulty;
            if (found.Count >= needed || whole)
            {
                if (found.Count < needed)
                    throw new InvalidOperationException($"The random rooms hold only {found.Count} fitting rooms where {needed} are needed.");
                return found;
            }
            low--;
            high++;
        }
    }

    private static void Shuffle(List<int> items, GameRandom random)
    {
        for (int i = items.Count - 1; i > 0; i--)
        {
            int j = random.Range(0, i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }
}
