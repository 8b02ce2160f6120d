using Upright.Engine.Core;
using Upright.Game.Data;

namespace Upright.Game.UI;

/// <summary>
/// Shows the consent bar while its object is shown (the main menu's view) and the player
/// has not answered yet; hides it again when the object goes.
/// </summary>
public sealed class GdprWarningWhileShown : Component
{
    protected override void OnEnable()
    {
        if (!GameData.Instance.ConsentDialogShown)
            GdprWarning.Instance?.Show();
    }

    protected override void OnDisable() => GdprWarning.Instance?.Hide();
}
