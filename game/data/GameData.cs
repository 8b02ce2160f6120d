using System.Globalization;
using System.Text.Json;
using Upright.Engine.Core;
using Upright.Engine.Diagnostics;

namespace Upright.Game.Data;

/// <summary>
/// The player's saved state, one record per world (a run of the game). It is read from
/// the world's prefs store on first use and lives there as one compact JSON document;
/// the public fields, then the public properties, are written in declaration order, so
/// their order here is the document's.
/// </summary>
public sealed class GameData
{
    public int Gems;
    public int CurrentLevel;
    public int GamesPlayed;
    public DateTime LastDailyActivity;
    public bool isDailyUpdateNeeded;
    public int OfflineLevel;
    public int LastMaxReward;
    public bool PremiumMode;
    public bool ConsentDialogShown;
    public bool AnalyticsConsent;
    public bool AdvertisingConsent;
    public bool vibroIsOn;
    public List<BottleStateData>? bottlesStates;

    private const string version = "001";

    // The key belongs to the saved-game format, so it is spelled out rather than
    // taken from the namespace-qualified type name.
    private const string blockName = nameof(GameData) + "_save_v" + version;

    // The run this record belongs to: its store, log and clock.
    private readonly World owner;

    private bool soundIsOn;
    private EBottleType currentBottle;
    private bool vipModeEnabled;

    public event Action? OnSoundStateChanged;

    public event Action? OnCurrentBottleChanged;

    /// <summary>Raised with the amount added.</summary>
    public event Action<int>? OnAddGems;

    /// <summary>Raised with the amount deducted.</summary>
    public event Action<int>? OnDeductGems;

    /// <summary>Raised with the new balance.</summary>
    public event Action<int>? OnChangeGems;

    /// <summary>Raised with the new switch value.</summary>
    public event Action<bool>? OnVipModeChanged;

    private GameData(World owner)
    {
        this.owner = owner;
        LastDailyActivity = Now;
        isDailyUpdateNeeded = true;
        OfflineLevel = 1;
        soundIsOn = true;
        vibroIsOn = true;
    }

    /// <summary>The current world's record, read from its store (or created and saved) on first use.</summary>
    public static GameData Instance
    {
        get
        {
            var world = World.Current
                ?? throw new InvalidOperationException("The saved game belongs to a world, and no world is current here; boot or create one first.");
            return world.Instances.GetOrAdd(() => LoadOrCreate(world));
        }
    }

    public bool SoundIsOn
    {
        get => soundIsOn;
        set
        {
            soundIsOn = value;
            OnSoundStateChanged?.Invoke();
        }
    }

    public EBottleType CurrentBottle
    {
        get => currentBottle;
        set
        {
            currentBottle = value;
            OnCurrentBottleChanged?.Invoke();
        }
    }

    public bool VipModeEnabled
    {
        get => vipModeEnabled;
        set
        {
            vipModeEnabled = value;
            OnVipModeChanged?.Invoke(value);
        }
    }

    /// <summary>Writes the whole record to the prefs store and makes the store durable.</summary>
    public void Save()
    {
        var prefs = owner.Prefs;
        prefs.SetString(blockName, GameDataJson.Write(this));
        // Written through to the file each time so a crash or a killed process
        // never costs the player gems or levels earned since launch. A failed file
        // write is logged by the store and the record stays in it for the next save.
        prefs.Save();
    }

    /// <summary>Replaces the record by a new player's one. Subscribers stay on the old record.</summary>
    public void Reset()
    {
        var fresh = new GameData(owner);
        fresh.Init();
        owner.Instances.Set(fresh);
        fresh.Save();
    }

    public BottleStateData? GetBottleStateData(EBottleType bottleType)
    {
        if (bottlesStates is null)
            return null;
        foreach (var state in bottlesStates)
        {
            if (state.bottleType == bottleType)
                return state;
        }
        return null;
    }

    public bool IsBottleUnlocked(EBottleType bottleType) => GetBottleStateData(bottleType)?.isUnlocked ?? false;

    public void SetIsUnlockedBottle(EBottleType bottleType, bool isUnlocked)
    {
        var state = GetBottleStateData(bottleType);
        if (state is not null)
        {
            state.isUnlocked = isUnlocked;
            return;
        }
        (bottlesStates ??= []).Add(new BottleStateData
        {
            bottleType = bottleType,
            isUnlocked = isUnlocked || bottleType == EBottleType.BottleDefault,
        });
    }

    public void AllUnlockedBottle(bool isUnlocked)
    {
        if (bottlesStates is null)
            return;
        foreach (var state in bottlesStates)
            state.isUnlocked = isUnlocked;
    }

    /// <summary>Counts one more watched video for the bottle; 0 and no change when it has no state.</summary>
    public int IncreaseShowedAdsBottle(EBottleType bottleType)
    {
        var state = GetBottleStateData(bottleType);
        if (state is null)
            return 0;
        state.adsShowed++;
        return state.adsShowed;
    }

    public void AddGems(int amountToAdd)
    {
        if (amountToAdd < 1)
            return;
        // A balance edited near the limit must not wrap round to a debt.
        Gems = (int)Math.Min((long)Gems + amountToAdd, int.MaxValue);
        Save();
        OnAddGems?.Invoke(amountToAdd);
        OnChangeGems?.Invoke(Gems);
    }

    public bool DeductGems(int amountToDeduct)
    {
        if (Gems < amountToDeduct)
            return false;
        Gems -= amountToDeduct;
        Save();
        OnDeductGems?.Invoke(amountToDeduct);
        OnChangeGems?.Invoke(Gems);
        return true;
    }

    public void UpdateLastActivityTime()
    {
        if (!isDailyUpdateNeeded)
            return;
        LastDailyActivity = Now;
        isDailyUpdateNeeded = false;
        Save();
    }

    public void IsDailyUpdateNeeded(bool isNeeded)
    {
        isDailyUpdateNeeded = isNeeded;
        Save();
    }

    /// <summary>A record of <paramref name="owner"/> with the constructor's values only, as the reader starts from.</summary>
    internal static GameData CreateEmpty(World owner) => new(owner);

    // Local wall-clock time of the owning run.
    private DateTime Now => owner.Clock.GetUtcNow().LocalDateTime;

    // Assigned by the reader: a freshly read record has no subscribers to tell.
    internal void SetStoredSwitches(bool? sound, EBottleType? bottle, bool? vip)
    {
        if (sound is { } s)
            soundIsOn = s;
        if (bottle is { } b)
            currentBottle = b;
        if (vip is { } v)
            vipModeEnabled = v;
    }

    private static GameData LoadOrCreate(World world)
    {
        var prefs = world.Prefs;
        var log = world.Log;
        if (prefs.HasKey(blockName))
        {
            var text = prefs.GetString(blockName);
            GameData? data = null;
            try
            {
                data = GameDataJson.Read(text, world);
            }
            catch (JsonException exception)
            {
                // The new record is about to overwrite the document: keep what was there,
                // so the player's progress can still be recovered by hand.
                var kept = KeepUnreadable(prefs, text, GameDataJson.Explain(exception), world.Clock);
                log.Exception(exception,
                    $"[GameData::LoadOrCreate] The saved game under \"{blockName}\" could not be read ({GameDataJson.Explain(exception)}); {kept}; a new record replaces it");
            }
            if (data is not null)
            {
                if (data.bottlesStates is null)
                    data.InitBottlesStates();
                else
                    data.CheckBottlesStates();
                data.RepairUnplayable(log);
                return data;
            }
        }

        // No document, an empty one, JSON null or an unreadable one: a new player's record, saved at once.
        var fresh = new GameData(world);
        fresh.InitBottlesStates();
        fresh.Save();
        return fresh;
    }

    /// <summary>Keeps an unreadable document: a copy of the prefs file beside it, else the text under a dated key. Says where, for the log.</summary>
    private static string KeepUnreadable(Engine.Storage.PrefsStore prefs, string text, string problem, TimeProvider clock)
    {
        if (prefs.KeepCopy($"holds a saved game under \"{blockName}\" that cannot be read ({problem})") is { } copy)
            return $"the prefs file as it was is kept at {copy}";
        var backupKey = BackupKeyFor(prefs, clock);
        prefs.SetString(backupKey, text);
        return $"its text is kept under \"{backupKey}\"";
    }

    private static string BackupKeyFor(Engine.Storage.PrefsStore prefs, TimeProvider clock)
    {
        var stamp = clock.GetUtcNow().LocalDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var key = $"{blockName}.corrupt-{stamp}";
        for (var n = 2; prefs.HasKey(key); n++)
            key = $"{blockName}.corrupt-{stamp}-{n}";
        return key;
    }

    /// <summary>
    /// Puts back in range the values no build of the game writes and none can play with (a
    /// document edited by hand or damaged), with a line in the log for each.
    /// </summary>
    private void RepairUnplayable(Log log)
    {
        const string tag = "[GameData::LoadOrCreate]";
        if (CurrentLevel < 0)
        {
            log.Warning($"{tag} The saved level {CurrentLevel} comes before the first level; playing level 0.");
            CurrentLevel = 0;
        }
        if (Gems < 0)
        {
            log.Warning($"{tag} The saved gem balance {Gems} is below zero; it is 0 now.");
            Gems = 0;
        }
        if (GamesPlayed < 0)
        {
            log.Warning($"{tag} The saved play count {GamesPlayed} is below zero; it is 0 now.");
            GamesPlayed = 0;
        }
        if (!Enum.IsDefined(currentBottle))
        {
            log.Warning($"{tag} The saved bottle {(int)currentBottle} is no bottle of this game; playing {EBottleType.BottleDefault}.");
            currentBottle = EBottleType.BottleDefault;
        }
        foreach (var state in bottlesStates ?? [])
        {
            if (state.adsShowed < 0)
            {
                log.Warning($"{tag} The saved video count {state.adsShowed} of {state.bottleType} is below zero; it is 0 now.");
                state.adsShowed = 0;
            }
        }
    }

    private void Init()
    {
        Gems = 0;
        LastDailyActivity = Now;
        isDailyUpdateNeeded = true;
        OfflineLevel = 1;
        InitBottlesStates();
    }

    private void InitBottlesStates()
    {
        bottlesStates = [];
        foreach (var type in AllBottleTypes)
        {
            bottlesStates.Add(new BottleStateData
            {
                bottleType = type,
                adsShowed = 0,
                isUnlocked = type == EBottleType.BottleDefault,
            });
        }
        UnlockPremiumBottles();
    }

    private void CheckBottlesStates()
    {
        if (bottlesStates is null)
            return;
        foreach (var type in AllBottleTypes)
        {
            if (GetBottleStateData(type) is null)
            {
                bottlesStates.Add(new BottleStateData
                {
                    bottleType = type,
                    isUnlocked = type == EBottleType.BottleDefault,
                });
            }
        }
        UnlockPremiumBottles();
    }

    // Premium models belong to every player, whatever an older document says.
    private void UnlockPremiumBottles()
    {
        SetIsUnlockedBottle(EBottleType.BottlePremium1, true);
        SetIsUnlockedBottle(EBottleType.BottlePremium2, true);
        SetIsUnlockedBottle(EBottleType.BottlePremium3, true);
    }

    private static readonly EBottleType[] AllBottleTypes = Enum.GetValues<EBottleType>().OrderBy(t => (int)t).ToArray();
}
