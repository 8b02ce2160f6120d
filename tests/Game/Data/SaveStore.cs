using Upright.Engine.Core;
using Upright.Engine.Diagnostics;
using Upright.Engine.Storage;
using Upright.Game.Data;

namespace Upright.Tests.Game.Data;

/// <summary>
/// A fresh run's world around an in-memory store, made the current world so that
/// <see cref="GameData.Instance"/> is read from that store on first use.
/// </summary>
internal static class SaveStore
{
    public const string Key = "GameData_save_v001";

    /// <summary>
    /// A new world whose store holds <paramref name="storedDocument"/> (if given) as the saved game,
    /// on <paramref name="clock"/> (the system clock when null); returns its log.
    /// </summary>
    public static Log Fresh(string? storedDocument = null, TimeProvider? clock = null)
    {
        var log = new Log();
        var prefs = PrefsStore.InMemory(log);
        if (storedDocument is not null)
            prefs.SetString(Key, storedDocument);
        _ = new World(new WorldContext(log, prefs, clock: clock));
        return log;
    }

    /// <summary>A new run on the current world's store: the next <see cref="GameData.Instance"/> reads what the last one saved.</summary>
    public static void Relaunch()
    {
        var store = Prefs;
        _ = new World(new WorldContext(prefs: store));
    }

    /// <summary>The current world's store.</summary>
    public static PrefsStore Prefs => (World.Current ?? throw new InvalidOperationException("No world is current; call Fresh first.")).Prefs;

    public static string Stored => Prefs.GetString(Key);

    /// <summary>A full document as a new player's record would write it, with one member's text swapped.</summary>
    public static string NewPlayerDocument(string date = "2019-06-01T14:03:27.1234567+02:00")
    {
        var states = string.Join(",", Enumerable.Range(0, 27).Select(v =>
            $"{{\"bottleType\":{v},\"isUnlocked\":{(v is 0 or 22 or 23 or 24 ? "true" : "false")},\"adsShowed\":0}}"));
        return "{\"Gems\":0,\"CurrentLevel\":0,\"GamesPlayed\":0,\"LastDailyActivity\":\"" + date + "\"," +
               "\"isDailyUpdateNeeded\":true,\"OfflineLevel\":1,\"LastMaxReward\":0,\"PremiumMode\":false," +
               "\"ConsentDialogShown\":false,\"AnalyticsConsent\":false,\"AdvertisingConsent\":false,\"vibroIsOn\":true," +
               "\"bottlesStates\":[" + states + "],\"SoundIsOn\":true,\"CurrentBottle\":0,\"VipModeEnabled\":false}";
    }
}
