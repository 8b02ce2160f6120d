using Upright.Engine.Core;

namespace Upright.Game.Flow;

/// <summary>The scene's feature switches; each is on unless the scene's content turns it off.</summary>
public sealed class GameSettings : Component
{
    [Designer] private bool reviveEnabled = true;
    [Designer] private bool levelOverRewardEnabled = true;
    [Designer] private bool userReturnIntersitital = true;
    [Designer] private bool vipModeEnabled = true;

    /// <summary>The current world's GameSettings, set while it lives.</summary>
    public static GameSettings? Instance => World.InstanceOf<GameSettings>();

    /// <summary>The second chance after a crash is offered at all.</summary>
    public bool ReviveEnabled => reviveEnabled;

    /// <summary>The level-end screen may offer its extra reward for a video.</summary>
    public bool LevelOverRewardEnabled => levelOverRewardEnabled;

    /// <summary>An interstitial may be shown when the player comes back to the app.</summary>
    public bool UserReturnIntersitital => userReturnIntersitital;

    /// <summary>The VIP game mode can take effect.</summary>
    public bool VipModeEnabled => vipModeEnabled;

    protected override void Awake() => World.Instances.Set(this);

    protected override void OnDestroy()
    {
        World.Instances.Clear(this);
    }
}
