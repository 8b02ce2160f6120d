/*
 * Turns a game record into JSON text and back, with a writer and a reader that share member names
 * but no state. Write appends to one StringBuilder through Number, Bool and Name, and FormatDate
 * gives the date text. Read hands the text to System.Text.Json with a converter that walks the
 * tokens, maps names through Known and takes values through the typed Read helpers. Those helpers
 * throw a JsonException naming the member and what was found, and Explain turns such an exception
 * into a line of text. A member name is spelled out in Write, in a name table and in a switch, and
 * the three must agree.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Upright.Engine.Core;

namespace Upright.Game.Data;

/// <summary>
/// Reads and writes the saved-game document. Written by hand so the member order,
/// the number and boolean spelling and the date format stay exactly as stored by
/// every earlier build.
/// </summary>
internal static class GameDataJson
{
    /// <summary>
    /// Members appear in the order of the calls below, with no whitespace between tokens. Commas
    /// come from Name, so a call can be added or moved without handling separators, but that
    /// changes the stored order.
    /// </summary>
    public static string Write(GameData data)
    {
        var sb = new StringBuilder(2048);
        sb.Append('{');
        Number(sb, "Gems", data.Gems);
        Number(sb, "CurrentLevel", data.CurrentLevel);
        Number(sb, "GamesPlayed", data.GamesPlayed);
        // FormatDate returns bare text, so the quotes are added here. Its digits and separators
        // need no JSON escaping.
        Name(sb, "LastDailyActivity").Append('"').Append(FormatDate(data.LastDailyActivity)).Append('"');
        Bool(sb, "isDailyUpdateNeeded", data.isDailyUpdateNeeded);
        Number(sb, "OfflineLevel", data.OfflineLevel);
        Number(sb, "LastMaxReward", data.LastMaxReward);
        Bool(sb, "PremiumMode", data.PremiumMode);
        Bool(sb, "ConsentDialogShown", data.ConsentDialogShown);
        Bool(sb, "AnalyticsConsent", data.AnalyticsConsent);
        Bool(sb, "AdvertisingConsent", data.AdvertisingConsent);
        Bool(sb, "vibroIsOn", data.vibroIsOn);
        Name(sb, "bottlesStates");
        // A null list and an empty one are stored differently, as null and [], and ReadStates
        // gives each back as it was.
        if (data.bottlesStates is null)
        {
            sb.Append("null");
        }
        else
        {
            sb.Append('[');
            for (var i = 0; i < data.bottlesStates.Count; i++)
            {
                // Entries are objects without a name, so Name can't separate them; the comma is
                // written here before each entry but the first.
                if (i > 0)
                    sb.Append(',');
                var state = data.bottlesStates[i];
                sb.Append('{');
                Number(sb, "bottleType", (int)state.bottleType);
                Bool(sb, "isUnlocked", state.isUnlocked);
                Number(sb, "adsShowed", state.adsShowed);
                sb.Append('}');
            }
            sb.Append(']');
        }
        Bool(sb, "SoundIsOn", data.SoundIsOn);
        Number(sb, "CurrentBottle", (int)data.CurrentBottle);
        Bool(sb, "VipModeEnabled", data.VipModeEnabled);
        sb.Append('}');
        return sb.ToString();
    }

    /// <summary>
    /// Local date and time to the second, then the fraction in 100 ns units without
    /// trailing zeros (left out when zero), then the local offset as ±hh:mm.
    /// </summary>
    public static string FormatDate(DateTime value)
    {
        // Only a UTC value is shifted. Local and unspecified values keep their clock time and are
        // both taken as local.
        var local = value.Kind == DateTimeKind.Utc ? value.ToLocalTime() : value;
        var sb = new StringBuilder(33);
        sb.Append(local.ToString("yyyy'-'MM'-'dd'T'HH':'mm':'ss", CultureInfo.InvariantCulture));
        // Ticks are 100 ns units, so the remainder is the part below one second. Padding to seven
        // digits keeps leading zeros: 50,000 ticks become "0050000", then ".005" once the trailing
        // zeros go.
        var fraction = local.Ticks % TimeSpan.TicksPerSecond;
        if (fraction != 0)
            sb.Append('.').Append(fraction.ToString("0000000", CultureInfo.InvariantCulture).TrimEnd('0'));
        // The offset is the one in force at the stored date, not today's, so a date on the other
        // side of a clock change gets its own offset. SpecifyKind changes the kind without moving
        // the clock time.
        var offset = TimeZoneInfo.Local.GetUtcOffset(DateTime.SpecifyKind(local, DateTimeKind.Local));
        sb.Append(offset < TimeSpan.Zero ? '-' : '+');
        // Hours and Minutes of a negative span are both negative. The sign is already written, so
        // the absolute value is used: minus three and a half hours gives "-03:30", not "--03:-30".
        var abs = offset.Duration();
        sb.Append(abs.Hours.ToString("00", CultureInfo.InvariantCulture)).Append(':')
          .Append(abs.Minutes.ToString("00", CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    /// <summary>Nesting the reader accepts: the document itself goes three levels deep.</summary>
    public const int MaxDepth = 32;

    /// <summary>
    /// Reads a document into a new record of <paramref name="owner"/>; null for an empty text or a JSON null.
    /// Names match exactly or else ignoring case; unknown members are skipped and
    /// missing ones keep the constructor's values. The text is decoded once, as UTF-8,
    /// by System.Text.Json, so every way a document can be unreadable (malformed JSON,
    /// an escaped lone surrogate, a value of the wrong type, nesting past
    /// <see cref="MaxDepth"/>) is one <see cref="JsonException"/>.
    /// </summary>
    public static GameData? Read(string text, World owner)
    {
        // Text of whitespace alone counts as empty too. Without this check the serializer would
        // throw on it, as it holds no JSON value.
        if (string.IsNullOrWhiteSpace(text))
            return null;
        // The converter makes the record for its run, so it is built per read (once per run).
        var options = new JsonSerializerOptions { MaxDepth = MaxDepth, Converters = { new GameDataConverter(owner) } };
        return JsonSerializer.Deserialize<GameData>(Encoding.UTF8.GetBytes(text), options);
    }

    /// <summary>What made a document unreadable, in a line: the reader's own words and where.</summary>
    public static string Explain(JsonException e)
    {
        // When the serializer wraps a failure, the inner exception holds the plain reason, so that
        // one is preferred. The final full stop is trimmed so the position can follow in the same
        // sentence.
        var what = (e.InnerException is { } inner ? inner.Message : e.Message).TrimEnd('.');
        // The stored position counts from zero, so one is added: 0 is shown as 1. Without a
        // position, only the reason is returned.
        return e.BytePositionInLine is { } at ? $"{what} (at character {at + 1})" : what;
    }

    /// <summary>
    /// Carries the owner to the point where the record is created, since the serializer's Read
    /// signature has no place for it.
    /// </summary>
    private sealed class GameDataConverter(World owner) : JsonConverter<GameData>
    {
        public override GameData Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartObject)
                throw new JsonException($"The saved game must be a JSON object, not {Describe(reader.TokenType)}.");

            // Members absent from the document are never assigned below, so they keep what this
            // new record starts with.
            var data = GameData.CreateEmpty(owner);
            // These three are held back as nullables and handed over together after the loop. Null
            // means the document had no such member, which differs from a stored false or 0.
            bool? sound = null;
            EBottleType? bottle = null;
            bool? vip = null;
            // Each turn starts on a property name and must leave the reader on the last token of
            // its value. The loop then ends on the object's closing brace, where the serializer
            // expects a converter to stop.
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                // Known returns the table's spelling, so "gems" reaches the "Gems" case. An
                // unknown name gives null and falls to default. If a name is repeated, the later
                // value replaces the earlier one.
                var name = Known(GameDataMembers, reader.GetString()!);
                reader.Read();
                switch (name)
                {
                    case "Gems": data.Gems = ReadInt(ref reader, name); break;
                    case "CurrentLevel": data.CurrentLevel = ReadInt(ref reader, name); break;
                    case "GamesPlayed": data.GamesPlayed = ReadInt(ref reader, name); break;
                    case "LastDailyActivity": data.LastDailyActivity = ReadDate(ref reader, name); break;
                    case "isDailyUpdateNeeded": data.isDailyUpdateNeeded = ReadBool(ref reader, name); break;
                    case "OfflineLevel": data.OfflineLevel = ReadInt(ref reader, name); break;
                    case "LastMaxReward": data.LastMaxReward = ReadInt(ref reader, name); break;
                    case "PremiumMode": data.PremiumMode = ReadBool(ref reader, name); break;
                    case "ConsentDialogShown": data.ConsentDialogShown = ReadBool(ref reader, name); break;
                    case "AnalyticsConsent": data.AnalyticsConsent = ReadBool(ref reader, name); break;
                    case "AdvertisingConsent": data.AdvertisingConsent = ReadBool(ref reader, name); break;
                    case "vibroIsOn": data.vibroIsOn = ReadBool(ref reader, name); break;
                    case "bottlesStates": data.bottlesStates = ReadStates(ref reader); break;
                    case "SoundIsOn": sound = ReadBool(ref reader, name); break;
                    case "CurrentBottle": bottle = (EBottleType)ReadInt(ref reader, name); break;
                    case "VipModeEnabled": vip = ReadBool(ref reader, name); break;
                    // Skip moves past a whole nested object or array and stays put on a plain
                    // value, so the next Read finds the next name either way.
                    default: reader.Skip(); break;
                }
            }
            data.SetStoredSwitches(sound, bottle, vip);
            return data;
        }

        /// <summary>
        /// The base class requires this override. Throwing keeps the serializer from producing a
        /// second form of the document.
        /// </summary>
        public override void Write(Utf8JsonWriter writer, GameData value, JsonSerializerOptions options) =>
            throw new NotSupportedException("The saved game is written by GameDataJson.Write.");
    }

    /// <summary>
    /// Only names listed here reach the switch in the converter. A case added there without its
    /// name here would never run, and the stored value would be skipped.
    /// </summary>
    private static readonly string[] GameDataMembers =
    [
        "Gems", "CurrentLevel", "GamesPlayed", "LastDailyActivity", "isDailyUpdateNeeded", "OfflineLevel",
        "LastMaxReward", "PremiumMode", "ConsentDialogShown", "AnalyticsConsent", "AdvertisingConsent",
        "vibroIsOn", "bottlesStates", "SoundIsOn", "CurrentBottle", "VipModeEnabled",
    ];

    private static readonly string[] StateMembers = ["bottleType", "isUnlocked", "adsShowed"];

    /// <summary>
    /// Called with the reader on the value's first token, and returns with it on the closing
    /// bracket or on the null. A null result replaces the list the new record started with.
    /// </summary>
    private static List<BottleStateData>? ReadStates(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Null)
            return null;
        if (reader.TokenType != JsonTokenType.StartArray)
            throw new JsonException($"\"bottlesStates\" must be an array, not {Describe(reader.TokenType)}.");
        var list = new List<BottleStateData>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // A null entry carries no state; keeping it would break every lookup.
            if (reader.TokenType == JsonTokenType.Null)
                continue;
            if (reader.TokenType != JsonTokenType.StartObject)
                throw new JsonException($"An entry of \"bottlesStates\" must be an object, not {Describe(reader.TokenType)}.");
            // Members missing from an entry keep the values its constructor gives, and unknown
            // ones are skipped as in the outer object.
            var state = new BottleStateData();
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = Known(StateMembers, reader.GetString()!);
                reader.Read();
                switch (name)
                {
                    case "bottleType": state.bottleType = (EBottleType)ReadInt(ref reader, name); break;
                    case "isUnlocked": state.isUnlocked = ReadBool(ref reader, name); break;
                    case "adsShowed": state.adsShowed = ReadInt(ref reader, name); break;
                    default: reader.Skip(); break;
                }
            }
            list.Add(state);
        }
        return list;
    }

    /// <summary>
    /// Looks for an exact match through the whole table before trying one that ignores case, so an
    /// exact name wins wherever it stands. The result is the table's own string, which the callers'
    /// case-sensitive switches rely on.
    /// </summary>
    private static string? Known(string[] names, string name)
    {
        foreach (var known in names)
        {
            if (string.Equals(known, name, StringComparison.Ordinal))
                return known;
        }
        foreach (var known in names)
        {
            if (string.Equals(known, name, StringComparison.OrdinalIgnoreCase))
                return known;
        }
        return null;
    }

    /// <summary>
    /// The token type is tested first because TryGetInt32 throws on anything but a number. It
    /// returns false for 1.5 and for 2147483648, one above the largest int, so both are refused
    /// rather than rounded or wrapped.
    /// </summary>
    private static int ReadInt(ref Utf8JsonReader reader, string name) =>
        reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var i)
            ? i
            : throw new JsonException($"\"{name}\" must be a 32-bit whole number, not {Describe(ref reader)}.");

    private static bool ReadBool(ref Utf8JsonReader reader, string name) => reader.TokenType switch
    {
        JsonTokenType.True => true,
        JsonTokenType.False => false,
        _ => throw new JsonException($"\"{name}\" must be true or false, not {Describe(ref reader)}."),
    };

    /// <summary>
    /// The result is local time whatever form was stored. In a zone two hours ahead of UTC, 10:00
    /// marked Z becomes 12:00, while 10:00 without a zone stays 10:00 and is only marked local.
    /// </summary>
    private static DateTime ReadDate(ref Utf8JsonReader reader, string name)
    {
        if (reader.TokenType != JsonTokenType.String || !reader.TryGetDateTime(out var date))
            throw new JsonException($"\"{name}\" must be an ISO 8601 date string, not {Describe(ref reader)}.");
        // An offset comes back as local time already; UTC and unzoned times are made local too.
        return date.Kind switch
        {
            DateTimeKind.Utc => date.ToLocalTime(),
            DateTimeKind.Unspecified => DateTime.SpecifyKind(date, DateTimeKind.Local),
            _ => date,
        };
    }

    /// <summary>
    /// Adds the offending value for strings and numbers, as in: a number 1.5. Other tokens are
    /// described by their kind alone.
    /// </summary>
    private static string Describe(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.String or JsonTokenType.Number => $"{Describe(reader.TokenType)} {Clip(RawText(ref reader))}",
        _ => Describe(reader.TokenType),
    };

    /// <summary>
    /// Uses the undecoded bytes, so escapes show as written and a malformed one can't raise a
    /// second error while the first is being reported. The span of a string lacks its quotes, so
    /// they are put back.
    /// </summary>
    private static string RawText(ref Utf8JsonReader reader)
    {
        // The reader is over one array, so a value is always one span.
        var text = Encoding.UTF8.GetString(reader.ValueSpan);
        return reader.TokenType == JsonTokenType.String ? $"\"{text}\"" : text;
    }

    /// <summary>
    /// Keeps a long stored value from flooding the message: 41 characters become the first 40 and
    /// an ellipsis. The opening quote of a string counts towards the 40.
    /// </summary>
    private static string Clip(string raw) => raw.Length <= 40 ? raw : raw[..40] + "…";

    private static string Describe(JsonTokenType token) => token switch
    {
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "an array",
        JsonTokenType.String => "a string",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "a boolean",
        JsonTokenType.Null => "null",
        _ => "nothing",
    };

    /// <summary>
    /// The invariant culture keeps the minus sign of a negative number as JSON needs it, whatever
    /// the device's language.
    /// </summary>
    private static void Number(StringBuilder sb, string name, int value) =>
        Name(sb, name).Append(value.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// The words are spelled out because bool.ToString gives "True" and "False", which aren't valid
    /// JSON.
    /// </summary>
    private static void Bool(StringBuilder sb, string name, bool value) =>
        Name(sb, name).Append(value ? "true" : "false");

    /// <summary>
    /// A comma is needed unless the object has just been opened, which the last character shows:
    /// after '{' none is written, after a value or ']' one is. The builder must not be empty, and
    /// the name is written unescaped, so it must be plain text.
    /// </summary>
    private static StringBuilder Name(StringBuilder sb, string name)
    {
        if (sb[^1] != '{')
            sb.Append(',');
        return sb.Append('"').Append(name).Append("\":");
    }
}
