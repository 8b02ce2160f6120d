namespace Upright.Engine.UI;

/// <summary>
/// A component other than a graphic that the UI draws with its element, in hierarchy order:
/// a particle system shown on a screen. It is drawn after the element's graphics.
/// </summary>
public interface IUIPainter
{
    /// <summary>Adds the commands for what it shows now; the context carries the element's canvas and alpha.</summary>
    void Paint(UIDrawContext context);
}
