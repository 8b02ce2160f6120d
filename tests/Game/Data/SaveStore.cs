using Upright.Engine.Diagnostics;
using Upright.Engine.Platform;
using Upright.Engine.Storage;
using Upright.Game.Data;

namespace Upright.Tests.Game.Data;

/// <summary>Points the process-wide store and log at fresh in-memory ones and forgets the loaded record.</summary>
internal static class SaveStore
{
    public const string Key = "GameData_save_v001";

    public static Log Fresh(string? storedDocument = null)
    {
        var log = new Log();
        App.Log = log;
        App.Prefs = PrefsStore.InMemory(log);
        GameData.ResetInstanceForTests();
        if (storedDocument is not null)
            App.Prefs.SetString(Key, storedDocument);
        return log;
    }

    public static string Stored => App.Prefs.GetString(Key);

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
