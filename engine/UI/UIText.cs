using System.Numerics;
using Upright.Engine.Core;

namespace Upright.Engine.UI;

/// <summary>
/// A block of text in its rectangle. Sizes (font, outline, shadow offset) are in the
/// element's own units. An outline or a shadow keeps labels readable over the 3D scene.
/// Text is not a raycast target unless asked, so labels never steal taps from what lies
/// under them; a label on a button still reaches the button through its parent.
/// </summary>
public sealed class UIText : UIGraphic
{
    [Designer] public string text = "";
    [Designer, Range(1, 2000)] public float fontSize = 48f;
    [Designer] public TextAlignment alignment = TextAlignment.MiddleCenter;
    [Designer] public bool wrap = true;
    [Designer] public bool bold;
    [Designer, Range(0.1, 10)] public float lineSpacing = 1.15f;
    [Designer] public Color outlineColor = new(0, 0, 0, 0.85f);
    [Designer] public float outlineWidth;
    [Designer] public Color shadowColor = new(0, 0, 0, 0.5f);
    [Designer] public Vector2 shadowOffset;

    /// <summary>Shrink the font (down to <see cref="minFontSize"/>) until the text fits its rectangle.</summary>
    [Designer] public bool bestFit;
    [Designer, Range(1, 2000)] public float minFontSize = 20f;

    /// <summary>At most this many lines (0: as many as the text needs); the last one then takes the rest and is cut short.</summary>
    [Designer] public int maxLines;

    /// <summary>A line that does not fit the rectangle's width ends in "..." instead of running over.</summary>
    [Designer] public bool ellipsis;

    private readonly List<string> lines = new();
    private readonly List<float> widths = new();
    private (string Text, float Size, float Width, float Height, bool Bold, bool Wrap, bool Fit, float Min, float Spacing, int MaxLines, bool Ellipsis, ITextMeasurer? Measurer) cacheKey;
    private float cachedSize;

    public UIText() => raycastTarget = false;

    public string Text
    {
        get => text;
        set => text = value ?? "";
    }

    public float FontSize { get => fontSize; set => fontSize = value; }

    public TextAlignment Alignment { get => alignment; set => alignment = value; }

    /// <summary>The lines as last laid out.</summary>
    public IReadOnlyList<string> Lines => lines;

    /// <summary>Width and height the text needs at its font size, in element units; wrapped at <paramref name="maxWidth"/> when given.</summary>
    public Vector2 GetPreferredSize(ITextMeasurer measurer, float maxWidth = float.PositiveInfinity)
    {
        var l = new List<string>();
        var w = new List<float>();
        TextLayout.Break(text, fontSize, bold, maxWidth, measurer, l, w);
        float width = w.Count == 0 ? 0 : w.Max();
        return new Vector2(width, BlockHeight(l.Count, fontSize));
    }

    private float BlockHeight(int count, float size) => count == 0 ? 0 : size + (count - 1) * size * lineSpacing;

    protected override void Populate(UIDrawContext context)
    {
        if (string.IsNullOrEmpty(text))
            return;
        var rect = context.PixelRect;
        float pxPerUnit = MathF.Abs(context.PixelScale.Y);
        float size = fontSize * pxPerUnit;
        if (size < 1f)
            return;
        Layout(context.Measurer, size, rect.Width, rect.Height, MathF.Max(1f, minFontSize * pxPerUnit));
        size = cachedSize;

        float blockHeight = BlockHeight(lines.Count, size);
        int column = (int)alignment % 3;
        int row = (int)alignment / 3;
        float top = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - blockHeight) * 0.5f,
            _ => rect.YMax - blockHeight,
        };
        var color = DrawColor;
        float outline = outlineWidth * pxPerUnit;
        var shadow = shadowOffset * new Vector2(context.PixelScale.X, pxPerUnit);
        for (int i = 0; i < lines.Count; i++)
        {
            if (lines[i].Length == 0)
                continue;
            float w = widths[i];
            float x = column switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - w) * 0.5f,
                _ => rect.XMax - w,
            };
            float y = top + i * size * lineSpacing;
            var cmd = context.Command(UIDrawKind.Text, new Rect(x, y, w, size), color);
            cmd.Text = lines[i];
            cmd.FontSize = size;
            cmd.Bold = bold;
            if (outline > 0f && outlineColor.A > 0f)
            {
                cmd.OutlineWidth = outline;
                cmd.OutlineColor = outlineColor with { A = outlineColor.A * color.A * context.Alpha };
            }
            if (shadow != Vector2.Zero && shadowColor.A > 0f)
            {
                // The offset is in y-up units: (3, -3) falls down and to the right on screen.
                cmd.ShadowOffset = new Vector2(shadow.X, -shadow.Y);
                cmd.ShadowColor = shadowColor with { A = shadowColor.A * color.A * context.Alpha };
            }
            context.Add(cmd);
        }
    }

    private void Layout(ITextMeasurer measurer, float size, float width, float height, float minSize)
    {
        var key = (text, size, width, height, bold, wrap, bestFit, minSize, lineSpacing, maxLines, ellipsis, (ITextMeasurer?)measurer);
        if (key == cacheKey && lines.Count > 0)
            return;
        cacheKey = key;
        float maxWidth = wrap ? width : float.PositiveInfinity;
        while (true)
        {
            lines.Clear();
            widths.Clear();
            TextLayout.Break(text, size, bold, maxWidth, measurer, lines, widths);
            if (!bestFit || size <= minSize)
                break;
            float widest = 0;
            foreach (var w in widths)
                widest = MathF.Max(widest, w);
            bool fits = BlockHeight(lines.Count, size) <= height + 0.5f && widest <= width + 0.5f;
            if (fits)
                break;
            size = MathF.Max(minSize, size * 0.94f);
        }
        // Shrinking comes first; what still does not fit is cut short.
        if (maxLines > 0 || ellipsis)
            TextLayout.Shorten(text, size, bold, ellipsis ? width : float.PositiveInfinity, maxLines, measurer, lines, widths);
        cachedSize = size;
    }
}
