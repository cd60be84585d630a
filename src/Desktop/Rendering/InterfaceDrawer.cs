using System.Numerics;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Rendering;
using Raylib_cs;
using Image = Drawbridge.Platform.Interface.Image;

namespace Drawbridge.Desktop.Rendering;

/// <summary>
/// Draws the engine's interface over the scene, in the draw list's order (back to front): images
/// as the triangles they build for themselves, with their sprite's picture; texts in the game font
/// at their size, alignment and wrapping; and the fade material's cover over the whole screen.
/// The engine's screen points count from the lower left; raylib's from the top left, so y turns over.
/// </summary>
public sealed class InterfaceDrawer
{
    /// <summary>The material shader of the full-screen cover, and its float property: 0 open, 1 covered.</summary>
    public const string FadeShader = "Fade";
    public const string FadeProgress = "_Progress";

    private readonly GpuAssets assets;
    private readonly GameFont font;
    private readonly TextLayout layout;
    private readonly DrawStats stats;
    private readonly List<InterfaceVertex> vertices = [];

    public InterfaceDrawer(GpuAssets assets, GameFont font, DrawStats? stats = null)
    {
        this.assets = assets;
        this.font = font;
        this.stats = stats ?? new DrawStats();
        layout = new TextLayout(font);
    }

    public void Draw(IReadOnlyList<InterfaceDrawItem> items, Vector2 screen)
    {
        if (items.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        stats.Flushed();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        for (int i = 0; i < items.Count; i++)
        {
            InterfaceDrawItem item = items[i];
            switch (item.Graphic)
            {
                case Image image when IsFade(image.MaterialForDrawing):
                    DrawCover(item.Colour, image.MaterialForDrawing.GetFloat(FadeProgress), screen);
                    break;
                case Image image:
                    DrawImage(image, item, screen.Y);
                    break;
                case TextLabel label:
                    DrawText(label, item, screen.Y);
                    break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        stats.Flushed();
        Rlgl.EnableBackfaceCulling();
    }

    public static bool IsFade(Drawbridge.Platform.Rendering.Material material) => string.Equals(material.Shader, FadeShader, StringComparison.OrdinalIgnoreCase);

    /// <summary>How opaque the cover is: the image's alpha times the progress, 0 to 1.</summary>
    public static float CoverAlpha(Colour colour, float progress) =>
        Math.Clamp(colour.A, 0f, 1f) * (float.IsFinite(progress) ? Math.Clamp(progress, 0f, 1f) : 0f);

    private void DrawCover(Colour colour, float progress, Vector2 screen)
    {
        float alpha = CoverAlpha(colour, progress);
        if (alpha <= 0f) return;
        Raylib.DrawRectangleV(Vector2.Zero, screen, ToColor(colour with { A = alpha }));
        stats.AddQuads(Rlgl.GetTextureIdDefault(), 1);
    }

    private void DrawImage(Image image, in InterfaceDrawItem item, float screenHeight)
    {
        vertices.Clear();
        image.BuildGeometry(item, vertices);
        if (vertices.Count == 0) return;
        Raylib_cs.Texture2D texture = assets.Texture(image.ActiveSprite?.Texture);
        // Everything goes through raylib's batch as quads, the mode all of raylib's own drawing uses:
        // the batch starts a draw with the default texture whenever the mode changes. A triangle is
        // a quad with its last corner twice.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(texture.Id);
        for (int i = 0; i + 2 < vertices.Count; i += 3)
        {
            Corner(vertices[i], screenHeight);
            Corner(vertices[i + 1], screenHeight);
            Corner(vertices[i + 2], screenHeight);
            Corner(vertices[i + 2], screenHeight);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        stats.AddQuads(texture.Id, vertices.Count / 3);
    }

    private static void Corner(in InterfaceVertex v, float screenHeight)
    {
        var (r, g, b, a) = v.Colour.ToBytes();
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, screenHeight - v.Position.Y);
    }

    private struct GlyphPen
    {
        public GameFont Font;
        public Vector2 Origin;
        public float Size;
        public Color Color;
        public int Glyphs;
    }

    private void DrawText(TextLabel label, in InterfaceDrawItem item, float screenHeight)
    {
        string text = label.Text;
        float size = label.ResolvedFontSize * item.PixelsPerUnit;
        if (text.Length == 0 || !(size >= 1f) || item.Colour.A <= 0f) return;

        ScreenQuad quad = item.Quad;
        var topLeft = new Vector2(quad.TopLeft.X, screenHeight - quad.TopLeft.Y);
        var across = new Vector2(quad.TopRight.X - quad.TopLeft.X, quad.TopLeft.Y - quad.TopRight.Y);
        float width = across.Length(), height = quad.Height;
        if (width <= 0f) return;

        layout.Layout(text, size, label.Bold, label.Wrap ? width : 0f);
        float pitch = size * label.LineSpacing;
        float block = layout.Lines.Count * pitch;
        float top = VerticalShare(label.Alignment) * (height - block) + (pitch - size) * 0.5f;
        float share = HorizontalShare(label.Alignment);

        bool turned = float.Abs(across.Y) > 1e-3f;
        if (turned)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(topLeft.X, topLeft.Y, 0f);
            Rlgl.Rotatef(float.Atan2(across.Y, across.X) * (180f / float.Pi), 0f, 0f, 1f);
        }
        Vector2 origin = turned ? Vector2.Zero : topLeft;

        font.BeginGlyphs(label.Bold);
        var pen = new GlyphPen { Font = font, Size = size, Color = ToColor(item.Colour) };
        for (int k = 0; k < layout.Lines.Count; k++)
        {
            TextLine line = layout.Lines[k];
            pen.Origin = origin + new Vector2(share * (width - line.Width), top + k * pitch);
            layout.ForEachGlyph(line, ref pen, static (ref GlyphPen p, int glyph, float x) =>
            {
                p.Font.DrawGlyph(glyph, new Vector2(p.Origin.X + x, p.Origin.Y), p.Size, p.Color);
                p.Glyphs++;
            });
        }
        font.EndGlyphs();
        // The font's shader starts and ends with a flush of the batch: a label is a call of its own.
        stats.Flushed();
        stats.AddQuads(font.Font.Texture.Id, pen.Glyphs);
        stats.Flushed();
        if (turned) Rlgl.PopMatrix();
    }

    /// <summary>0 for text at the left, 0.5 centred, 1 at the right.</summary>
    public static float HorizontalShare(TextAlignment alignment) => alignment switch
    {
        TextAlignment.Top or TextAlignment.Centre or TextAlignment.Bottom => 0.5f,
        TextAlignment.TopRight or TextAlignment.Right or TextAlignment.BottomRight => 1f,
        _ => 0f,
    };

    /// <summary>0 for text at the top, 0.5 in the middle, 1 at the bottom.</summary>
    public static float VerticalShare(TextAlignment alignment) => alignment switch
    {
        TextAlignment.Left or TextAlignment.Centre or TextAlignment.Right => 0.5f,
        TextAlignment.BottomLeft or TextAlignment.Bottom or TextAlignment.BottomRight => 1f,
        _ => 0f,
    };

    public static Color ToColor(Colour colour)
    {
        var (r, g, b, a) = colour.ToBytes();
        return new Color(r, g, b, a);
    }
}
