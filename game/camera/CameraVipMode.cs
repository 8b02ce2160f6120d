using Upright.Engine.Core;
using Upright.Game.Data;
using Upright.Game.Flow;

namespace Upright.Game.Camera;

/// <summary>Shows the VIP camera while the VIP game mode is on, the standard camera otherwise.</summary>
public sealed class CameraVipMode : Component
{
    [Designer] public GameObject? standardCamera;
    [Designer] public GameObject? vipCamera;

    protected override void Awake() => GameData.Instance.OnVipModeChanged += OnVipModeChanged;

    protected override void Start() => UpdateCameraSettings(GameManager.Instance?.VipModeEnabled ?? false);

    protected override void OnDestroy() => GameData.Instance.OnVipModeChanged -= OnVipModeChanged;

    // The player's switch counts only where the scene allows the mode at all.
    private void OnVipModeChanged(bool enabled) =>
        UpdateCameraSettings(enabled && (GameSettings.Instance?.VipModeEnabled ?? true));

    public void UpdateCameraSettings(bool vipModeEnabled)
    {
        // Deactivate first, so the camera switched on is the one whose follower becomes current.
        if (vipModeEnabled)
        {
            standardCamera?.SetActive(false);
            vipCamera?.SetActive(true);
        }
        else
        {
            vipCamera?.SetActive(false);
            standardCamera?.SetActive(true);
        }
    }
}
