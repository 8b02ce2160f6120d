using Upright.Engine.Core;
using Upright.Engine.UI;

namespace Upright.Game.UI;

/// <summary>
/// The keyboard and the gamepad as a desktop player uses them. Esc or B goes back, Start
/// pauses, Enter or A does the screen's main thing (a focused button takes it first: the UI's
/// focus pressed it already and took the key), and Space is a tap on the backdrop: play on the
/// menu, a jump in play, nothing while a screen covers the game. Tab, the arrows, the d-pad and
/// the stick move the UI's focus by themselves. Leaving the window in play pauses the level.
/// </summary>
public sealed class GameControls : Component
{
    protected override void Update()
    {
        if (UIManager.Instance is not { } ui)
            return;
        var input = Input;
        if (input.GetKeyDown(Key.Escape) || input.GetPadButtonDown(PadButton.B))
            ui.OnBackKey();
        else if (input.GetPadButtonDown(PadButton.Start))
            ui.OnPauseKey();
        else if (input.GetKeyDown(Key.Enter) || input.GetPadButtonDown(PadButton.A))
            ui.OnSubmitKey();
        else if (input.GetKeyDown(Key.Space))
            UISystem.For(World).TapBackdrop();
    }

    /// <summary>
    /// The window lost the focus or was minimised in the middle of a level: the level waits
    /// under the pause card instead of flying on, and crashing, while the player is away.
    /// </summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused && UIManager.Instance is { TopScreen: not { IsShown: true } } ui)
            ui.OnPauseKey();
    }
}
