using System.Numerics;
using Drawbridge.Platform.Interface;

namespace Drawbridge.Desktop.Rendering;

/// <summary>One laid-out line: the characters it shows (trailing spaces left out) and its width.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>Glyph widths as a layout needs them; <see cref="GameFont"/> gives the real ones.</summary>
public interface IGlyphMetrics
{
    int BaseSize { get; }
    int GlyphIndex(int codepoint);
    float Advance(int glyphIndex);
    float Spacing(float size);
}

/// <summary>
/// Breaks text into lines the way the interface draws it: at line breaks, and, when a width is given,
/// before a word that would run past it (a word longer than the whole width stays whole). Lines
/// are one size high, spaced by the line spacing. The same layout measures text for best fit and
/// places it on the screen, so what fits is what shows. One instance reuses its line list: laying
/// text out allocates nothing once the list has grown.
/// </summary>
public sealed class TextLayout
{
    private readonly IGlyphMetrics metrics;
    private readonly List<TextLine> lines = [];
    private float scale, spacing, boldExtra;
    private string text = "";

    public TextLayout(IGlyphMetrics metrics) => this.metrics = metrics;

    public IReadOnlyList<TextLine> Lines => lines;

    /// <summary>The widest line of the last layout.</summary>
    public float Widest { get; private set; }

    /// <summary>Lays out <paramref name="value"/> at <paramref name="size"/>, wrapping at <paramref name="wrapWidth"/> (0 or less: no wrapping).</summary>
    public void Layout(string value, float size, bool bold, float wrapWidth)
    {
        text = value ?? "";
        lines.Clear();
        Widest = 0f;
        scale = size / Math.Max(1, metrics.BaseSize);
        spacing = metrics.Spacing(size);
        boldExtra = bold ? size * GameFont.BoldExtraAdvance : 0f;
        float gap = spacing + boldExtra;

        int n = text.Length;
        int lineStart = 0, contentEnd = 0;
        float lineWidth = 0f, contentWidth = 0f;
        bool lineHasGlyphs = false, wrapped = false;
        int i = 0;
        while (i < n)
        {
            char c = text[i];
            if (c == '\n')
            {
                AddLine(lineStart, contentEnd, contentWidth);
                lineStart = contentEnd = i + 1;
                lineWidth = contentWidth = 0f;
                lineHasGlyphs = wrapped = false;
                i++;
                continue;
            }
            bool space = IsSpace(c);
            int j = i;
            while (j < n && text[j] != '\n' && IsSpace(text[j]) == space) j++;

            if (space && !lineHasGlyphs && wrapped)
            {
                // The spaces where a line was wrapped do not start the next one.
                lineStart = contentEnd = j;
                i = j;
                continue;
            }

            float run = RunWidth(i, j);
            if (!space && wrapWidth > 0f && contentEnd > lineStart && lineWidth + gap + run > wrapWidth + 1e-3f)
            {
                AddLine(lineStart, contentEnd, contentWidth);
                lineStart = contentEnd = i;
                lineWidth = contentWidth = 0f;
                lineHasGlyphs = false;
                wrapped = true;
            }
            lineWidth += (lineHasGlyphs ? gap : 0f) + run;
            lineHasGlyphs = true;
            if (!space)
            {
                contentEnd = j;
                contentWidth = lineWidth;
            }
            i = j;
        }
        AddLine(lineStart, Math.Max(lineStart, contentEnd), contentWidth);
    }

    /// <summary>Width and height of the last layout with lines <paramref name="size"/> × <paramref name="lineSpacing"/> apart.</summary>
    public Vector2 Extent(float size, float lineSpacing) =>
        text.Length == 0 ? Vector2.Zero : new Vector2(Widest, lines.Count * size * lineSpacing);

    /// <summary>Calls <paramref name="glyph"/> for every glyph of a line of the last layout with its pen offset from the line's start.</summary>
    public void ForEachGlyph<TState>(in TextLine line, ref TState state, GlyphVisitor<TState> glyph)
    {
        float gap = spacing + boldExtra;
        float x = 0f;
        int end = line.Start + line.Length;
        for (int k = line.Start; k < end; k++)
        {
            int index = metrics.GlyphIndex(text[k]);
            if (!IsSpace(text[k])) glyph(ref state, index, x);
            x += metrics.Advance(index) * scale + gap;
        }
    }

    public delegate void GlyphVisitor<TState>(ref TState state, int glyphIndex, float penX);

    private float RunWidth(int start, int end)
    {
        float width = 0f;
        for (int k = start; k < end; k++) width += metrics.Advance(metrics.GlyphIndex(text[k])) * scale;
        return width + (end - start - 1) * (spacing + boldExtra);
    }

    private void AddLine(int start, int end, float width)
    {
        lines.Add(new TextLine(start, end - start, width));
        if (width > Widest) Widest = width;
    }

    private static bool IsSpace(char c) => c is ' ' or '\t' or '\r';
}

/// <summary>The interface's text measurer with the real font's metrics, in canvas units.</summary>
public sealed class FontTextMeasurer : ITextMeasurer
{
    private readonly TextLayout layout;

    public FontTextMeasurer(IGlyphMetrics metrics) => layout = new TextLayout(metrics);

    public Vector2 Measure(string text, float fontSize, string fontName, bool bold, float lineSpacing, float wrapWidth)
    {
        layout.Layout(text, fontSize, bold, wrapWidth);
        return layout.Extent(fontSize, lineSpacing);
    }
}
