using Upright.Engine.Core;

namespace Upright.Game.UI;

/// <summary>One screen entry of the screen list: the type it answers to and the template it is made from.</summary>
public sealed class ScreenData
{
    public EScreenType screenType;

    /// <summary>Template whose root carries the screen's <see cref="WindowUI"/>.</summary>
    public GameObject? screenTemplate;
}
