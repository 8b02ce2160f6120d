using Upright.Engine.Core;

namespace Upright.Game.Flow;

/// <summary>
/// Makes the whole screen the backdrop: every pointer press of the frame is passed to
/// the gameplay controller (a jump while an attempt runs) and then to the game manager
/// (start of play from the main menu). In that order one press in the menu starts play
/// with exactly one jump.
/// </summary>
public sealed class PointerRelay : Component
{
    [Designer] public GameManager? gameManager;
    [Designer] public GamePlayControl? gamePlayControl;

    protected override void Update()
    {
        var events = Input.PointerEvents;
        for (int i = 0; i < events.Count; i++)
        {
            if (events[i].Kind != PointerEventKind.Down)
                continue;
            (gamePlayControl ?? GamePlayControl.Instance)?.Backdrop_PointerDown();
            (gameManager ?? GameManager.Instance)?.BackDropClick();
        }
    }
}
