using Upright.Engine.Core;

namespace Upright.Game.Flow;

/// <summary>The scene's feature switches; each is on unless the scene turns it off.</summary>
public sealed class GameSettings : Component
{
    [Designer] public bool reviveEnabled = true;
    [Designer] public bool levelOverRewardEnabled = true;
    [Designer] public bool userReturnIntersitital = true;
    [Designer] public bool vipModeEnabled = true;

    public static GameSettings? Instance { get; private set; }

    public bool ReviveEnabled => reviveEnabled;

    public bool LevelOverRewardEnabled => levelOverRewardEnabled;

    public bool UserReturnIntersitital => userReturnIntersitital;

    public bool VipModeEnabled => vipModeEnabled;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }
}
