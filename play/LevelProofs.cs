using System.Text.Json;
using System.Text.Json.Serialization;
using Upright.Engine.Content;
using Upright.Game.Levels;

namespace Upright.Play;

/// <summary>
/// Winning taps found once and kept in a file, so that a test proves a level winnable with one
/// replay instead of a search. A replay is exact, so a kept proof that still wins is a proof;
/// one that no longer wins (the rooms or the physics changed) is stale, and the test searches
/// afresh. <c>upright-tools level-proofs</c> searches the samples and writes the file.
/// </summary>
public sealed class LevelProofs
{
    public const string FileName = "LevelProofs.json";

    /// <summary>Catalogue levels between two proven ones.</summary>
    public const int CatalogueStep = 10;

    private static readonly JsonSerializerOptions Json = new();

    /// <summary>Taps that win the level through the game scene and its screens (<see cref="LevelAutoplay"/>), by level.</summary>
    [JsonPropertyName("game")]
    public SortedDictionary<int, int[]> Game { get; init; } = new();

    /// <summary>Taps that win the level as the level builder makes it (<see cref="LevelPlaytest"/>), by level.</summary>
    [JsonPropertyName("rooms")]
    public SortedDictionary<int, int[]> Rooms { get; init; } = new();

    /// <summary>Where the kept proofs live: beside the play test code, under the folder that holds content.</summary>
    public static string DefaultPath(string? contentRoot = null) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(contentRoot ?? ContentLibrary.FindRoot()))!, "play", FileName);

    /// <summary>The proofs in <paramref name="path"/>; none when there is no such file.</summary>
    public static LevelProofs Load(string path)
    {
        if (!File.Exists(path))
            return new LevelProofs();
        try
        {
            return JsonSerializer.Deserialize<LevelProofs>(File.ReadAllText(path), Json) ?? new LevelProofs();
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: the kept level proofs are not readable ({e.Message}); run upright-tools level-proofs to write them again.", e);
        }
    }

    /// <summary>Writes the proofs, one level a line so a refresh reads well in a diff.</summary>
    public void Save(string path)
    {
        var text = new System.Text.StringBuilder("{\n");
        Section(text, "game", Game, last: false);
        Section(text, "rooms", Rooms, last: true);
        text.Append("}\n");
        var temp = path + ".tmp";
        File.WriteAllText(temp, text.ToString());
        File.Move(temp, path, overwrite: true);
    }

    private static void Section(System.Text.StringBuilder text, string name, SortedDictionary<int, int[]> proofs, bool last)
    {
        text.Append($"  \"{name}\": {{");
        int i = 0;
        foreach (var (level, taps) in proofs)
        {
            text.Append(i++ == 0 ? "\n" : ",\n");
            text.Append(System.Globalization.CultureInfo.InvariantCulture, $"    \"{level}\": [{string.Join(",", taps)}]");
        }
        text.Append(proofs.Count > 0 ? "\n  }" : "}");
        text.Append(last ? "\n" : ",\n");
    }

    /// <summary>
    /// The levels proven through the game scene: every regular level, then every
    /// <see cref="CatalogueStep"/>-th level of the catalogue from its first playable one and its
    /// last, which reaches every room count and difficulty the catalogue has.
    /// </summary>
    public static List<int> GameSample(int regularLevels, int catalogueLevels)
    {
        var levels = Enumerable.Range(0, regularLevels).ToList();
        for (int level = regularLevels; level < catalogueLevels; level += CatalogueStep)
            levels.Add(level);
        if (catalogueLevels > regularLevels && levels[^1] != catalogueLevels - 1)
            levels.Add(catalogueLevels - 1);
        return levels;
    }

    /// <summary>
    /// The levels proven as the builder makes them: the first and last regular level, and the
    /// first catalogue level of every length, so the sample follows the content.
    /// </summary>
    public static List<int> RoomsSample(int regularLevels, IReadOnlyList<RandomLevel?> catalogue)
    {
        var sample = new SortedSet<int> { 0, regularLevels - 1 };
        for (int level = regularLevels; level < catalogue.Count; level++)
        {
            if (catalogue[level] is { } entry && !catalogue.Take(level).Skip(regularLevels).Any(e => e?.roomsIndexes.Length == entry.roomsIndexes.Length))
                sample.Add(level);
        }
        return sample.ToList();
    }
}
