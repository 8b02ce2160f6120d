namespace Upright.Engine.UI;

/// <summary>
/// Widths close to those of a common sans-serif face, by character class; used where no
/// font is loaded (tests, tools, headless runs) so that wrapping behaves the same way.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        float em = 0f;
        foreach (var ch in text)
            em += Advance(ch);
        return em * fontSize * (bold ? 1.08f : 1f);
    }

    /// <summary>Advance of one character in ems.</summary>
    public static float Advance(char ch) => ch switch
    {
        ' ' => 0.32f,
        'i' or 'j' or 'l' or '!' or '|' or '\'' or '.' or ',' or ':' or ';' => 0.28f,
        'f' or 't' or 'r' or 'I' or '(' or ')' or '[' or ']' or '-' => 0.39f,
        'm' or 'w' => 0.9f,
        'M' or 'W' => 0.95f,
        >= '0' and <= '9' => 0.64f,
        >= 'A' and <= 'Z' => 0.7f,
        >= 'a' and <= 'z' => 0.6f,
        '%' => 0.95f,
        _ => 0.62f,
    };
}
