using System.Globalization;
using Upright.Engine.Core;
using Upright.Engine.UI;
using Upright.Game.Data;

namespace Upright.Game.UI;

/// <summary>
/// Stands where the shop will open until the shop itself is in the game: says it is on its
/// way, shows the gems saved up for it, and leads back to the menu.
/// </summary>
public sealed class ShopComingSoonUI : WindowUI
{
    [Designer] public UIText? diamondsValueText;

    protected override void OnShowBegin()
    {
        base.OnShowBegin();
        if (diamondsValueText is not null)
            diamondsValueText.Text = GameData.Instance.Gems.ToString(CultureInfo.InvariantCulture);
    }

    public void OnBackClick() => GoBack();
}
