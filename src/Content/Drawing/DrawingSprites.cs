using System.Numerics;
using Drawbridge.Content.Art;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Rendering;
using static Drawbridge.Content.Art.Shapes;

namespace Drawbridge.Content.Drawing;

/// <summary>
/// The pictures of the card bar and the tutorial, painted in code: the selected card's golden face, the pointing hand,
/// its tapping frames and the panel's arrows.
/// </summary>
public static class DrawingSprites
{
    private static readonly Colour Outline = new(0.22f, 0.13f, 0.1f);

    /// <summary>
    /// The face of a selected card, to nine-slice: the plain face's shape in a warm gold, inside a bright rim, so that
    /// the chosen card glows among the others.
    /// </summary>
    public static Sprite SelectedCardFace(int radius = 28, int lip = 10)
    {
        int rim = 7;
        int width = radius * 2 + 8, height = radius * 2 + lip + 8;
        var p = new Painter(width, height);
        p.Fill((x, y) => RoundedRect(x, y, 1, 1 + lip, width - 1, height - 1, radius), Palette.GoldDark);
        p.Fill((x, y) => RoundedRect(x, y, 1, 1, width - 1, height - 1 - lip, radius), new Colour(1f, 0.86f, 0.3f));
        p.Fill((x, y) => RoundedRect(x, y, 1 + rim, 1 + rim, width - 1 - rim, height - 1 - lip - rim, radius - rim),
            (x, y) => Palette.Mix(new Colour(1f, 0.98f, 0.86f), new Colour(1f, 0.9f, 0.62f), y / height));
        p.Fill((x, y) => RoundedRect(x, y, 6 + rim, 4 + rim, width - 6 - rim, radius * 0.8f + rim, radius * 0.5f), new Colour(1f, 1f, 1f, 0.45f));
        return new Sprite("Selected Card Face", p.ToTexture("Selected Card Face"), border: new SpriteBorder(radius + 2, radius + lip + 2, radius + 2, radius + 2));
    }

    /// <summary>A white gloved hand pointing up with its index finger, its fingertip at the picture's top middle.</summary>
    public static Sprite Hand(int size = 128) => new("Hand", PaintHand(size, pressed: false, "Hand"), pivot: new Vector2(0.42f, 0.96f));

    /// <summary>The two frames of a tap: the hand raised, then pressed down with a ring where it touches.</summary>
    public static Sprite[] TapFrames(int size = 220)
    {
        var up = new Sprite("Tap Up", PaintTap(size, pressed: false), pivot: new Vector2(0.5f, 0.5f));
        var down = new Sprite("Tap Down", PaintTap(size, pressed: true), pivot: new Vector2(0.5f, 0.5f));
        return [up, down];
    }

    /// <summary>A rounded chevron pointing up (<paramref name="up"/>) or down, white, to tint.</summary>
    public static Sprite Chevron(bool up, int size = 64)
    {
        var p = new Painter(size, size);
        float s = size / 64f;
        Vector2 a = new(14 * s, (up ? 40 : 24) * s), b = new(32 * s, (up ? 22 : 42) * s), c = new(50 * s, (up ? 40 : 24) * s);
        p.Fill((x, y) => float.Min(Segment(x, y, a, b, 10 * s), Segment(x, y, b, c, 10 * s)), Colour.White);
        return new Sprite(up ? "Chevron Up" : "Chevron Down", p.ToTexture(up ? "Chevron Up" : "Chevron Down"));
    }

    private static Texture2D PaintTap(int size, bool pressed)
    {
        var p = new Painter(size, size);
        float c = size * 0.5f;
        if (pressed)
        {
            p.Fill((x, y) => float.Abs(Circle(x, y, c, c, size * 0.2f)) - size * 0.025f, new Colour(1f, 1f, 1f, 0.85f));
            p.Fill((x, y) => float.Abs(Circle(x, y, c, c, size * 0.3f)) - size * 0.015f, new Colour(1f, 1f, 1f, 0.45f));
        }
        // The hand's fingertip sits on the middle of the picture: on the card's centre.
        PaintHandInto(p, size * 0.62f, new Vector2(c, c + (pressed ? 0f : size * 0.06f)));
        return p.ToTexture(pressed ? "Tap Down" : "Tap Up");
    }

    private static Texture2D PaintHand(int size, bool pressed, string name)
    {
        var p = PaintHandInto(new Painter(size, size), size, new Vector2(size * 0.42f, size * 0.04f + (pressed ? 4 : 0)));
        return p.ToTexture(name);
    }

    /// <summary>
    /// Paints the hand <paramref name="scale"/> pixels tall with its fingertip at <paramref name="tip"/> (pixels from the
    /// top-left): a rounded palm, the index finger up, three curled fingers and a thumb, in a dark outline.
    /// </summary>
    private static Painter PaintHandInto(Painter p, float scale, Vector2 tip)
    {
        float s = scale / 128f;
        Vector2 P(float x, float y) => tip + new Vector2((x - 54) * s, (y - 6) * s);
        var finger = (P(54, 20), P(54, 70));
        Vector2[] knuckles = [P(70, 66), P(84, 70), P(96, 76)];
        var thumb = (P(38, 86), P(26, 66));
        float Palm(float x, float y) => RoundedRect(x, y, P(40, 62).X, P(40, 62).Y, P(104, 120).X, P(104, 120).Y, 18 * s);
        float Hand(float x, float y)
        {
            float d = SmoothUnion(Palm(x, y), Segment(x, y, finger.Item1, finger.Item2, 22 * s), 4 * s);
            foreach (var k in knuckles) d = SmoothUnion(d, Circle(x, y, k.X, k.Y + 4 * s, 11 * s), 3 * s);
            return SmoothUnion(d, Segment(x, y, thumb.Item1, thumb.Item2, 20 * s), 5 * s);
        }
        p.Fill((x, y) => Hand(x, y) - 5f * s, Outline);
        p.Fill(Hand, (x, y) => Palette.Mix(Colour.White, new Colour(0.86f, 0.88f, 0.94f), Math.Clamp((x - P(40, 0).X) / (64 * s), 0f, 1f)));
        // A cuff and the creases between the curled fingers.
        p.Fill((x, y) => RoundedRect(x, y, P(42, 108).X, P(42, 108).Y, P(102, 126).X, P(102, 126).Y, 6 * s), new Colour(0.33f, 0.6f, 1f));
        p.Fill((x, y) => float.Min(Segment(x, y, P(77, 74), P(77, 86), 3 * s), Segment(x, y, P(90, 78), P(90, 90), 3 * s)), new Colour(0.55f, 0.55f, 0.62f));
        p.Fill((x, y) => Segment(x, y, P(54, 30), P(54, 36), 3 * s), new Colour(0.75f, 0.76f, 0.82f));
        return p;
    }
}
