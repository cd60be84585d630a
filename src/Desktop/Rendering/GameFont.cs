using System.Numerics;
using Raylib_cs;

namespace Drawbridge.Desktop.Rendering;

/// <summary>
/// The interface font: DejaVu Sans rendered from a signed distance field, so one atlas stays sharp
/// from small captions to full-screen titles; raylib's built-in pixel font where DejaVu Sans is
/// not installed.
/// </summary>
public sealed unsafe class GameFont : IGlyphMetrics, IDisposable
{
    public const int DefaultBaseSize = 48;

    private const string DistanceFieldFragment =
        """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float edge;
        out vec4 finalColor;
        void main()
        {
            float distance = texture(texture0, fragTexCoord).a;
            float width = max(length(vec2(dFdx(distance), dFdy(distance))) * 0.75, 0.001);
            float alpha = smoothstep(edge - width, edge + width, distance);
            finalColor = vec4(fragColor.rgb, fragColor.a * alpha) * colDiffuse;
        }
        """;

    /// <summary>Where the distance field's outline sits: 0.5 for regular text; lower draws fatter strokes.</summary>
    public const float RegularEdge = 0.5f;
    public const float BoldEdge = 0.43f;

    /// <summary>Extra room after each glyph of bold text, as a share of the size (its strokes are fatter).</summary>
    public const float BoldExtraAdvance = 0.025f;

    private readonly Font font;
    private readonly Shader? distanceShader;
    private readonly int edgeLocation = -1;
    private readonly bool ownsFont;
    private readonly int[] latinGlyphs = new int[256];
    private readonly Dictionary<int, int> otherGlyphs = new();
    private readonly int fallbackGlyph;
    private float currentEdge = float.NaN;

    private GameFont(Font font, Shader? distanceShader, bool ownsFont, string source)
    {
        this.font = font;
        this.distanceShader = distanceShader;
        this.ownsFont = ownsFont;
        Source = source;
        if (distanceShader is { } shader) edgeLocation = Raylib.GetShaderLocation(shader, "edge");

        Array.Fill(latinGlyphs, -1);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            int codepoint = font.Glyphs[i].Value;
            if ((uint)codepoint < 256u) latinGlyphs[codepoint] = i;
            else otherGlyphs.TryAdd(codepoint, i);
        }
        fallbackGlyph = latinGlyphs['?'] >= 0 ? latinGlyphs['?'] : 0;
    }

    /// <summary>The font file, or "built-in".</summary>
    public string Source { get; }

    /// <summary>True when the real font is loaded and scales cleanly.</summary>
    public bool IsScalable => distanceShader is not null;

    public Font Font => font;

    /// <summary>Loads DejaVu Sans, or falls back to the built-in font (saying so once in the log).</summary>
    public static GameFont Load(int baseSize = DefaultBaseSize) => Load(Prepare(baseSize));

    public static GameFont Load(string? path, int baseSize = DefaultBaseSize) => Load(Prepare(path, baseSize));

    /// <summary>
    /// Starts building the glyphs on a worker thread: the distance fields take a good part of a
    /// second to compute, and need no window, so they are made while the window opens.
    /// </summary>
    public static FontPreparation Prepare(int baseSize = DefaultBaseSize) =>
        new(Task.Run(() => BuildGlyphs(FontLocator.FindDejaVuSans(), baseSize)));

    public static FontPreparation Prepare(string? path, int baseSize = DefaultBaseSize) =>
        new(Task.Run(() => BuildGlyphs(path, baseSize)));

    /// <summary>Finishes a prepared font on the window's thread: the atlas goes to the GPU.</summary>
    public static GameFont Load(FontPreparation preparation)
    {
        PreparedGlyphs? glyphs = preparation.Glyphs.GetAwaiter().GetResult();
        if (glyphs is not null)
        {
            var font = new Font
            {
                BaseSize = glyphs.BaseSize,
                GlyphCount = glyphs.Count,
                GlyphPadding = 0,
                Glyphs = (GlyphInfo*)glyphs.Glyphs,
                Recs = (Rectangle*)glyphs.Recs,
            };
            font.Texture = Raylib.LoadTextureFromImage(glyphs.Atlas);
            Raylib.UnloadImage(glyphs.Atlas);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            Shader shader = Raylib.LoadShaderFromMemory((string?)null, DistanceFieldFragment);
            if (Raylib.IsShaderValid(shader)) return new GameFont(font, shader, ownsFont: true, glyphs.Path);
            Raylib.UnloadFont(font);
            HostLog.Warning("the text shader did not compile; using the built-in font");
        }
        return new GameFont(Raylib.GetFontDefault(), null, ownsFont: false, "built-in");
    }

    /// <summary>The CPU half of loading: glyph distance fields packed into an atlas image.</summary>
    private static PreparedGlyphs? BuildGlyphs(string? path, int baseSize)
    {
        if (path is null)
        {
            HostLog.Warning("DejaVu Sans is not installed; using the built-in font");
            return null;
        }
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            HostLog.Warning($"the font {path} could not be read ({e.Message}); using the built-in font");
            return null;
        }
        int[] codepoints = Codepoints();
        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
            glyphs = Raylib.LoadFontData(bytes, data.Length, baseSize, points, codepoints.Length, FontType.Sdf);
        if (glyphs == null)
        {
            HostLog.Warning($"the font {path} could not be read; using the built-in font");
            return null;
        }
        Rectangle* recs;
        Image atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, baseSize, 0, 1);
        return new PreparedGlyphs(path, baseSize, codepoints.Length, (nint)glyphs, (nint)recs, atlas);
    }

    /// <summary>Latin letters with accents and the usual signs; anything else draws as '?'.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2605, 0x2665]);
        return [.. list];
    }

    /// <summary>The size the glyphs were made at; drawing at another size scales them.</summary>
    public int BaseSize => font.BaseSize;

    /// <summary>Room between two glyphs at <paramref name="size"/> pixels (the built-in font needs some).</summary>
    public float Spacing(float size) => IsScalable ? 0f : size / 10f;

    /// <summary>The glyph that draws <paramref name="codepoint"/>: its own, or '?' when the font lacks it.</summary>
    public int GlyphIndex(int codepoint)
    {
        if ((uint)codepoint < 256u)
        {
            int i = latinGlyphs[codepoint];
            return i >= 0 ? i : fallbackGlyph;
        }
        return otherGlyphs.TryGetValue(codepoint, out int index) ? index : fallbackGlyph;
    }

    /// <summary>How far a glyph moves the pen, at the base size.</summary>
    public float Advance(int glyphIndex)
    {
        GlyphInfo glyph = font.Glyphs[glyphIndex];
        return glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[glyphIndex].Width + glyph.OffsetX;
    }

    /// <summary>
    /// Starts a run of glyphs drawn with <see cref="DrawGlyph"/> (the distance-field shader, bold or
    /// regular); end it with <see cref="EndGlyphs"/>.
    /// </summary>
    public void BeginGlyphs(bool bold)
    {
        if (distanceShader is not { } shader) return;
        Raylib.BeginShaderMode(shader);
        float edge = bold ? BoldEdge : RegularEdge;
        if (edge != currentEdge)
        {
            Raylib.SetShaderValue(shader, edgeLocation, edge, ShaderUniformDataType.Float);
            currentEdge = edge;
        }
    }

    public void EndGlyphs()
    {
        if (distanceShader is not null) Raylib.EndShaderMode();
    }

    /// <summary>Draws one glyph with its pen position at <paramref name="pen"/>: the top of the line box at <paramref name="size"/> pixels.</summary>
    public void DrawGlyph(int glyphIndex, Vector2 pen, float size, Color color)
    {
        GlyphInfo glyph = font.Glyphs[glyphIndex];
        Rectangle rec = font.Recs[glyphIndex];
        float scale = size / font.BaseSize;
        float padding = font.GlyphPadding;
        var source = new Rectangle(rec.X - padding, rec.Y - padding, rec.Width + 2f * padding, rec.Height + 2f * padding);
        var target = new Rectangle(
            pen.X + (glyph.OffsetX - padding) * scale,
            pen.Y + (glyph.OffsetY - padding) * scale,
            source.Width * scale,
            source.Height * scale);
        Raylib.DrawTexturePro(font.Texture, source, target, Vector2.Zero, 0f, color);
    }

    /// <summary>Width and height of one line of <paramref name="text"/> at <paramref name="size"/> pixels.</summary>
    public Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(font, text, size, Spacing(size));

    /// <summary>Draws text with its top left at <paramref name="position"/> (screen units).</summary>
    public void Draw(string text, Vector2 position, float size, Color color)
    {
        BeginGlyphs(bold: false);
        Raylib.DrawTextEx(font, text, position, size, Spacing(size), color);
        EndGlyphs();
    }

    /// <summary>Draws text with a soft dark drop shadow under it, for text over the scene.</summary>
    public void DrawWithShadow(string text, Vector2 position, float size, Color color, float shadowAlpha = 0.55f)
    {
        var shadow = new Color(0, 0, 0, (int)(Math.Clamp(shadowAlpha, 0f, 1f) * color.A));
        float offset = float.Max(1f, size / 18f);
        BeginGlyphs(bold: false);
        Raylib.DrawTextEx(font, text, position + new Vector2(offset, offset), size, Spacing(size), shadow);
        Raylib.DrawTextEx(font, text, position, size, Spacing(size), color);
        EndGlyphs();
    }

    /// <summary>Draws text centred on <paramref name="centre"/>.</summary>
    public void DrawCentered(string text, Vector2 centre, float size, Color color, bool shadow = true)
    {
        Vector2 position = centre - Measure(text, size) / 2f;
        if (shadow) DrawWithShadow(text, position, size, color);
        else Draw(text, position, size, color);
    }

    public void Dispose()
    {
        if (distanceShader is { } shader) Raylib.UnloadShader(shader);
        if (ownsFont) Raylib.UnloadFont(font);
    }
}

/// <summary>A font being built on a worker thread; finish it with <see cref="GameFont.Load(FontPreparation)"/>.</summary>
public sealed class FontPreparation
{
    internal FontPreparation(Task<PreparedGlyphs?> glyphs) => Glyphs = glyphs;

    internal Task<PreparedGlyphs?> Glyphs { get; }
}

internal sealed record PreparedGlyphs(string Path, int BaseSize, int Count, nint Glyphs, nint Recs, Image Atlas);
