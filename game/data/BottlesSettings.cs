using System.Text.Json;
using System.Text.Json.Serialization;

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

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        // Enumerations by name, as the designers write them in every content file.
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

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

    /// <summary>Reads a catalogue; a fault throws a <see cref="JsonException"/> that says where.</summary>
    public static BottlesSettings Load(string json)
    {
        var settings = JsonSerializer.Deserialize<BottlesSettings>(json, Options)
            ?? throw new JsonException("The bottle catalogue is null.");
        settings.bottleList ??= [];
        settings.premiumBottleList ??= [];
        CheckEntries(settings.bottleList, nameof(bottleList));
        CheckEntries(settings.premiumBottleList, nameof(premiumBottleList));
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

    private static void CheckEntries(List<BottleData> list, string field)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is null)
                throw new JsonException($"{field}[{i}] is null.");
            list[i].bottleTemplate ??= string.Empty;
        }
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
