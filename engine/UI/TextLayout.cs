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

    /// <summary>The ending added to text cut short.</summary>
    public const string Ellipsis = "...";

    /// <summary>
    /// Keeps at most <paramref name="maxLines"/> lines; the last one kept takes the rest of the
    /// text and, like any line wider than <paramref name="maxWidth"/>, is cut with an ellipsis.
    /// Lines are rebuilt from <paramref name="text"/>, so the words cut off are the last ones.
    /// </summary>
    public static void Shorten(string text, float fontSize, bool bold, float maxWidth, int maxLines, ITextMeasurer measurer, List<string> lines, List<float> widths)
    {
        if (maxLines > 0 && lines.Count > maxLines)
        {
            // The words after the kept lines run on into the last kept line.
            int consumed = 0;
            for (int i = 0; i < maxLines - 1; i++)
                consumed = Skip(text, consumed, lines[i]);
            string rest = text[consumed..].Replace('\n', ' ').Trim();
            lines.RemoveRange(maxLines - 1, lines.Count - maxLines + 1);
            widths.RemoveRange(maxLines - 1, widths.Count - maxLines + 1);
            lines.Add(rest);
            widths.Add(measurer.MeasureWidth(rest, fontSize, bold));
        }
        if (float.IsInfinity(maxWidth) || maxWidth <= 0)
            return;
        for (int i = 0; i < lines.Count; i++)
        {
            if (widths[i] <= maxWidth + 0.01f)
                continue;
            lines[i] = Cut(lines[i], fontSize, bold, maxWidth, measurer);
            widths[i] = measurer.MeasureWidth(lines[i], fontSize, bold);
        }
    }

    /// <summary><paramref name="line"/> cut at the last place where it still fits with an ellipsis; empty when not even that fits.</summary>
    public static string Cut(string line, float fontSize, bool bold, float maxWidth, ITextMeasurer measurer)
    {
        if (measurer.MeasureWidth(line, fontSize, bold) <= maxWidth + 0.01f)
            return line;
        for (int n = line.Length - 1; n > 0; n--)
        {
            string cut = line[..n].TrimEnd() + Ellipsis;
            if (measurer.MeasureWidth(cut, fontSize, bold) <= maxWidth + 0.01f)
                return cut;
        }
        return "";
    }

    // Where the text goes on after a laid-out line (lines drop the spaces between them).
    private static int Skip(string text, int from, string line)
    {
        int at = text.IndexOf(line, from, StringComparison.Ordinal);
        int end = at < 0 ? from : at + line.Length;
        while (end < text.Length && (text[end] == ' ' || text[end] == '\n' || text[end] == '\r'))
            end++;
        return end;
    }

    private static void AddLine(ReadOnlySpan<char> line, float fontSize, bool bold, ITextMeasurer measurer, List<string> lines, List<float> widths)
    {
        var trimmed = line.TrimEnd(' ');
        lines.Add(trimmed.ToString());
        widths.Add(measurer.MeasureWidth(trimmed, fontSize, bold));
    }
}
