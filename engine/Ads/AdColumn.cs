using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.UI;

namespace Upright.Engine.Ads;

/// <summary>
/// Stacks its children from its top down, each across its whole width: a text as high as its
/// lines need (the line count times its line advance, at most its maximum), any other child as
/// high as its size delta says. Keeps an offer's button just under its text however many lines
/// the text takes; the <see cref="optional"/> child shows only while it ends clear of the
/// window's bottom by <see cref="keepClear"/> of the window's shorter side.
/// </summary>
public sealed class AdColumn : Component, IUILayoutController
{
    [Designer] public UIRect? optional;
    [Designer] public float keepClear;

    private readonly List<string> lines = new();
    private readonly List<float> widths = new();

    void IUILayoutController.BeforeChildrenLayout(UIRect self)
    {
        var measurer = UISystem.For(World).TextMeasurer;
        float width = self.Rect.Width;
        float top = self.CanvasRect.YMax;
        float scale = MathF.Abs(self.CanvasScale.Y);
        float floor = keepClear * MathF.Min(World.Screen.Width, World.Screen.Height);
        float y = 0f;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (go.GetComponent<UIRect>() is not { } rect || (!go.ActiveSelf && rect != optional))
                continue;
            float height = rect.sizeDelta.Y;
            if (go.GetComponent<UIText>() is { } text)
            {
                lines.Clear();
                widths.Clear();
                TextLayout.Break(text.Text, text.FontSize, text.bold, text.wrap ? width : float.PositiveInfinity, measurer, lines, widths);
                int count = text.maxLines > 0 ? Math.Min(lines.Count, text.maxLines) : lines.Count;
                height = count * text.FontSize * text.lineSpacing;
            }
            // Centred children (a button) keep their own width.
            bool stretches = rect.anchorMin.X != rect.anchorMax.X;
            rect.anchorMin = new Vector2(stretches ? 0f : 0.5f, 1f);
            rect.anchorMax = new Vector2(stretches ? 1f : 0.5f, 1f);
            rect.pivot = new Vector2(0.5f, 1f);
            rect.anchoredPosition = new Vector2(0f, -y);
            rect.sizeDelta = new Vector2(stretches ? 0f : rect.sizeDelta.X, height);
            y += height;
            if (rect == optional)
            {
                bool fits = top - y * scale >= floor;
                if (go.ActiveSelf != fits)
                    go.SetActive(fits);
            }
        }
    }
}
