using System.Numerics;
using Upright.Engine.UI;

namespace Upright.Game.UI;

/// <summary>Where UI elements are on their canvas, and moving them there, as of the last layout.</summary>
public static class UIPlacement
{
    /// <summary>The centre of <paramref name="rect"/> in canvas units: the UI's world position of an element.</summary>
    public static Vector2 CanvasCenter(UIRect rect) => rect.ToCanvas(rect.Rect.Center);

    /// <summary>Changes the anchored position so that the pivot of <paramref name="rect"/> lands on <paramref name="canvasPoint"/>.</summary>
    public static void MovePivotTo(UIRect rect, Vector2 canvasPoint)
    {
        UIRect? parent = null;
        for (var t = rect.Transform.Parent; t is not null && parent is null; t = t.Parent)
            parent = t.GameObject.GetComponent<UIRect>();
        if (parent is null)
            return;
        var local = parent.FromCanvas(canvasPoint);
        var pr = parent.Rect;
        var aMin = pr.Min + rect.anchorMin * pr.Size;
        var aMax = pr.Min + rect.anchorMax * pr.Size;
        var reference = aMin + (aMax - aMin) * rect.pivot;
        rect.anchoredPosition = local - reference;
    }
}
