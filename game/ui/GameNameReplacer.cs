using Upright.Engine.Core;
using Upright.Engine.Platform;
using Upright.Engine.UI;

namespace Upright.Game.UI;

/// <summary>Writes the product name into a text of the content, in place of a placeholder.</summary>
public sealed class GameNameReplacer : Component
{
    [Designer] public UIText? target;
    [Designer] public string parameter = "";

    protected override void Awake()
    {
        if (target is null || string.IsNullOrEmpty(parameter))
            return;
        target.Text = target.Text.Replace(parameter, App.ProductName, StringComparison.Ordinal);
    }
}
