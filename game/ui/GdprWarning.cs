using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.UI;

namespace Upright.Game.UI;

/// <summary>
/// The bar across the top that asks for the player's consent. While it shows, the game's
/// interface moves down by the bar's height so nothing hides under it; a tap on it opens
/// the consent screen.
/// </summary>
public sealed class GdprWarning : Component, IPointerClickHandler
{
    /// <summary>Its height is the bar's height.</summary>
    [Designer] public UIRect? parentTransform;

    /// <summary>The bar itself, switched on and off.</summary>
    [Designer] public UIRect? thisRoot;

    /// <summary>The interface the bar pushes down.</summary>
    [Designer] public UIRect? uiRoot;

    /// <summary>The current world's GdprWarning, set while it lives.</summary>
    public static GdprWarning? Instance => World.InstanceOf<GdprWarning>();

    public bool IsShown => thisRoot is not null && thisRoot.GameObject.ActiveSelf;

    protected override void Awake() => World.Instances.Set(this);

    protected override void OnDestroy()
    {
        World.Instances.Clear(this);
    }

    public void Show()
    {
        thisRoot?.GameObject.SetActive(true);
        float h = parentTransform?.sizeDelta.Y ?? 0f;
        if (uiRoot is not null)
            uiRoot.OffsetMax = new Vector2(0f, -h);
    }

    public void Hide()
    {
        thisRoot?.GameObject.SetActive(false);
        if (uiRoot is not null)
            uiRoot.OffsetMax = Vector2.Zero;
    }

    public void OnPointerClick(UIPointerEventData eventData)
    {
        Hide();
        UIManager.ShowScreen(EScreenType.GdprScreen);
    }
}
