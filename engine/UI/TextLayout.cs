namespace Upright.Engine.UI;

/// <summary>Line breaking: newlines always break; with a width, lines also break between words, and inside a word that alone is too wide.</summary>
public static class TextLayout
{
    /// <summary>Appends the lines of <paramref name="text"/> and their widths.</summary>
    public static void Break(string text, float fontSize, bool bold, float maxWidth, ITextMeasurer measurer, List<string> lines, List<float> widths)
    {
        int paragraphStart = 0;
        while (true)
        {
            int nl = text.IndexOf('\n', paragraphStart);
            int end = nl < 0 ? text.Length : nl;
            var paragraph = text.AsSpan(paragraphStart, end - paragraphStart).TrimEnd('\r');
            if (float.IsInfinity(maxWidth) || maxWidth <= 0)
                AddLine(paragraph, fontSize, bold, measurer, lines, widths);
            else
                Wrap(paragraph, fontSize, bold, maxWidth, measurer, lines, widths);
            if (nl < 0)
                break;
            paragraphStart = nl + 1;
        }
    }

    private static void Wrap(ReadOnlySpan<char> paragraph, float fontSize, bool bold, float maxWidth, ITextMeasurer measurer, List<string> lines, List<float> widths)
    {
        if (paragraph.IsEmpty)
        {
            AddLine(paragraph, fontSize, bold, measurer, lines, widths);
            return;
        }
        int lineStart = 0;
        while (lineStart < paragraph.Length)
        {
            // Take words while they fit; the first word of a line always goes in (split if needed).
            int lastFit = -1;
            int i = lineStart;
            while (i <= paragraph.Length)
            {
                int wordEnd = i;
                while (wordEnd < paragraph.Length && paragraph[wordEnd] != ' ')
                    wordEnd++;
                var candidate = paragraph[lineStart..wordEnd];
                if (measurer.MeasureWidth(candidate, fontSize, bold) <= maxWidth + 0.01f)
                {
                    lastFit = wordEnd;
                    if (wordEnd >= paragraph.Length)
                        break;
                    i = wordEnd + 1;
                    continue;
                }
                break;
            }
            if (lastFit < 0)
            {
                // One word wider than the line: cut it where it stops fitting.
                int cut = lineStart + 1;
                while (cut < paragraph.Length && paragraph[cut] != ' ' &&
                       measurer.MeasureWidth(paragraph[lineStart..(cut + 1)], fontSize, bold) <= maxWidth + 0.01f)
                    cut++;
                AddLine(paragraph[lineStart..cut], fontSize, bold, measurer, lines, widths);
                lineStart = cut;
            }
            else
            {
                AddLine(paragraph[lineStart..lastFit], fontSize, bold, measurer, lines, widths);
                lineStart = lastFit;
            }
            while (lineStart < paragraph.Length && paragraph[lineStart] == ' ')
                lineStart++;
        }
    }

    private static void AddLine(ReadOnlySpan<char> line, float fontSize, bool bold, ITextMeasurer measurer, List<string> lines, List<float> widths)
    {
        var trimmed = line.TrimEnd(' ');
        lines.Add(trimmed.ToString());
        widths.Add(measurer.MeasureWidth(trimmed, fontSize, bold));
    }
}
