using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Upright.Engine.Storage;

/// <summary>
/// The prefs file's JSON: one object from key to value, a string as a JSON string, an int
/// as a JSON integer, a float with a point or an exponent, a non-finite float as
/// <c>{"float": "NaN"}</c>. Reading goes once over the bytes through System.Text.Json, so
/// bad UTF-8, an escaped lone surrogate, nesting past <see cref="MaxDepth"/> and every
/// other malformation arrive as one <see cref="JsonException"/>.
/// </summary>
internal static class PrefsFileFormat
{
    public const string NonFiniteFloatTag = "float";

    /// <summary>Values sit one level below the root and a non-finite float two; this game never wrote deeper.</summary>
    public const int MaxDepth = 16;

    private static readonly JsonWriterOptions writerOptions = new()
    {
        Indented = true,
        // The file is for this game only, never embedded in a page; keep it readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonSerializerOptions readerOptions = new()
    {
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        MaxDepth = MaxDepth,
        Converters = { new DocumentConverter() },
    };

    /// <summary>What a file held: the values this store can keep, and the keys of those it could not.</summary>
    public sealed class Document
    {
        public Dictionary<string, object> Values { get; } = new(StringComparer.Ordinal);

        public List<string> Dropped { get; } = [];
    }

    /// <summary>Decodes a whole file. Throws <see cref="JsonException"/> for anything that is not a prefs object.</summary>
    public static Document Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith(Encoding.UTF8.Preamble))
            bytes = bytes[Encoding.UTF8.Preamble.Length..];
        return JsonSerializer.Deserialize<Document>(bytes, readerOptions)
            ?? throw new JsonException("it holds JSON null, not an object");
    }

    /// <summary>What went wrong, in a line: the reader's own words and where.</summary>
    public static string Explain(JsonException e)
    {
        var what = e.InnerException is { } inner ? inner.Message : e.Message;
        return e.LineNumber is { } line
            ? $"{what.TrimEnd('.')} (line {line + 1}, byte {e.BytePositionInLine + 1})"
            : what;
    }

    /// <summary>The file's bytes for <paramref name="values"/>, keys in ordinal order.</summary>
    /// <exception cref="ArgumentException">A key or a string is not valid UTF-16 (a lone surrogate).</exception>
    public static byte[] Write(IReadOnlyDictionary<string, object> values)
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
    public static string FloatText(float value)
    {
        var text = value.ToString("R", CultureInfo.InvariantCulture);
        return text.AsSpan().IndexOfAny('.', 'E', 'e') >= 0 ? text : text + ".0";
    }

    private sealed class DocumentConverter : JsonConverter<Document>
    {
        public override Document Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartObject)
                throw new JsonException($"it holds {Describe(reader.TokenType)}, not an object");
            var document = new Document();
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var key = reader.GetString()!;
                reader.Read();
                // Tried on a copy, so a value of another shape can still be skipped whole.
                var probe = reader;
                if (TryReadValue(ref probe, out var value))
                {
                    reader = probe;
                    document.Values[key] = value;
                    document.Dropped.Remove(key);
                }
                else
                {
                    // A key written twice is what its last value says, as for any JSON reader.
                    reader.Skip();
                    document.Values.Remove(key);
                    if (!document.Dropped.Contains(key))
                        document.Dropped.Add(key);
                }
            }
            return document;
        }

        public override void Write(Utf8JsonWriter writer, Document value, JsonSerializerOptions options) =>
            throw new NotSupportedException("The prefs file is written by PrefsFileFormat.Write.");

        private static bool TryReadValue(ref Utf8JsonReader reader, out object value)
        {
            value = null!;
            switch (reader.TokenType)
            {
                case JsonTokenType.String:
                    value = reader.GetString()!;
                    return true;
                case JsonTokenType.Number:
                    var raw = reader.ValueSpan;
                    if (raw.IndexOfAny((byte)'.', (byte)'e', (byte)'E') >= 0)
                    {
                        if (!float.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
                            return false;
                        value = f;
                        return true;
                    }
                    if (!reader.TryGetInt32(out var i))
                        return false;
                    value = i;
                    return true;
                case JsonTokenType.StartObject:
                    if (!reader.Read() || reader.TokenType != JsonTokenType.PropertyName || !reader.ValueTextEquals(NonFiniteFloatTag))
                        return false;
                    if (!reader.Read() || reader.TokenType != JsonTokenType.String)
                        return false;
                    float? special = reader.ValueTextEquals("NaN") ? float.NaN
                        : reader.ValueTextEquals("Infinity") ? float.PositiveInfinity
                        : reader.ValueTextEquals("-Infinity") ? float.NegativeInfinity
                        : null;
                    if (special is null || !reader.Read() || reader.TokenType != JsonTokenType.EndObject)
                        return false;
                    value = special.Value;
                    return true;
                default:
                    return false;
            }
        }

        private static string Describe(JsonTokenType token) => token switch
        {
            JsonTokenType.StartArray => "a JSON array",
            JsonTokenType.String => "a JSON string",
            JsonTokenType.Number => "a JSON number",
            JsonTokenType.True or JsonTokenType.False => "a JSON boolean",
            JsonTokenType.Null => "JSON null",
            _ => "no JSON value",
        };
    }
}
