using System.Numerics;
using Upright.Engine.Core;

namespace Upright.Engine.UI;

/// <summary>
/// Places its active child rectangles in a grid of <see cref="columns"/> columns, row by row from
/// the top, each <see cref="cellSize"/> with <see cref="spacing"/> between them, the columns
/// centred across the rectangle. A last row that is not full keeps to the columns above it.
/// Children on their way out (destroyed this frame) leave no gap.
/// </summary>
public sealed class UIGridLayout : Component, IUILayoutController
{
    [Designer] public Vector2 cellSize = new(100, 100);
    [Designer] public Vector2 spacing;
    [Designer] public int columns = 3;

    void IUILayoutController.BeforeChildrenLayout(UIRect self)
    {
        int cols = Math.Max(1, columns);
        float width = cols * cellSize.X + (cols - 1) * spacing.X;
        int index = 0;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (!go.ActiveSelf || !go.IsAlive || go.GetComponent<UIRect>() is not { } rect)
                continue;
            int row = index / cols, col = index % cols;
            rect.anchorMin = rect.anchorMax = new Vector2(0.5f, 1f);
            rect.pivot = new Vector2(0.5f, 0.5f);
            rect.sizeDelta = cellSize;
            rect.anchoredPosition = new Vector2(
                -width * 0.5f + col * (cellSize.X + spacing.X) + cellSize.X * 0.5f,
                -(row * (cellSize.Y + spacing.Y) + cellSize.Y * 0.5f));
            index++;
        }
    }
}
