using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Upright.Engine.Diagnostics;

namespace Upright.Engine.Storage;

/// <summary>
/// The key-value preferences store: strings, floats and ints under string keys,
/// kept in one JSON file (prefs.json) in the player's data folder.
/// </summary>
/// <remarks>
/// The file is one JSON object from key to value. The type of each entry must
/// survive a reload, so it is carried by the JSON itself: a string is a JSON
/// string; an int is a JSON integer, written without a decimal point or
/// exponent; a float is always written in its shortest round-trip form with a
/// decimal point or an exponent ("1.0", "0.1", "1E+20"), which reads back to the
/// very same float. JSON has no NaN or infinities, so those floats are written as
/// <c>{"float": "NaN"}</c> (or "Infinity", "-Infinity").
/// Saving replaces the file atomically (temp file, flush, rename), so a crash
/// leaves either the old file or the new one, never half of one.
/// </remarks>
public sealed class PrefsStore
{
    public const string FileName = "prefs.json";

    private const string TempSuffix = ".tmp";
    private const string NonFiniteFloatTag = "float";

    private static readonly JsonWriterOptions writerOptions = new()
    {
        Indented = true,
        // The file is for this game only, never embedded in a page; keep it readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonDocumentOptions readerOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly Log log;
    private readonly TimeProvider clock;

    private PrefsStore(string? path, Log log, TimeProvider? clock)
    {
        FilePath = path;
        this.log = log;
        this.clock = clock ?? TimeProvider.System;
    }

    /// <summary>The file behind the store; null for a store that only lives in memory.</summary>
    public string? FilePath { get; }

    public static PrefsStore InMemory(Log log) => new(null, log, null);

    /// <summary>
    /// Opens the store kept in the file at <paramref name="path"/>. A missing file is an
    /// empty store; a file that cannot be read is moved aside to a dated backup, reported,
    /// and the store starts empty. Nothing is written until <see cref="Save"/>.
    /// <paramref name="clock"/> dates the backups; the system clock when null.
    /// </summary>
    public static PrefsStore Open(string path, Log log, TimeProvider? clock = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        var store = new PrefsStore(Path.GetFullPath(path), log, clock);
        store.RemoveLeftoverTempFiles();
        store.Load();
        return store;
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key) => values.Remove(key);

    public void DeleteAll() => values.Clear();

    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        values[key] = value;
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = value;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = value;
    }

    /// <summary>
    /// Writes the store to its file (a store in memory keeps it in memory). Returns false,
    /// after logging an error, when the file could not be written; the values stay in
    /// memory either way, so a later save can still keep them.
    /// </summary>
    public bool Save()
    {
        if (FilePath is null)
            return true;

        byte[] bytes;
        try
        {
            bytes = Serialize();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            log.Error($"Prefs not saved to {FilePath}: {e.Message}");
            return false;
        }

        string? temp = null;
        try
        {
            var dir = Path.GetDirectoryName(FilePath)!;
            Directory.CreateDirectory(dir);
            temp = Path.Combine(dir, $"{Path.GetFileName(FilePath)}.{Guid.NewGuid():N}{TempSuffix}");
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                // On disk before the rename, or a power cut could leave an empty file under the real name.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            temp = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Error($"Prefs not saved to {FilePath}: {e.Message}");
            return false;
        }
        finally
        {
            if (temp is not null)
                TryDelete(temp);
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, writerOptions))
        {
            writer.WriteStartObject();
            foreach (var key in values.Keys.Order(StringComparer.Ordinal))
            {
                writer.WritePropertyName(key);
                switch (values[key])
                {
                    case string s:
                        writer.WriteStringValue(s);
                        break;
                    case int i:
                        writer.WriteNumberValue(i);
                        break;
                    case float f when float.IsFinite(f):
                        writer.WriteRawValue(FloatText(f));
                        break;
                    case float f:
                        writer.WriteStartObject();
                        writer.WriteString(NonFiniteFloatTag, float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity");
                        writer.WriteEndObject();
                        break;
                }
            }
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Shortest text that reads back to the same float, always marked as a float by a point or an exponent.</summary>
    internal static string FloatText(float value)
    {
        var text = value.ToString("R", CultureInfo.InvariantCulture);
        return text.AsSpan().IndexOfAny('.', 'E', 'e') >= 0 ? text : text + ".0";
    }

    private void Load()
    {
        var path = FilePath!;
        if (!File.Exists(path))
            return;

        JsonDocument document;
        try
        {
            var bytes = File.ReadAllBytes(path);
            var span = bytes.AsMemory();
            if (span.Span.StartsWith(Encoding.UTF8.Preamble))
                span = span[Encoding.UTF8.Preamble.Length..];
            document = JsonDocument.Parse(span, readerOptions);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            SetAside(path, $"could not be read ({e.Message})", move: true);
            return;
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                SetAside(path, $"holds a JSON {document.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an object", move: true);
                return;
            }

            var dropped = new List<string>();
            foreach (var entry in document.RootElement.EnumerateObject())
            {
                if (TryRead(entry.Value, out var value))
                    values[entry.Name] = value;
                else
                    dropped.Add(entry.Name);
            }
            if (dropped.Count > 0)
            {
                // Keep the file as it was, so the entries this store cannot hold are not lost for good.
                var keys = string.Join(", ", dropped.Select(k => $"\"{k}\""));
                SetAside(path, $"has entries that are not a string, an int or a float: {keys}; they were skipped", move: false);
            }
        }
    }

    private static bool TryRead(JsonElement element, out object value)
    {
        value = null!;
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                value = element.GetString()!;
                return true;
            case JsonValueKind.Number:
                var text = element.GetRawText();
                if (text.AsSpan().IndexOfAny('.', 'E', 'e') >= 0)
                {
                    if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
                        return false;
                    value = f;
                    return true;
                }
                if (!element.TryGetInt32(out var i))
                    return false;
                value = i;
                return true;
            case JsonValueKind.Object:
                if (element.EnumerateObject().Count() == 1
                    && element.TryGetProperty(NonFiniteFloatTag, out var tag)
                    && tag.ValueKind == JsonValueKind.String)
                {
                    switch (tag.GetString())
                    {
                        case "NaN": value = float.NaN; return true;
                        case "Infinity": value = float.PositiveInfinity; return true;
                        case "-Infinity": value = float.NegativeInfinity; return true;
                    }
                }
                return false;
            default:
                return false;
        }
    }

    /// <summary>Moves (or copies) an unreadable file to a dated backup beside it and reports where it went.</summary>
    private void SetAside(string path, string problem, bool move)
    {
        var backup = BackupPath(path);
        try
        {
            if (move)
                File.Move(path, backup);
            else
                File.Copy(path, backup);
            log.Warning(move
                ? $"Prefs file {path} {problem}; moved it to {backup} and started with empty prefs."
                : $"Prefs file {path} {problem}; kept a copy at {backup}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Prefs file {path} {problem}, and it could not be set aside as {backup}: {e.Message}");
        }
    }

    private string BackupPath(string path)
    {
        var stamp = clock.GetUtcNow().LocalDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var backup = $"{path}.corrupt-{stamp}";
        for (int n = 2; File.Exists(backup) || Directory.Exists(backup); n++)
            backup = $"{path}.corrupt-{stamp}-{n}";
        return backup;
    }

    /// <summary>A crash between writing the temp file and the rename leaves the temp file behind; it is never the real data.</summary>
    private void RemoveLeftoverTempFiles()
    {
        var dir = Path.GetDirectoryName(FilePath!)!;
        if (!Directory.Exists(dir))
            return;
        try
        {
            foreach (var leftover in Directory.EnumerateFiles(dir, $"{Path.GetFileName(FilePath!)}.*{TempSuffix}"))
                TryDelete(leftover);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Could not look for leftover prefs temp files in {dir}: {e.Message}");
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
            // A temp file that stays behind is removed on the next open.
        }
    }
}
