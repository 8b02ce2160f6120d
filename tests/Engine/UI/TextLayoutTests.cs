/*
 * Checks how text is broken into lines, aligned, shrunk and cut, and how its style reaches the
 * draw list. One test calls TextLayout.Break directly; the others put a UIText in a UITestScene,
 * run a frame and read the text commands from the draw list. Tests whose result depends on text
 * width install MonoMeasurer first, which makes widths simple products of length and font size. On
 * a 1080 × 1920 window a canvas unit is one pixel.
 */
using System.Numerics;
using Upright.Engine.UI;
using Xunit;

namespace Upright.Tests.Engine.UI;

public class TextLayoutTests
{
    /// <summary>Every character one em wide, so widths are easy to reason about.</summary>
    private sealed class MonoMeasurer : ITextMeasurer
    {
        /// <summary>
        /// Bold is ignored, so the width depends on length and size alone: "Hello" at 40 is 5 × 40
        /// = 200.
        /// </summary>
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) => text.Length * fontSize;
    }

    /// <summary>
    /// With a font size of 1 the width is a number of characters. At 7, "one two" just fits and
    /// "three" moves down; at 4, the ten-letter word is cut into 4, 4 and 2. Spaces at a break are
    /// dropped, a blank line is kept, and empty text still gives one empty line.
    /// </summary>
    [Theory]
    [InlineData("one two three", 7f, new[] { "one two", "three" })]
    [InlineData("one two three", 100f, new[] { "one two three" })]
    [InlineData("abcdefghij", 4f, new[] { "abcd", "efgh", "ij" })]
    [InlineData("a\n\nb", 100f, new[] { "a", "", "b" })]
    [InlineData("wide  gap", 5f, new[] { "wide", "gap" })]
    [InlineData("", 10f, new[] { "" })]
    public void Lines_break_between_words_and_inside_words_too_wide(string text, float width, string[] expected)
    {
        var lines = new List<string>();
        var widths = new List<float>();
        TextLayout.Break(text, 1f, false, width, new MonoMeasurer(), lines, widths);
        Assert.Equal(expected, lines);
        Assert.All(widths, w => Assert.True(w <= width));
    }

    /// <summary>
    /// The offsets are the room left over: 800 − 200 = 600 across and 600 − 100 = 500 down for the
    /// lower right, and half of each, 300 and 250, for the centre.
    /// </summary>
    [Theory]
    [InlineData(TextAlignment.UpperLeft, 0f, 0f)]
    [InlineData(TextAlignment.MiddleCenter, 300f, 250f)]
    [InlineData(TextAlignment.LowerRight, 600f, 500f)]
    public void Alignment_places_the_block_in_its_rectangle(TextAlignment alignment, float x, float y)
    {
        var s = new UITestScene(1080, 1920);
        s.System.TextMeasurer = new MonoMeasurer();
        // 800 × 600 at the centre: pixels 140..940 × 660..1260; "Hello" is 200 wide and 100 high.
        var text = s.Add<UIText>("Label", size: new Vector2(800, 600));
        text.text = "Hello";
        text.fontSize = 40;
        text.lineSpacing = 1.5f;
        text.alignment = alignment;
        // Replaces the text set above, so the frame lays out two lines. Both words have five
        // letters and so the same left edge.
        text.text = "Hello\nworld";
        s.Frame();
        // Each line is a command of its own; the first one's corner is the top left of the block.
        var first = s.System.DrawList.OfKind(UIDrawKind.Text).First();
        Assert.Equal(140 + x, first.Rect.X, 2);
        Assert.Equal(660 + y, first.Rect.Y, 2);
        Assert.Equal(new[] { "Hello", "world" }, s.System.DrawList.Texts);
    }

    [Fact]
    public void Best_fit_shrinks_the_font_until_the_text_fits()
    {
        var s = new UITestScene(1080, 1920);
        s.System.TextMeasurer = new MonoMeasurer();
        var text = s.Add<UIText>("Label", size: new Vector2(400, 100));
        text.text = "ABCDEFGHIJ";
        text.fontSize = 80;
        text.wrap = false;
        text.bestFit = true;
        text.minFontSize = 10;
        s.Frame();
        var cmd = s.System.DrawList.OfKind(UIDrawKind.Text).Single();
        // Ten characters in 400 pixels allow at most 40 each. The lower bound lets the search stop
        // a little short of that, but not shrink needlessly.
        Assert.InRange(cmd.FontSize, 36f, 40f);
    }

    // At one pixel a unit, with every character 20 wide: 10 characters fit the 200-wide label.
    [Theory]
    [InlineData("Short one", false, 0, true, new[] { "Short one" })]
    [InlineData("A title far too long", false, 0, true, new[] { "A title..." })]
    [InlineData("A title far too long", false, 0, false, new[] { "A title far too long" })]
    [InlineData("one two three four five six", true, 2, true, new[] { "one two", "three f..." })]
    [InlineData("one two three four", true, 2, true, new[] { "one two", "three four" })]
    [InlineData("one two\nthree four five six", true, 2, true, new[] { "one two", "three f..." })]
    [InlineData("Unbreakableword", false, 1, true, new[] { "Unbreak..." })]
    public void Text_cut_short_keeps_its_lines_and_ends_the_last_in_an_ellipsis(string content, bool wrap, int maxLines, bool ellipsis, string[] expected)
    {
        // The three dots count towards the ten characters, so a cut line keeps seven of its own:
        // "A title" + "...". "three four" is exactly ten and stays whole. With wrapping off, a
        // line limit of 0 still lets a single line be cut, and with ellipsis off the text runs on
        // past the label.
        var s = new UITestScene(1080, 1920);
        s.System.TextMeasurer = new MonoMeasurer();
        var text = s.Add<UIText>("Label", size: new Vector2(200, 200));
        text.text = content.Replace("\\n", "\n");
        text.fontSize = 20;
        text.wrap = wrap;
        text.maxLines = maxLines;
        text.ellipsis = ellipsis;
        s.Frame();
        Assert.Equal(expected, s.System.DrawList.Texts);
        // The width is checked only with the ellipsis on, since the uncut title is 20 × 20 = 400
        // wide; the extra 0.01 allows for rounding.
        Assert.All(s.System.DrawList.OfKind(UIDrawKind.Text), c => Assert.True(!ellipsis || c.Rect.Width <= 200.01f));
    }

    [Fact]
    public void A_title_shrinks_first_and_is_cut_only_below_its_smallest_size()
    {
        var s = new UITestScene(1080, 1920);
        s.System.TextMeasurer = new MonoMeasurer();
        var text = s.Add<UIText>("Label", size: new Vector2(200, 40));
        text.text = "Twelve chars";
        text.fontSize = 20;
        text.wrap = false;
        text.bestFit = true;
        text.minFontSize = 15;
        text.ellipsis = true;
        s.Frame();
        var cmd = s.System.DrawList.OfKind(UIDrawKind.Text).Single();
        // 12 characters fit at 16.6 or less: shrunk, not cut.
        Assert.Equal("Twelve chars", cmd.Text);
        // The upper bound is 200 / 12, about 16.67; at the full size of 20 the title would need
        // 240.
        Assert.InRange(cmd.FontSize, 15f, 16.67f);

        // Twenty characters would need size 10, below the minimum of 15. The size therefore stops
        // at 15, where 13 characters fit, and the rest is cut.
        text.text = "Twenty characters!!!";
        s.Frame();
        cmd = s.System.DrawList.OfKind(UIDrawKind.Text).Single();
        Assert.Equal(15f, cmd.FontSize, 3);
        Assert.EndsWith("...", cmd.Text);
        Assert.True(cmd.Rect.Width <= 200.01f);
    }

    [Fact]
    public void Outline_and_shadow_are_carried_in_pixels()
    {
        var s = new UITestScene(540, 960);
        var text = s.Add<UIText>("Label", size: new Vector2(400, 100));
        text.text = "Gems";
        text.outlineWidth = 4;
        text.shadowOffset = new Vector2(6, -6);
        s.Frame();
        var cmd = s.System.DrawList.OfKind(UIDrawKind.Text).Single();
        // This window has half a pixel per unit, so lengths halve on the way to the command: an
        // outline of 4 becomes 2.
        Assert.Equal(24f, cmd.FontSize);
        Assert.Equal(2f, cmd.OutlineWidth);
        // The vertical part changes sign as well as halving, because canvas units run up and
        // pixels run down: −6 becomes 3.
        Assert.Equal(new Vector2(3, 3), cmd.ShadowOffset);
    }

    [Fact]
    public void Canvas_group_alpha_fades_text_and_images()
    {
        var s = new UITestScene();
        var panel = s.Add("Panel");
        panel.GameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        panel.GameObject.AddComponent<UIImage>().color = new Upright.Engine.Core.Color(1, 0, 0, 0.8f);
        var label = s.Add<UIText>("Label", panel);
        label.text = "Hi";
        s.Frame();
        // The image's own alpha multiplies with that of the group on the same object: 0.8 × 0.5 =
        // 0.4. The child label is opaque itself, so it shows the group's 0.5.
        Assert.Equal(0.4f, s.System.DrawList.OfKind(UIDrawKind.Rect).Single().Color.A, 4);
        Assert.Equal(0.5f, s.System.DrawList.OfKind(UIDrawKind.Text).Single().Color.A, 4);
    }
}
