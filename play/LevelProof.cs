using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Upright.Engine.Content;

namespace Upright.Play;

/// <summary>
/// The level proof: for every level of the game, taps that win it. It sits beside the
/// random-level catalogue as "RandomLevels.proof.json", one level per line in level order,
/// each line {"level":57,"rooms":[...],"taps":[...],"result":{...}}, so a change to a few
/// levels changes a few lines. The levels tool writes it; the tests play every line back.
/// </summary>
public sealed class LevelProof
{
    public const string FileName = "RandomLevels.proof.json";

    /// <summary>The command that searches every level again and rewrites the proof.</summary>
    public const string RegenerateCommand = "dotnet run -c Release --project tools -- levels --prove";

    public const string WonResult = "won";

    private static readonly JsonSerializerOptions json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        WriteIndented = false,
    };

    public LevelProof(IEnumerable<LevelProofEntry> levels)
    {
        Levels = levels.OrderBy(l => l.Level).ToList();
        for (int i = 1; i < Levels.Count; i++)
        {
            if (Levels[i].Level == Levels[i - 1].Level)
                throw new ArgumentException($"Level {Levels[i].Level} is in the proof twice.", nameof(levels));
        }
    }

    /// <summary>Entries in level order, one per level.</summary>
    public IReadOnlyList<LevelProofEntry> Levels { get; }

    /// <summary>The proof of <paramref name="content"/>'s folder.</summary>
    public static string PathIn(ContentLibrary content) => Path.Combine(content.Root, FileName);

    public LevelProofEntry? Of(int level) => Levels.FirstOrDefault(l => l.Level == level);

    /// <summary>Reads proof text; a bad line throws a <see cref="ContentException"/> naming it.</summary>
    public static LevelProof Parse(string text)
    {
        var entries = new List<LevelProofEntry>();
        var seen = new HashSet<int>();
        using var reader = new StringReader(text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text);
        string? line;
        int number = 0;
        while ((line = reader.ReadLine()) is not null)
        {
            number++;
            if (string.IsNullOrWhiteSpace(line))
                continue;
            var entry = ParseLine(line, number);
            if (!seen.Add(entry.Level))
                throw Fault(number, $"proves level {entry.Level} again");
            entries.Add(entry);
        }
        return new LevelProof(entries);
    }

    public static LevelProof Load(string path) => Parse(File.ReadAllText(path));

    private static LevelProofEntry ParseLine(string line, int number)
    {
        Line? read;
        try
        {
            read = JsonSerializer.Deserialize<Line>(line, json);
        }
        catch (JsonException e)
        {
            throw Fault(number, $"is not a proof entry: {e.Message}", e);
        }
        if (read?.Level is not { } level || level < 0)
            throw Fault(number, "needs a \"level\" from 0");
        if (read.Taps is { } taps)
        {
            for (int i = 0; i < taps.Count; i++)
            {
                if (taps[i] < 1 || (i > 0 && taps[i] <= taps[i - 1]))
                    throw Fault(number, $"has taps that are not rising frame numbers from 1 (tap {i + 1} is {taps[i]})");
            }
        }
        if (read.Taps is null && read.Failure is null)
            throw Fault(number, "has neither \"taps\" nor a \"failure\"");
        return new LevelProofEntry { Level = level, Rooms = read.Rooms ?? [], Taps = read.Taps, Result = read.Result, Failure = read.Failure };
    }

    private static ContentException Fault(int number, string problem, Exception? inner = null) =>
        new(FileName, "", $"line {number}", $"line {number} {problem}", inner);

    /// <summary>The proof as text: one compact line per level, each ending with a line break.</summary>
    public string Format()
    {
        var text = new StringBuilder();
        foreach (var entry in Levels)
        {
            var line = new Line { Level = entry.Level, Rooms = entry.Rooms, Taps = entry.Taps, Result = entry.Result, Failure = entry.Failure };
            text.Append(JsonSerializer.Serialize(line, json)).Append('\n');
        }
        return text.ToString();
    }

    /// <summary>Writes the proof to <paramref name="path"/> through a temporary file, so a failed write leaves the old proof whole.</summary>
    public void Save(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temp = full + ".tmp";
        try
        {
            File.WriteAllText(temp, Format(), new UTF8Encoding(false));
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
                File.Delete(temp);
        }
    }

    /// <summary>A line as it is written: the members in this order.</summary>
    private sealed class Line
    {
        public int? Level { get; set; }

        public List<string>? Rooms { get; set; }

        public List<int>? Taps { get; set; }

        public JsonObject? Result { get; set; }

        public string? Failure { get; set; }
    }
}
