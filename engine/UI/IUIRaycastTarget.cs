namespace Upright.Engine.UI;

/// <summary>An element that can be hit by the pointer over its rectangle.</summary>
public interface IUIRaycastTarget
{
    bool IsRaycastTarget { get; }
}
