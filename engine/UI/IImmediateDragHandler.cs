namespace Upright.Engine.UI;

/// <summary>A drag handler that follows the pointer from the first movement, without a threshold (sliders).</summary>
public interface IImmediateDragHandler
{
}
