using System.Globalization;
using System.Text;

namespace Upright.Tools.Fuzz;

/// <summary>
/// A saved-game document built from chosen values and written the ways other builds and
/// hand edits write it: any member order, any letter case in the names, members left
/// out, members this build does not know.
/// </summary>
public sealed record SavedGameSample
{
    public static readonly string[] MemberNames =
    [
        "Gems", "CurrentLevel", "GamesPlayed", "LastDailyActivity", "isDailyUpdateNeeded", "OfflineLevel",
        "LastMaxReward", "PremiumMode", "ConsentDialogShown", "AnalyticsConsent", "AdvertisingConsent",
        "vibroIsOn", "bottlesStates", "SoundIsOn", "CurrentBottle", "VipModeEnabled",
    ];

    public int Gems { get; init; }
    public int CurrentLevel { get; init; }
    public int GamesPlayed { get; init; }
    public DateTimeOffset LastDailyActivity { get; init; }
    public bool IsDailyUpdateNeeded { get; init; }
    public int OfflineLevel { get; init; }
    public int LastMaxReward { get; init; }
    public bool PremiumMode { get; init; }
    public bool ConsentDialogShown { get; init; }
    public bool AnalyticsConsent { get; init; }
    public bool AdvertisingConsent { get; init; }
    public bool VibroIsOn { get; init; }

    /// <summary>Null writes JSON null.</summary>
    public IReadOnlyList<(int Type, bool Unlocked, int Ads)>? States { get; init; }

    public bool SoundIsOn { get; init; }
    public int CurrentBottle { get; init; }
    public bool VipModeEnabled { get; init; }

    /// <summary>The members written, as indexes into <see cref="MemberNames"/>, in document order.</summary>
    public required IReadOnlyList<int> Order { get; init; }

    /// <summary>Per member, whether its name is written in a different letter case.</summary>
    public required IReadOnlyList<bool> OddCase { get; init; }

    /// <summary>Members of another build, as name and JSON text.</summary>
    public required IReadOnlyList<(string Name, string Json)> Unknown { get; init; }

    public bool Has(string member) => Order.Any(i => MemberNames[i] == member);

    public string ToJson()
    {
        var parts = new List<string>();
        foreach (var i in Order)
        {
            var name = OddCase[i] ? Flip(MemberNames[i]) : MemberNames[i];
            parts.Add($"\"{name}\":{ValueJson(MemberNames[i])}");
        }
        for (int k = 0; k < Unknown.Count; k++)
            parts.Insert(Math.Min(parts.Count, (k * 7) % (parts.Count + 1)), $"\"{Unknown[k].Name}\":{Unknown[k].Json}");
        return "{" + string.Join(",", parts) + "}";
    }

    private string ValueJson(string member) => member switch
    {
        "Gems" => Int(Gems),
        "CurrentLevel" => Int(CurrentLevel),
        "GamesPlayed" => Int(GamesPlayed),
        "LastDailyActivity" => $"\"{DateText(LastDailyActivity)}\"",
        "isDailyUpdateNeeded" => Bool(IsDailyUpdateNeeded),
        "OfflineLevel" => Int(OfflineLevel),
        "LastMaxReward" => Int(LastMaxReward),
        "PremiumMode" => Bool(PremiumMode),
        "ConsentDialogShown" => Bool(ConsentDialogShown),
        "AnalyticsConsent" => Bool(AnalyticsConsent),
        "AdvertisingConsent" => Bool(AdvertisingConsent),
        "vibroIsOn" => Bool(VibroIsOn),
        "bottlesStates" => States is null ? "null"
            : "[" + string.Join(",", States.Select(s => $"{{\"bottleType\":{s.Type},\"isUnlocked\":{Bool(s.Unlocked)},\"adsShowed\":{s.Ads}}}")) + "]",
        "SoundIsOn" => Bool(SoundIsOn),
        "CurrentBottle" => Int(CurrentBottle),
        "VipModeEnabled" => Bool(VipModeEnabled),
        _ => throw new ArgumentOutOfRangeException(nameof(member)),
    };

    /// <summary>The date as the game writes it: fraction without trailing zeros, then the offset.</summary>
    public static string DateText(DateTimeOffset value)
    {
        var sb = new StringBuilder(value.ToString("yyyy'-'MM'-'dd'T'HH':'mm':'ss", CultureInfo.InvariantCulture));
        var fraction = value.Ticks % TimeSpan.TicksPerSecond;
        if (fraction != 0)
            sb.Append('.').Append(fraction.ToString("0000000", CultureInfo.InvariantCulture).TrimEnd('0'));
        sb.Append(value.ToString("zzz", CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    private static string Flip(string name) =>
        new(name.Select((c, i) => i % 2 == 0 ? (char.IsUpper(c) ? char.ToLowerInvariant(c) : char.ToUpperInvariant(c)) : c).ToArray());

    private static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static string Bool(bool v) => v ? "true" : "false";
}
