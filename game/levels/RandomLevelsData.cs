using System.Text;
using System.Text.Json;
using Upright.Engine.Content;
using Upright.Engine.Core;
using Upright.Engine.Diagnostics;

namespace Upright.Game.Levels;

/// <summary>
/// Reads and writes the random-level catalogue: the text resource "RandomLevels", one
/// level per line, line i being level number i, each line {"roomsIndexes":[4,0,17]}.
/// </summary>
public static class RandomLevelsData
{
    public const string dataName = "RandomLevels";

    public const string dataExtension = ".json";

    private const string FileName = dataName + dataExtension;

    private static readonly byte[] NewLine = "\n"u8.ToArray();

    /// <summary>The catalogue of the run's content folder; empty when it has none.</summary>
    public static List<RandomLevel?> Load() =>
        World.Current is { } world ? Load(world.Content, world.Log) : throw new InvalidOperationException("No world is current, so no content folder is open.");

    /// <summary>
    /// The catalogue of <paramref name="content"/>, or an empty list when there is none.
    /// An empty line keeps its level number as an absent (null) entry; a malformed line
    /// throws a <see cref="ContentException"/> naming the line.
    /// </summary>
    public static List<RandomLevel?> Load(ContentLibrary content, Log? log = null)
    {
        if (!content.TryLoadText(dataName, out var text))
            return [];
        var levels = Parse(text);
        if (log is not null)
        {
            // The game cannot build these levels; say so once at load, not at a crash later.
            for (int i = 0; i < levels.Count; i++)
            {
                if (levels[i] is null)
                    log.Warning($"[RandomLevelsData::Load] {FileName}: line {i + 1} is empty; level {i} has no rooms");
                else if (levels[i]!.roomsIndexes.Length == 0)
                    log.Warning($"[RandomLevelsData::Load] {FileName}: line {i + 1} lists no rooms; level {i} has no rooms");
            }
        }
        return levels;
    }

    /// <summary>Reads catalogue text: LF or CR LF line breaks, an optional byte-order mark, no entry after a final line break.</summary>
    public static List<RandomLevel?> Parse(string text)
    {
        var levels = new List<RandomLevel?>();
        using var reader = new StringReader(text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text);
        string? line;
        while ((line = reader.ReadLine()) is not null)
            levels.Add(ParseLine(line, levels.Count + 1));
        return levels;
    }

    /// <summary>One line: null for an empty line, otherwise exactly an object with a "roomsIndexes" array of indexes.</summary>
    public static RandomLevel? ParseLine(string line, int lineNumber)
    {
        if (string.IsNullOrWhiteSpace(line))
            return null;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(line);
        }
        catch (JsonException e)
        {
            throw Fault(lineNumber, $"is not JSON: {e.Message}", e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw Fault(lineNumber, "must be an object like {\"roomsIndexes\":[0,3]}");
            int[]? indexes = null;
            foreach (var member in root.EnumerateObject())
            {
                if (member.Name != nameof(RandomLevel.roomsIndexes))
                    throw Fault(lineNumber, $"has an unknown member \"{member.Name}\" (a level has only \"roomsIndexes\")");
                indexes = ReadIndexes(member.Value, lineNumber);
            }
            return new RandomLevel(indexes ?? throw Fault(lineNumber, "has no \"roomsIndexes\""));
        }
    }

    private static int[] ReadIndexes(JsonElement json, int lineNumber)
    {
        if (json.ValueKind != JsonValueKind.Array)
            throw Fault(lineNumber, "\"roomsIndexes\" must be a list of room indexes");
        var indexes = new int[json.GetArrayLength()];
        int i = 0;
        foreach (var item in json.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out var index) || index < 0)
                throw Fault(lineNumber, $"room {i + 1} is {item.GetRawText()}, not a room index (a whole number from 0)");
            indexes[i++] = index;
        }
        return indexes;
    }

    private static ContentException Fault(int lineNumber, string problem, Exception? inner = null) =>
        new(FileName, "", $"line {lineNumber}", $"line {lineNumber} {problem}", inner);

    /// <summary>The catalogue text for <paramref name="levels"/>: one compact line per level, each ending with a line break.</summary>
    public static string Format(IEnumerable<RandomLevel?> levels)
    {
        using var stream = new MemoryStream();
        Write(levels, stream);
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Writes the catalogue into the run's content folder as "RandomLevels.json"; authoring only.</summary>
    public static void Save(IEnumerable<RandomLevel?> levels) =>
        Save(levels, Path.Combine((World.Current ?? throw new InvalidOperationException("No world is current, so no content folder is open.")).Content.Root, FileName));

    /// <summary>
    /// Writes the catalogue to <paramref name="path"/> as UTF-8 without a byte-order mark.
    /// The text goes to a temporary file first and replaces the old catalogue only when
    /// complete, so a failed write never leaves a cut-off catalogue behind.
    /// </summary>
    public static void Save(IEnumerable<RandomLevel?> levels, string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temp = full + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                Write(levels, stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void Write(IEnumerable<RandomLevel?> levels, Stream stream)
    {
        using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = false });
        foreach (var level in levels)
        {
            // An absent entry stays an empty line so that every later level keeps its number.
            if (level is not null)
            {
                json.WriteStartObject();
                json.WriteStartArray(nameof(RandomLevel.roomsIndexes));
                foreach (var index in level.roomsIndexes)
                    json.WriteNumberValue(index);
                json.WriteEndArray();
                json.WriteEndObject();
                json.Flush();
                json.Reset();
            }
            stream.Write(NewLine);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// Breaks of the rules the game relies on: no empty lines, at least one room per level,
    /// every index inside the room set of <paramref name="roomCount"/> rooms.
    /// </summary>
    public static List<string> Check(IReadOnlyList<RandomLevel?> levels, int roomCount)
    {
        var problems = new List<string>();
        for (int i = 0; i < levels.Count; i++)
        {
            var level = levels[i];
            if (level is null)
                problems.Add($"level {i} (line {i + 1}) is empty");
            else if (level.roomsIndexes.Length == 0)
                problems.Add($"level {i} (line {i + 1}) has no rooms");
            else if (Array.FindIndex(level.roomsIndexes, r => r < 0 || r >= roomCount) is var at and >= 0)
                problems.Add($"level {i} (line {i + 1}) uses room {level.roomsIndexes[at]}, but the room set has {roomCount} rooms");
        }
        return problems;
    }
}
