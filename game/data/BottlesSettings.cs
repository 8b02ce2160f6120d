using System.Text.Json;

namespace Upright.Game.Data;

/// <summary>
/// The bottle catalogue, a content asset shared by the bottle, the shop and the main menu.
/// Its file is a plain object whose keys are the public field names below.
/// </summary>
public sealed class BottlesSettings
{
    /// <summary>The regular models (gem and video groups), in shop display order.</summary>
    public List<BottleData> bottleList = [];

    public List<BottleData> premiumBottleList = [];

    /// <summary>First entry of <see cref="bottleList"/> for the type, else the first of <see cref="premiumBottleList"/>.</summary>
    public BottleData? GetBottleData(EBottleType type) => Find(bottleList, type) ?? Find(premiumBottleList, type);

    /// <summary>The group of the type's first <see cref="bottleList"/> entry; premium entries are not consulted.</summary>
    public EBottleGroupType GetBottleGroupType(EBottleType type) => Find(bottleList, type)?.groupType ?? EBottleGroupType.Unknown;

    /// <summary>Whether every gem-group model (social-page ones too) is unlocked in the saved game.</summary>
    public bool IsAllBottleForMoneyUnlocked()
    {
        var forCurrency = bottleList.Where(b => b.groupType == EBottleGroupType.ForCurrency).ToList();
        foreach (var bottle in forCurrency)
        {
            if (!GameData.Instance.IsBottleUnlocked(bottle.bottleType))
                return false;
        }
        return true;
    }

    /// <summary>
    /// Reads a catalogue file: the same rules as every content asset (keys are field names,
    /// enumerations by name, keys starting with '$' are notes for the loader). A fault throws
    /// a <see cref="JsonException"/> that names the field.
    /// </summary>
    public static BottlesSettings Load(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions
        {
            AllowTrailingCommas = true,
            CommentHandling = JsonCommentHandling.Skip,
        });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new JsonException($"The bottle catalogue must be an object, not {root.ValueKind}.");
        var settings = new BottlesSettings();
        foreach (var member in root.EnumerateObject())
        {
            switch (member.Name)
            {
                case nameof(bottleList): settings.bottleList = ReadList(member.Value, nameof(bottleList)); break;
                case nameof(premiumBottleList): settings.premiumBottleList = ReadList(member.Value, nameof(premiumBottleList)); break;
                default:
                    if (!member.Name.StartsWith('$'))
                        throw new JsonException($"{nameof(BottlesSettings)} has no field \"{member.Name}\".");
                    break;
            }
        }
        return settings;
    }

    public static BottlesSettings FromFile(string path)
    {
        try
        {
            return Load(File.ReadAllText(path));
        }
        catch (JsonException e)
        {
            throw new JsonException($"{path}: {e.Message}", e);
        }
    }

    private static List<BottleData> ReadList(JsonElement json, string field)
    {
        if (json.ValueKind != JsonValueKind.Array)
            throw new JsonException($"{field}: expected a list, found {json.ValueKind}.");
        var list = new List<BottleData>();
        var i = 0;
        foreach (var item in json.EnumerateArray())
        {
            var at = $"{field}[{i++}]";
            if (item.ValueKind != JsonValueKind.Object)
                throw new JsonException($"{at}: expected a bottle entry, found {item.ValueKind}.");
            var entry = new BottleData();
            foreach (var member in item.EnumerateObject())
            {
                var where = $"{at}.{member.Name}";
                var v = member.Value;
                switch (member.Name)
                {
                    case nameof(BottleData.bottleType): entry.bottleType = ReadEnum<EBottleType>(v, where); break;
                    case nameof(BottleData.groupType): entry.groupType = ReadEnum<EBottleGroupType>(v, where); break;
                    case nameof(BottleData.bottleTemplate):
                        entry.bottleTemplate = v.ValueKind switch
                        {
                            JsonValueKind.String => v.GetString()!,
                            JsonValueKind.Null => string.Empty,
                            _ => throw new JsonException($"{where}: expected a template name, found {v.ValueKind}."),
                        };
                        break;
                    case nameof(BottleData.isInstagram):
                        entry.isInstagram = v.ValueKind switch
                        {
                            JsonValueKind.True => true,
                            JsonValueKind.False => false,
                            _ => throw new JsonException($"{where}: expected true or false, found {v.ValueKind}."),
                        };
                        break;
                    default:
                        if (!member.Name.StartsWith('$'))
                            throw new JsonException($"{at}: {nameof(BottleData)} has no field \"{member.Name}\".");
                        break;
                }
            }
            list.Add(entry);
        }
        return list;
    }

    private static T ReadEnum<T>(JsonElement v, string where) where T : struct, Enum
    {
        if (v.ValueKind == JsonValueKind.String && Enum.TryParse<T>(v.GetString(), ignoreCase: false, out var named)
            && Enum.IsDefined(named) && !int.TryParse(v.GetString(), out _))
            return named;
        throw new JsonException($"{where}: expected one of {string.Join(", ", Enum.GetNames<T>())}, found {v.GetRawText()}.");
    }

    private static BottleData? Find(List<BottleData> list, EBottleType type)
    {
        foreach (var bottle in list)
        {
            if (bottle.bottleType == type)
                return bottle;
        }
        return null;
    }
}
