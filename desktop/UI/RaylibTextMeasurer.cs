using Raylib_cs;
using Upright.Engine.UI;

namespace Upright.Desktop.UI;

/// <summary>Text widths from the fonts the UI renderer draws with.</summary>
public sealed class RaylibTextMeasurer(RaylibFontCache fonts) : ITextMeasurer
{
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        if (text.IsEmpty)
            return 0f;
        var (font, size) = fonts.Get(bold, fontSize);
        float width = Raylib.MeasureTextEx(font, text.ToString(), size, 0f).X;
        // A stand-in font is measured at its own size and scaled to the asked one.
        return size == 0 ? 0 : width * (fontSize / size);
    }
}
