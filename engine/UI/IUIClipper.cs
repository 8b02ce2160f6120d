namespace Upright.Engine.UI;

/// <summary>An element whose children are drawn and hit only inside its rectangle.</summary>
public interface IUIClipper
{
    bool ClipsChildren { get; }
}
