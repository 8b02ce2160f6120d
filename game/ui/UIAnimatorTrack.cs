using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Tweening;

namespace Upright.Game.UI;

/// <summary>One property of one object animated by a <see cref="UIAnimator"/> state.</summary>
public sealed class UIAnimatorTrack
{
    /// <summary>The object animated; the animator's own object when empty.</summary>
    public GameObject? target;

    public UIAnimatorProperty property = UIAnimatorProperty.Alpha;

    /// <summary>Start and end of an alpha, scale or rotation.</summary>
    public float from;

    public float to = 1f;

    /// <summary>Start and end of a slide, as offsets from the laid-out position.</summary>
    public Vector2 offsetFrom;

    public Vector2 offsetTo;

    public float delay;

    /// <summary>Seconds; 0 sets the end value at once.</summary>
    public float duration = 0.25f;

    public Ease ease = Ease.OutQuad;
}
