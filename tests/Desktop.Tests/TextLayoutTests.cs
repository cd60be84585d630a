/*
 * Checks line breaking, widths and glyph positions against a fake font with round advances, so
 * that the expected numbers can be worked out by hand. The layout tests call Layout first and then
 * read the lines, which hold a start and a length into the same string rather than text of their
 * own. The last test goes through the measurer, whose sizes must agree with that layout.
 */
using System.Numerics;
using Drawbridge.Desktop.Rendering;
using Drawbridge.Platform.Interface;

namespace Drawbridge.Desktop.Tests;

public class TextLayoutTests
{
    /// <summary>Every glyph 10 wide at size 10; 'W' is 20 wide.</summary>
    private sealed class EvenGlyphs(float spacing = 0f) : IGlyphMetrics
    {
        public int BaseSize => 10;
        /// <summary>
        /// The index is the codepoint itself, so Advance can test for 'W' and the glyph test can
        /// expect plain characters.
        /// </summary>
        public int GlyphIndex(int codepoint) => codepoint;
        public float Advance(int glyphIndex) => glyphIndex == 'W' ? 20f : 10f;
        public float Spacing(float size) => spacing;
    }

    private static string[] Lines(TextLayout layout, string text) =>
        [.. layout.Lines.Select(l => text.Substring(l.Start, l.Length))];

    [Theory]
    [InlineData("one two three", 0f, new[] { "one two three" })]
    [InlineData("one two three", 75f, new[] { "one two", "three" })]
    [InlineData("one two three", 30f, new[] { "one", "two", "three" })]
    [InlineData("a\nb  \n\nc", 0f, new[] { "a", "b", "", "c" })]
    [InlineData("unbreakable word", 50f, new[] { "unbreakable", "word" })]
    [InlineData("wrapped   spaces", 90f, new[] { "wrapped", "spaces" })]
    public void Lines_break_at_line_breaks_and_before_words_that_would_run_past_the_width(string text, float wrap, string[] expected)
    {
        var layout = new TextLayout(new EvenGlyphs());
        // A wrap of 0 sets no limit. At 75, "one two" takes 7 × 10 = 70 and fits, while adding "
        // three" would make 130.
        layout.Layout(text, 10f, bold: false, wrap);
        Assert.Equal(expected, Lines(layout, text));
    }

    [Fact]
    public void Widths_scale_with_the_size_and_leave_out_trailing_spaces()
    {
        var layout = new TextLayout(new EvenGlyphs());
        layout.Layout("Wa   ", 20f, bold: false, 0f);
        Assert.Equal(60f, layout.Lines[0].Width, 3); // (20 + 10) × 2
        Assert.Equal(60f, layout.Widest, 3);
        Assert.Equal(new Vector2(60f, 30f), layout.Extent(20f, 1.5f));
    }

    [Fact]
    public void Glyph_positions_follow_advances_and_spacing_and_skip_spaces()
    {
        var layout = new TextLayout(new EvenGlyphs(spacing: 2f));
        layout.Layout("aW b", 10f, bold: false, 0f);
        var pens = new List<(int Glyph, float X)>();
        layout.ForEachGlyph(layout.Lines[0], ref pens, static (ref List<(int, float)> p, int glyph, float x) => p.Add((glyph, x)));
        // The space is not reported but still moves the pen: 'W' ends at 12 + 20 + 2 = 34, and the
        // space adds 10 + 2, giving 46.
        Assert.Equal([('a', 0f), ('W', 12f), ('b', 46f)], pens);
        Assert.Equal(56f, layout.Lines[0].Width, 3); // 10 + 2 + 20 + 2 + 10 + 2 + 10
    }

    [Fact]
    public void The_measurer_reports_what_the_layout_draws_and_best_fit_uses_it()
    {
        var measurer = new FontTextMeasurer(new EvenGlyphs());
        Assert.Equal(Vector2.Zero, measurer.Measure("", 10f, "", false, 1f, 0f));
        // The wider line, "one two", gives 70, and two lines of height 10 give 20.
        Assert.Equal(new Vector2(70f, 20f), measurer.Measure("one two three", 10f, "", false, 1f, 75f));
        Vector2 bold = measurer.Measure("one", 10f, "", true, 1f, 0f);
        Assert.True(bold.X > 30f, $"bold text is {bold.X} wide");
    }
}
