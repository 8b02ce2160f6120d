using Upright.Engine.Core;
using Upright.Engine.UI;

namespace Upright.Game.UI;

/// <summary>
/// A link: tapping the text opens it as a web address in the player's browser. Only http
/// and https addresses are opened, and never through a shell.
/// </summary>
public sealed class TextUrl : Component, IPointerClickHandler
{
    private UIText? label;

    protected override void Awake() => label = GetComponent<UIText>();

    public void OnPointerClick(UIPointerEventData eventData)
    {
        if (label is not null)
            World.WebLink.Open(label.Text);
    }
}
