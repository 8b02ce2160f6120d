namespace Upright.Engine.UI;

/// <summary>A component that places its children itself; called before they are laid out each time the UI is laid out.</summary>
public interface IUILayoutController
{
    void BeforeChildrenLayout(UIRect self);
}
