using System.Numerics;
using Drawbridge.Platform.Core;

namespace Drawbridge.Platform.Interface;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAlignment { TopLeft, Top, TopRight, Left, Centre, Right, BottomLeft, Bottom, BottomRight }

/// <summary>
/// Text on a canvas, drawn inside its rectangle: a font size in canvas units, a colour, an alignment, wrapping at
/// the rectangle's width (or running past it), and an optional best fit that picks the largest size between
/// <see cref="MinFontSize"/> and <see cref="MaxFontSize"/> at which the text fits. The host draws
/// <see cref="Text"/> at <see cref="ResolvedFontSize"/> × the draw item's pixels per unit.
/// </summary>
public sealed class TextLabel : InterfaceGraphic
{
    private string text = "";
    private float fontSize = 32f;
    private float minFontSize = 10f;
    private float maxFontSize = 64f;
    private float lineSpacing = 1f;
    [NotCopied] private float resolved = float.NaN;
    [NotCopied] private string? fittedText;
    [NotCopied] private Vector2 fittedSize;
    [NotCopied] private int fittedKey;

    public string Text
    {
        get => text;
        set => text = value ?? "";
    }

    /// <summary>Font size in canvas units (the height of a line before line spacing).</summary>
    public float FontSize
    {
        get => fontSize;
        set { if (float.IsFinite(value) && value > 0f) fontSize = value; }
    }

    /// <summary>The font's name; empty for the host's default font.</summary>
    public string FontName { get; set; } = "";

    public bool Bold { get; set; }

    public TextAlignment Alignment { get; set; } = TextAlignment.TopLeft;

    /// <summary>Lines break at the rectangle's width (true, the default), or run on past it.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Line height as a multiple of the font size, 1 unless set.</summary>
    public float LineSpacing
    {
        get => lineSpacing;
        set { if (float.IsFinite(value) && value > 0f) lineSpacing = value; }
    }

    /// <summary>Shrinks or grows the text to the largest size that fits its rectangle.</summary>
    public bool BestFit { get; set; }

    public float MinFontSize
    {
        get => minFontSize;
        set { if (float.IsFinite(value) && value > 0f) minFontSize = value; }
    }

    public float MaxFontSize
    {
        get => maxFontSize;
        set { if (float.IsFinite(value) && value > 0f) maxFontSize = value; }
    }

    /// <summary>The size the text is drawn at: <see cref="FontSize"/>, or the best fit worked out at the last layout.</summary>
    public float ResolvedFontSize
    {
        get
        {
            if (!BestFit) return fontSize;
            if (float.IsNaN(resolved)) Fit(Engine?.Interface.TextMeasurer ?? ApproximateTextMeasurer.Instance);
            return resolved;
        }
    }

    /// <summary>Works out the best-fit size again when the text, the rectangle or the settings changed.</summary>
    internal void Fit(ITextMeasurer measurer)
    {
        if (!BestFit) return;
        var size = RectTransform.Size;
        int key = HashCode.Combine(minFontSize, maxFontSize, lineSpacing, Wrap, FontName, Bold, measurer);
        if (ReferenceEquals(fittedText, text) && fittedSize == size && key == fittedKey && !float.IsNaN(resolved)) return;
        fittedText = text;
        fittedSize = size;
        fittedKey = key;

        float lo = float.Min(minFontSize, maxFontSize), hi = float.Max(minFontSize, maxFontSize);
        int a = (int)float.Ceiling(lo), b = (int)float.Floor(hi), best = a;
        if (b < a) { resolved = lo; return; }
        while (a <= b)
        {
            int mid = (a + b) / 2;
            var measured = measurer.Measure(text, mid, FontName, Bold, lineSpacing, Wrap ? size.X : 0f);
            if (measured.X <= size.X + 1e-3f && measured.Y <= size.Y + 1e-3f) { best = mid; a = mid + 1; }
            else b = mid - 1;
        }
        resolved = best;
    }
}

/// <summary>Measures text for best fit. The desktop host sets one with its real font metrics (<see cref="InterfaceSystem.TextMeasurer"/>).</summary>
public interface ITextMeasurer
{
    /// <summary>
    /// The width and height (canvas units) of <paramref name="text"/> at <paramref name="fontSize"/>, with lines broken
    /// at <paramref name="wrapWidth"/> (0 or less: only at line breaks in the text).
    /// </summary>
    Vector2 Measure(string text, float fontSize, string fontName, bool bold, float lineSpacing, float wrapWidth);
}

/// <summary>A measurer without a font: each character is 0.55 of the font size wide, each line the font size × spacing high; words wrap whole.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public const float CharacterWidth = 0.55f;

    public Vector2 Measure(string text, float fontSize, string fontName, bool bold, float lineSpacing, float wrapWidth)
    {
        if (string.IsNullOrEmpty(text)) return Vector2.Zero;
        float advance = fontSize * CharacterWidth * (bold ? 1.08f : 1f);
        float widest = 0f, line = 0f;
        int lines = 1;
        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '\n')
            {
                widest = float.Max(widest, line);
                line = 0f;
                lines++;
                i++;
                continue;
            }
            // One word (or one run of spaces) at a time.
            int j = i;
            bool space = char.IsWhiteSpace(ch);
            while (j < text.Length && text[j] != '\n' && char.IsWhiteSpace(text[j]) == space) j++;
            float word = (j - i) * advance;
            if (!space && wrapWidth > 0f && line > 0f && line + word > wrapWidth + 1e-3f)
            {
                widest = float.Max(widest, line);
                line = 0f;
                lines++;
            }
            if (!(space && line == 0f && lines > 1)) line += word;
            i = j;
        }
        widest = float.Max(widest, line);
        return new Vector2(widest, lines * fontSize * lineSpacing);
    }
}
