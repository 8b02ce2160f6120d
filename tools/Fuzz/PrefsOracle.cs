using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Upright.Tools.Fuzz;

/// <summary>
/// What a prefs file should read as, worked out a second way (System.Text.Json's document
/// model) from the file format the store documents: one object; a string, an int, a float
/// with a point or exponent, or {"float": "NaN"/"Infinity"/"-Infinity"} per key, anything
/// else skipped; the last of a repeated key wins; comments and trailing commas allowed;
/// at most 16 levels deep. Null when the file is unreadable as a whole.
/// </summary>
public sealed class PrefsOracle
{
    public const int MaxDepth = 16;

    public Dictionary<string, object> Values { get; } = new(StringComparer.Ordinal);

    public HashSet<string> Dropped { get; } = new(StringComparer.Ordinal);

    public static PrefsOracle? Decode(byte[] bytes)
    {
        var span = bytes.AsMemory();
        if (span.Span.StartsWith(Encoding.UTF8.Preamble))
            span = span[Encoding.UTF8.Preamble.Length..];
        try
        {
            using var doc = JsonDocument.Parse(span, new JsonDocumentOptions
            {
                AllowTrailingCommas = true,
                CommentHandling = JsonCommentHandling.Skip,
                MaxDepth = MaxDepth,
            });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return null;
            var oracle = new PrefsOracle();
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                var key = entry.Name;
                if (Value(entry.Value) is { } value)
                {
                    oracle.Values[key] = value;
                    oracle.Dropped.Remove(key);
                }
                else
                {
                    oracle.Values.Remove(key);
                    oracle.Dropped.Add(key);
                }
            }
            return oracle;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // A name or a string that is not text (bad UTF-8, a lone surrogate) makes the whole file unreadable.
            return null;
        }
    }

    private static object? Value(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                return e.GetString();
            case JsonValueKind.Number:
                var raw = e.GetRawText();
                if (raw.AsSpan().IndexOfAny('.', 'e', 'E') >= 0)
                    return float.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? f : null;
                return e.TryGetInt32(out var i) ? i : null;
            case JsonValueKind.Object:
                var members = e.EnumerateObject().ToList();
                if (members.Count != 1 || !members[0].NameEquals("float") || members[0].Value.ValueKind != JsonValueKind.String)
                    return null;
                var tag = members[0].Value;
                return tag.ValueEquals("NaN") ? float.NaN
                    : tag.ValueEquals("Infinity") ? float.PositiveInfinity
                    : tag.ValueEquals("-Infinity") ? float.NegativeInfinity
                    : null;
            default:
                return null;
        }
    }
}
