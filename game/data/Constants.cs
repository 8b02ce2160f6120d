using System.Text.Json;
using Upright.Engine.Core;

namespace Upright.Game.Data;

/// <summary>Tuning values of the shop and the rewards, and the game's social-page address.</summary>
public static class Constants
{
    /// <summary>Rewarded videos that unlock a video-group bottle.</summary>
    public static readonly int SHP_ADS_COUNT_FOR_UNLOCK = 4;

    /// <summary>Gem price of a random unlock in the shop.</summary>
    public static readonly int SHP_MONEY_FOR_RANDOM_UNLOCK = 1000;

    /// <summary>Multiplier of the level-end gem reward in VIP mode.</summary>
    public static readonly int VIP_LEVEL_UP_REWARD_COEF = 3;

    /// <summary>A display whose height over width is strictly above this counts as narrow.</summary>
    public static readonly float SCREEN_ASPECT_RATIO_LIMIT = 1.88f;

    /// <summary>
    /// The social page opened for a locked social-page bottle, in the current world. A setting:
    /// read from the content file data/Constants.json by <see cref="LoadSettings"/> when a run
    /// boots; empty until then.
    /// </summary>
    public static string INSTAGRAM_URL => World.InstanceOf<Settings>()?.InstagramUrl ?? string.Empty;

    /// <summary>The content file that holds the settings.</summary>
    public const string SettingsName = "data/Constants";

    /// <summary>Applies the settings document ({"INSTAGRAM_URL": "https://..."}) to <paramref name="world"/>; a bad one changes nothing.</summary>
    /// <exception cref="JsonException">The document is not such a settings object.</exception>
    public static void LoadSettings(World world, string json)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Instances.Set(new Settings(ReadSettings(json)));
    }

    /// <summary>The social page address the settings document gives; throws on anything else.</summary>
    /// <exception cref="JsonException">The document is not such a settings object.</exception>
    public static string ReadSettings(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException("The constants settings must be a JSON object.");
        string? url = null;
        foreach (var member in doc.RootElement.EnumerateObject())
        {
            if (member.Name != nameof(INSTAGRAM_URL))
                throw new JsonException($"Unknown setting \"{member.Name}\".");
            if (member.Value.ValueKind != JsonValueKind.String)
                throw new JsonException($"\"{member.Name}\" must be a string.");
            url = member.Value.GetString();
        }
        if (url is null || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
            throw new JsonException($"\"{nameof(INSTAGRAM_URL)}\" must be an https address.");
        return url;
    }

    public static void LoadSettingsFromFile(World world, string path)
    {
        try
        {
            LoadSettings(world, File.ReadAllText(path));
        }
        catch (JsonException e)
        {
            throw new JsonException($"{path}: {e.Message}", e);
        }
    }

    // The settings of one run, kept among its world's instances.
    private sealed record Settings(string InstagramUrl);
}
