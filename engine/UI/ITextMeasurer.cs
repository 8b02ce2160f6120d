namespace Upright.Engine.UI;

/// <summary>Widths of text as the host's font draws it; sizes in window pixels.</summary>
public interface ITextMeasurer
{
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold);
}
