using System.Numerics;
using Drawbridge.Content.Art;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Rendering;
using static Drawbridge.Content.Art.Shapes;

namespace Drawbridge.Content.Panels;

/// <summary>
/// The pictures of the end panels and the pause menu, painted side by side on worker threads from the moment this is
/// made: the nine-sliced panel and button faces, the round switch badges with their glyphs, the pause and play
/// buttons, stars, a broken heart, and the glyphs of the panels' buttons. Asking for one waits until it is painted.
/// </summary>
public sealed class PanelPictures
{
    private static readonly Colour Outline = new(0.22f, 0.13f, 0.1f);

    /// <summary>The switches' colours: green while on, slate grey while off.</summary>
    public static readonly Colour OnColour = new(0.3f, 0.74f, 0.36f);
    public static readonly Colour OffColour = new(0.5f, 0.52f, 0.6f);

    /// <summary>The pause button's blue.</summary>
    public static readonly Colour PauseColour = new(0.33f, 0.6f, 1f);

    private readonly Task<Sprite> panel, face, coin, soundOn, soundOff, vibrationOn, vibrationOff, pauseUp, pauseDown, star, dimStar, brokenHeart, next, retry, play;

    /// <summary>Starts the pictures, painted (or left blank) as <paramref name="pictures"/> says; painted unless given.</summary>
    public PanelPictures(PictureMaker? pictures = null)
    {
        var make = pictures ?? PictureMaker.Painted;
        panel = make.Start(() => ArtSprites.Panel(48));
        face = make.Start(() => ArtSprites.CardFace());
        coin = make.Start(() => ArtSprites.Coin(128));
        soundOn = make.Start(() => Badge("Sound On", OnColour, PaintSoundGlyph(on: true)));
        soundOff = make.Start(() => Badge("Sound Off", OffColour, PaintSoundGlyph(on: false)));
        vibrationOn = make.Start(() => Badge("Vibration On", OnColour, PaintVibrationGlyph(on: true)));
        vibrationOff = make.Start(() => Badge("Vibration Off", OffColour, PaintVibrationGlyph(on: false)));
        pauseUp = make.Start(() => Badge("Pause", PauseColour, PaintPauseGlyph));
        pauseDown = make.Start(() => Badge("Play", new Colour(1f, 0.62f, 0.2f), PaintPlayGlyph));
        star = make.Start(() => PaintStar(lit: true));
        dimStar = make.Start(() => PaintStar(lit: false));
        brokenHeart = make.Start(PaintBrokenHeart);
        next = make.Start(() => Glyph("Next Glyph", PaintNextGlyph));
        retry = make.Start(() => Glyph("Retry Glyph", PaintRetryGlyph));
        play = make.Start(() => Glyph("Play Glyph", PaintPlayGlyph));
    }

    /// <summary>A white rounded rectangle to nine-slice and tint.</summary>
    public Sprite Panel => Get(panel);

    /// <summary>A button face lit from above with a lip below, to nine-slice and tint.</summary>
    public Sprite Face => Get(face);

    public Sprite Coin => Get(coin);
    public Sprite SoundOn => Get(soundOn);
    public Sprite SoundOff => Get(soundOff);
    public Sprite VibrationOn => Get(vibrationOn);
    public Sprite VibrationOff => Get(vibrationOff);

    /// <summary>The pause button while the pause panel is closed (two bars) and while it is open (a play arrow).</summary>
    public Sprite PauseUp => Get(pauseUp);
    public Sprite PauseDown => Get(pauseDown);

    public Sprite Star => Get(star);
    public Sprite DimStar => Get(dimStar);
    public Sprite BrokenHeart => Get(brokenHeart);
    public Sprite NextGlyph => Get(next);
    public Sprite RetryGlyph => Get(retry);
    public Sprite PlayGlyph => Get(play);

    private static Sprite Get(Task<Sprite> task) => task.GetAwaiter().GetResult();

    // ---- painting; coordinates of a 128-pixel square from the top-left ----

    private const int Size = 128;

    /// <summary>A round badge in <paramref name="colour"/>, lit from above with a darker lip, and a white glyph with a soft shadow.</summary>
    private static Sprite Badge(string name, Colour colour, Func<float, float, float> glyph)
    {
        var p = new Painter(Size, Size);
        float c = Size * 0.5f, r = Size * 0.5f - 4f;
        p.Fill((x, y) => Circle(x, y, c, c + 3f, r), Palette.Shade(colour, 0.62f));
        p.Fill((x, y) => Circle(x, y, c, c - 1f, r - 1f), (x, y) => Palette.Mix(Palette.Shade(colour, 1.12f), colour, y / Size));
        p.Fill((x, y) => RoundedRect(x, y, c - r * 0.62f, 10f, c + r * 0.62f, 34f, 12f), new Colour(1f, 1f, 1f, 0.22f));
        p.Fill((x, y) => glyph(x, y - 3f), new Colour(0f, 0f, 0f, 0.25f));
        p.Fill(glyph, Colour.White);
        return new Sprite(name, p.ToTexture(name));
    }

    /// <summary>A white glyph alone, to sit on a button face.</summary>
    private static Sprite Glyph(string name, Func<float, float, float> glyph)
    {
        var p = new Painter(Size, Size);
        p.Fill(glyph, Colour.White);
        return new Sprite(name, p.ToTexture(name));
    }

    private static float PaintPauseGlyph(float x, float y) =>
        float.Min(RoundedRect(x, y, 38, 34, 56, 94, 6), RoundedRect(x, y, 72, 34, 90, 94, 6));

    private static float PaintPlayGlyph(float x, float y) => Polygon(x, y, [new(44, 32), new(96, 64), new(44, 96)]) - 5f;

    private static float PaintNextGlyph(float x, float y)
    {
        float bar = Segment(x, y, new Vector2(26, 64), new Vector2(86, 64), 18);
        float head = Polygon(x, y, [new(70, 34), new(104, 64), new(70, 94)]) - 4f;
        return float.Min(bar, head);
    }

    /// <summary>A circular arrow, most of a ring with a head at its end.</summary>
    private static float PaintRetryGlyph(float x, float y)
    {
        float ring = float.Abs(Circle(x, y, 64, 66, 32)) - 9f;
        float gap = Polygon(x, y, [new(64, 66), new(110, 10), new(128, 10), new(128, 50)]);
        float arc = float.Max(ring, -gap);
        float head = Polygon(x, y, [new(78, 20), new(108, 36), new(84, 58)]) - 3f;
        return float.Min(arc, head);
    }

    /// <summary>A speaker; while on, two sound waves, while off, a cross.</summary>
    private static Func<float, float, float> PaintSoundGlyph(bool on) => (x, y) =>
    {
        float body = RoundedRect(x, y, 26, 50, 44, 78, 3);
        float cone = Polygon(x, y, [new(40, 52), new(64, 32), new(64, 96), new(40, 76)]) - 2f;
        float speaker = float.Min(body, cone);
        if (on)
        {
            float right = 70f - x; // only the part right of the cone
            float wave1 = float.Max(float.Abs(Circle(x, y, 60, 64, 18)) - 4.5f, right);
            float wave2 = float.Max(float.Abs(Circle(x, y, 60, 64, 34)) - 4.5f, right + 4f);
            return float.Min(speaker, float.Min(wave1, wave2));
        }
        float cross = float.Min(Segment(x, y, new Vector2(76, 50), new Vector2(102, 78), 10), Segment(x, y, new Vector2(102, 50), new Vector2(76, 78), 10));
        return float.Min(speaker, cross);
    };

    /// <summary>A phone; while on, shaking lines at its sides, while off, a slash across it.</summary>
    private static Func<float, float, float> PaintVibrationGlyph(bool on) => (x, y) =>
    {
        float phone = float.Max(RoundedRect(x, y, 46, 26, 82, 102, 8), -RoundedRect(x, y, 53, 35, 75, 86, 3));
        float button = Circle(x, y, 64, 94, 3.5f);
        float shape = float.Min(phone, button);
        if (on)
        {
            foreach (float side in (float[])[-1f, 1f])
            {
                float cx = 64 + side * 30f, w = side * 6f;
                Vector2[] zig = [new(cx, 40), new(cx + w, 50), new(cx - w, 62), new(cx + w, 74), new(cx, 86)];
                for (int i = 0; i + 1 < zig.Length; i++) shape = float.Min(shape, Segment(x, y, zig[i], zig[i + 1], 6));
            }
            return shape;
        }
        float slash = Segment(x, y, new Vector2(30, 28), new Vector2(98, 100), 10);
        return float.Min(float.Max(shape, -(Segment(x, y, new Vector2(30, 28), new Vector2(98, 100), 22))), slash);
    };

    /// <summary>A plump five-pointed star, golden when earned, a dark socket when not.</summary>
    private static Sprite PaintStar(bool lit)
    {
        var p = new Painter(Size, Size);
        Vector2[] Points(float outer, float inner, float cy)
        {
            var points = new Vector2[10];
            for (int i = 0; i < 10; i++)
            {
                float a = -float.Pi / 2 + i * float.Pi / 5, rr = i % 2 == 0 ? outer : inner;
                points[i] = new Vector2(64 + float.Cos(a) * rr, cy + float.Sin(a) * rr);
            }
            return points;
        }
        var outline = Points(58, 28, 70);
        var body = Points(50, 24, 68);
        var heart = Points(30, 14, 64);
        if (lit)
        {
            p.Fill((x, y) => Polygon(x, y, outline) - 3f, Outline);
            p.Fill((x, y) => Polygon(x, y, body) - 2f, Palette.GoldDark);
            p.Fill((x, y) => Polygon(x, y, body) + 1f, (x, y) => Palette.Mix(new Colour(1f, 0.9f, 0.4f), Palette.Gold, y / Size));
            p.Fill((x, y) => Polygon(x, y, heart), new Colour(1f, 0.95f, 0.65f, 0.6f));
        }
        else
        {
            p.Fill((x, y) => Polygon(x, y, outline) - 3f, new Colour(0.3f, 0.24f, 0.26f, 0.55f));
            p.Fill((x, y) => Polygon(x, y, body) - 1f, new Colour(0.55f, 0.48f, 0.46f, 0.6f));
        }
        return new Sprite(lit ? "Star" : "Dim Star", p.ToTexture(lit ? "Star" : "Dim Star"));
    }

    /// <summary>A red heart split down a jagged crack, the halves leaning apart.</summary>
    private static Sprite PaintBrokenHeart()
    {
        var p = new Painter(Size, Size);
        static float Heart(float x, float y)
        {
            float lobes = float.Min(Circle(x, y, 44, 46, 26), Circle(x, y, 84, 46, 26));
            float point = Polygon(x, y, [new(20, 56), new(108, 56), new(64, 108)]) - 4f;
            return SmoothUnion(lobes, point, 6f);
        }
        Vector2[] crack = [new(64, 30), new(56, 50), new(70, 64), new(58, 82), new(64, 108)];
        float Side(float x, float y)
        {
            // Positive right of the crack, negative left of it (by the crack's x at this height).
            for (int i = 0; i + 1 < crack.Length; i++)
                if (y <= crack[i + 1].Y || i + 2 == crack.Length)
                {
                    float t = Math.Clamp((y - crack[i].Y) / (crack[i + 1].Y - crack[i].Y), 0f, 1f);
                    return x - float.Lerp(crack[i].X, crack[i + 1].X, t);
                }
            return x - 64f;
        }
        foreach (float side in (float[])[-1f, 1f])
        {
            float dx = side * 6f, dy = side < 0 ? -2f : 3f;
            float Half(float x, float y) => float.Max(Heart(x - dx, y - dy), -side * Side(x - dx, y - dy) + 2.5f);
            p.Fill((x, y) => Half(x, y) - 4f, Outline);
            p.Fill(Half, (x, y) => Palette.Mix(new Colour(0.98f, 0.4f, 0.38f), new Colour(0.78f, 0.16f, 0.2f), y / Size));
        }
        p.Fill((x, y) => Circle(x, y, 40, 40, 8), new Colour(1f, 1f, 1f, 0.5f));
        return new Sprite("Broken Heart", p.ToTexture("Broken Heart"));
    }
}
