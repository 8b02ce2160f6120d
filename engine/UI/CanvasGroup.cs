using Upright.Engine.Core;

namespace Upright.Engine.UI;

/// <summary>Fades and switches off a whole branch of the UI at once.</summary>
public sealed class CanvasGroup : Component
{
    [Designer, Range(0, 1)] public float alpha = 1f;

    /// <summary>False: the buttons, toggles and sliders below do not react (and look disabled).</summary>
    [Designer] public bool interactable = true;

    /// <summary>False: the pointer passes through everything below as if it were not there.</summary>
    [Designer] public bool blocksRaycasts = true;

    /// <summary>Start afresh here instead of combining with the groups above.</summary>
    [Designer] public bool ignoreParentGroups;

    public float Alpha { get => alpha; set => alpha = Math.Clamp(value, 0f, 1f); }

    public bool Interactable { get => interactable; set => interactable = value; }

    public bool BlocksRaycasts { get => blocksRaycasts; set => blocksRaycasts = value; }
}
