using Upright.Game.UI;

namespace Upright.Tests.Game.UI;

/// <summary>A plain screen that writes down its showings and hidings.</summary>
public sealed class ProbeScreen : WindowUI
{
    public List<string> Calls { get; } = new();

    protected override void OnShowBegin()
    {
        Calls.Add("show");
        base.OnShowBegin();
    }

    protected override void OnHideBegin()
    {
        Calls.Add("hide");
        base.OnHideBegin();
    }
}
