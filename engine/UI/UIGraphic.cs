using Upright.Engine.Core;
using Upright.Engine.Tweening;

namespace Upright.Engine.UI;

/// <summary>Base of everything the UI draws: a colour, a raycast flag and a run-time tint.</summary>
public abstract class UIGraphic : Component, IUIRaycastTarget, IColorTarget
{
    [Designer] public Color color = Color.White;
    [Designer] public bool raycastTarget = true;

    /// <summary>Set by buttons and toggles for their state looks; multiplies <see cref="color"/>.</summary>
    internal Color stateTint = Color.White;

    /// <summary>Set by toggles to show or hide their marks; multiplies the alpha.</summary>
    internal float visibility = 1f;

    public Color Color { get => color; set => color = value; }

    public bool RaycastTarget { get => raycastTarget; set => raycastTarget = value; }

    public virtual bool IsRaycastTarget => raycastTarget;

    /// <summary>The colour drawn: designer colour times the state tint.</summary>
    public Color DrawColor
    {
        get
        {
            var c = color * stateTint;
            return visibility == 1f ? c : c with { A = c.A * visibility };
        }
    }

    public UIRect? RectTransform => GetComponent<UIRect>();

    /// <summary>Adds this graphic's commands for the current layout.</summary>
    protected abstract void Populate(UIDrawContext context);

    internal void Draw(UIDrawContext context) => Populate(context);
}
