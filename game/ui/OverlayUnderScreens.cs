using Upright.Engine.Core;
using Upright.Engine.UI;

namespace Upright.Game.UI;

/// <summary>
/// Keeps a designer's overlay (the jump tuning) out of sight and out of reach while a screen
/// is up over the game, so the pause card, the shop, the consent screen and the level end
/// are seen and pressed whole. Over the main menu and in play, where it is used, it shows.
/// </summary>
public sealed class OverlayUnderScreens : Component
{
    [Designer] public CanvasGroup? group;

    protected override void LateUpdate()
    {
        if (group is null)
            return;
        bool covered = UIManager.Instance?.TopScreen is { IsShown: true } top && top.ScreenType != EScreenType.MainMenuScreen;
        group.Alpha = covered ? 0f : 1f;
        group.BlocksRaycasts = !covered;
        group.Interactable = !covered;
    }
}
