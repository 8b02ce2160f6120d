using Upright.Engine.Core;

namespace Upright.Engine.UI;

/// <summary>Shows and hits the children only inside this element's rectangle.</summary>
public sealed class UIRectMask : Component, IUIClipper
{
    public bool ClipsChildren => Enabled;
}
