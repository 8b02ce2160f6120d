using System.Globalization;
using System.Text;
using System.Text.Json;
using Upright.Engine.Core;

namespace Upright.Game.Data;

/// <summary>
/// Reads and writes the saved-game document. Written by hand so the member order,
/// the number and boolean spelling and the date format stay exactly as stored by
/// every earlier build.
/// </summary>
internal static class GameDataJson
{
    public static string Write(GameData data)
    {
        var sb = new StringBuilder(2048);
        sb.Append('{');
        Number(sb, "Gems", data.Gems);
        Number(sb, "CurrentLevel", data.CurrentLevel);
        Number(sb, "GamesPlayed", data.GamesPlayed);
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
        if (data.bottlesStates is null)
        {
            sb.Append("null");
        }
        else
        {
            sb.Append('[');
            for (var i = 0; i < data.bottlesStates.Count; i++)
            {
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
        var local = value.Kind == DateTimeKind.Utc ? value.ToLocalTime() : value;
        var sb = new StringBuilder(33);
        sb.Append(local.ToString("yyyy'-'MM'-'dd'T'HH':'mm':'ss", CultureInfo.InvariantCulture));
        var fraction = local.Ticks % TimeSpan.TicksPerSecond;
        if (fraction != 0)
            sb.Append('.').Append(fraction.ToString("0000000", CultureInfo.InvariantCulture).TrimEnd('0'));
        var offset = TimeZoneInfo.Local.GetUtcOffset(DateTime.SpecifyKind(local, DateTimeKind.Local));
        sb.Append(offset < TimeSpan.Zero ? '-' : '+');
        var abs = offset.Duration();
        sb.Append(abs.Hours.ToString("00", CultureInfo.InvariantCulture)).Append(':')
          .Append(abs.Minutes.ToString("00", CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    /// <summary>
    /// Reads a document into a new record of <paramref name="owner"/>; null for an empty text or a JSON null.
    /// Names match exactly or else ignoring case; unknown members are skipped and
    /// missing ones keep the constructor's values. Throws on anything unreadable.
    /// </summary>
    public static GameData? Read(string text, World owner)
    {
        if (string.IsNullOrWhiteSpace(text))
            return null;
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        if (root.ValueKind == JsonValueKind.Null)
            return null;
        if (root.ValueKind != JsonValueKind.Object)
            throw new JsonException($"The saved game must be a JSON object, not {Describe(root.ValueKind)}.");

        var data = GameData.CreateEmpty(owner);
        bool? sound = null;
        EBottleType? bottle = null;
        bool? vip = null;
        foreach (var member in root.EnumerateObject())
        {
            var v = member.Value;
            switch (Known(GameDataMembers, member.Name))
            {
                case "Gems": data.Gems = ReadInt(v, "Gems"); break;
                case "CurrentLevel": data.CurrentLevel = ReadInt(v, "CurrentLevel"); break;
                case "GamesPlayed": data.GamesPlayed = ReadInt(v, "GamesPlayed"); break;
                case "LastDailyActivity": data.LastDailyActivity = ReadDate(v, "LastDailyActivity"); break;
                case "isDailyUpdateNeeded": data.isDailyUpdateNeeded = ReadBool(v, "isDailyUpdateNeeded"); break;
                case "OfflineLevel": data.OfflineLevel = ReadInt(v, "OfflineLevel"); break;
                case "LastMaxReward": data.LastMaxReward = ReadInt(v, "LastMaxReward"); break;
                case "PremiumMode": data.PremiumMode = ReadBool(v, "PremiumMode"); break;
                case "ConsentDialogShown": data.ConsentDialogShown = ReadBool(v, "ConsentDialogShown"); break;
                case "AnalyticsConsent": data.AnalyticsConsent = ReadBool(v, "AnalyticsConsent"); break;
                case "AdvertisingConsent": data.AdvertisingConsent = ReadBool(v, "AdvertisingConsent"); break;
                case "vibroIsOn": data.vibroIsOn = ReadBool(v, "vibroIsOn"); break;
                case "bottlesStates": data.bottlesStates = ReadStates(v); break;
                case "SoundIsOn": sound = ReadBool(v, "SoundIsOn"); break;
                case "CurrentBottle": bottle = (EBottleType)ReadInt(v, "CurrentBottle"); break;
                case "VipModeEnabled": vip = ReadBool(v, "VipModeEnabled"); break;
            }
        }
        data.SetStoredSwitches(sound, bottle, vip);
        return data;
    }

    private static readonly string[] GameDataMembers =
    [
        "Gems", "CurrentLevel", "GamesPlayed", "LastDailyActivity", "isDailyUpdateNeeded", "OfflineLevel",
        "LastMaxReward", "PremiumMode", "ConsentDialogShown", "AnalyticsConsent", "AdvertisingConsent",
        "vibroIsOn", "bottlesStates", "SoundIsOn", "CurrentBottle", "VipModeEnabled",
    ];

    private static readonly string[] StateMembers = ["bottleType", "isUnlocked", "adsShowed"];

    private static List<BottleStateData>? ReadStates(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Null)
            return null;
        if (v.ValueKind != JsonValueKind.Array)
            throw new JsonException($"\"bottlesStates\" must be an array, not {Describe(v.ValueKind)}.");
        var list = new List<BottleStateData>(v.GetArrayLength());
        foreach (var item in v.EnumerateArray())
        {
            // A null entry carries no state; keeping it would break every lookup.
            if (item.ValueKind == JsonValueKind.Null)
                continue;
            if (item.ValueKind != JsonValueKind.Object)
                throw new JsonException($"An entry of \"bottlesStates\" must be an object, not {Describe(item.ValueKind)}.");
            var state = new BottleStateData();
            foreach (var member in item.EnumerateObject())
            {
                switch (Known(StateMembers, member.Name))
                {
                    case "bottleType": state.bottleType = (EBottleType)ReadInt(member.Value, "bottleType"); break;
                    case "isUnlocked": state.isUnlocked = ReadBool(member.Value, "isUnlocked"); break;
                    case "adsShowed": state.adsShowed = ReadInt(member.Value, "adsShowed"); break;
                }
            }
            list.Add(state);
        }
        return list;
    }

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

    private static int ReadInt(JsonElement v, string name) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)
            ? i
            : throw new JsonException($"\"{name}\" must be a 32-bit whole number, not {Describe(v)}.");

    private static bool ReadBool(JsonElement v, string name) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new JsonException($"\"{name}\" must be true or false, not {Describe(v)}."),
    };

    private static DateTime ReadDate(JsonElement v, string name)
    {
        if (v.ValueKind != JsonValueKind.String || !v.TryGetDateTime(out var date))
            throw new JsonException($"\"{name}\" must be an ISO 8601 date string, not {Describe(v)}.");
        // An offset comes back as local time already; UTC and unzoned times are made local too.
        return date.Kind switch
        {
            DateTimeKind.Utc => date.ToLocalTime(),
            DateTimeKind.Unspecified => DateTime.SpecifyKind(date, DateTimeKind.Local),
            _ => date,
        };
    }

    private static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String or JsonValueKind.Number => $"{Describe(v.ValueKind)} {Clip(v.GetRawText())}",
        _ => Describe(v.ValueKind),
    };

    private static string Clip(string raw) => raw.Length <= 40 ? raw : raw[..40] + "…";

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    private static void Number(StringBuilder sb, string name, int value) =>
        Name(sb, name).Append(value.ToString(CultureInfo.InvariantCulture));

    private static void Bool(StringBuilder sb, string name, bool value) =>
        Name(sb, name).Append(value ? "true" : "false");

    private static StringBuilder Name(StringBuilder sb, string name)
    {
        if (sb[^1] != '{')
            sb.Append(',');
        return sb.Append('"').Append(name).Append("\":");
    }
}
