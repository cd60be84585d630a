using System.Numerics;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Rendering;
using Drawbridge.Platform.Services;
using Orvane.UiKit;

namespace Drawbridge.Content.Panels;

/// <summary>
/// The building blocks of the panels, in canvas units of a 1080 × 1920 layout: elements, pictures, nine-sliced
/// panels, bold captions over a soft shadow, a card with its title ribbon, and buttons that nudge their caption
/// while held, click and buzz.
/// </summary>
public static class PanelKit
{
    public static readonly Colour Ink = new(0.26f, 0.16f, 0.13f);
    public static readonly Colour Cream = new(1f, 0.95f, 0.84f);
    public static readonly Colour CreamDark = new(0.93f, 0.84f, 0.68f);
    public static readonly Colour Rim = new(0.36f, 0.22f, 0.16f);
    public static readonly Colour TextShadow = new(0.05f, 0.04f, 0.1f, 0.45f);
    public static readonly Colour Green = new(0.3f, 0.74f, 0.36f);
    public static readonly Colour Orange = new(1f, 0.58f, 0.2f);
    public static readonly Colour Gold = new(1f, 0.72f, 0.18f);
    public static readonly Colour Red = new(0.9f, 0.32f, 0.27f);
    public static readonly Colour Blue = new(0.33f, 0.56f, 0.98f);

    /// <summary>An element under <paramref name="parent"/>: anchored at <paramref name="anchor"/>, its pivot there unless given.</summary>
    public static RectTransform Element(Scene scene, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        Element(scene, name, parent, anchor, anchor, position, size, pivot ?? anchor);

    public static RectTransform Element(Scene scene, string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 sizeDelta, Vector2 pivot)
    {
        var obj = scene.CreateObject(name, parent);
        var rt = obj.AddComponent<RectTransform>();
        rt.SetAnchors(anchorMin, anchorMax);
        rt.Pivot = pivot;
        rt.SizeDelta = sizeDelta;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>An element filling its parent, less <paramref name="inset"/> on every side.</summary>
    public static RectTransform Fill(Scene scene, string name, Transform parent, float inset = 0f, Vector2 offset = default) =>
        Element(scene, name, parent, Vector2.Zero, Vector2.One, offset, new Vector2(-2f * inset, -2f * inset), new Vector2(0.5f, 0.5f));

    public static Image Picture(RectTransform element, Sprite? sprite, Colour colour, bool catchesPointer = false)
    {
        var image = element.SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Colour = colour;
        image.PreserveAspect = sprite is not null;
        image.RaycastTarget = catchesPointer;
        return image;
    }

    public static Image Sliced(RectTransform element, Sprite sprite, Colour colour, bool catchesPointer = false)
    {
        var image = element.SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Colour = colour;
        image.Type = ImageType.Sliced;
        image.RaycastTarget = catchesPointer;
        return image;
    }

    /// <summary>A bold caption filling <paramref name="parent"/>; with <paramref name="shadow"/>, over a soft drop shadow so that it reads on any colour.</summary>
    public static TextLabel Caption(Scene scene, string name, Transform parent, string text, float size, Colour colour,
        TextAlignment alignment = TextAlignment.Centre, Vector2 offset = default, bool shadow = true)
    {
        if (shadow)
        {
            var under = Fill(scene, name + " Shadow", parent, 0f, offset + new Vector2(0, -size * 0.09f));
            Label(under.SceneObject, text, size, TextShadow, alignment);
        }
        var main = Fill(scene, name, parent, 0f, offset);
        return Label(main.SceneObject, text, size, colour, alignment);
    }

    private static TextLabel Label(SceneObject obj, string text, float size, Colour colour, TextAlignment alignment)
    {
        var label = obj.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Bold = true;
        label.Colour = colour;
        label.Alignment = alignment;
        label.Wrap = false;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>
    /// A panel card centred on <paramref name="parent"/>: a soft shadow, a dark rim, a cream face, and a coloured ribbon
    /// over its top edge carrying <paramref name="title"/>. Returns the face, which the content goes into.
    /// </summary>
    public static RectTransform Card(Scene scene, Transform parent, PanelPictures pictures, Vector2 size, string title, Colour ribbonColour, out RectTransform card)
    {
        card = Element(scene, "Card", parent, new Vector2(0.5f, 0.5f), new Vector2(0, -40), size);
        var shadow = Fill(scene, "Card Shadow", card.Transform, -6f, new Vector2(0, -22));
        Sliced(shadow, pictures.Panel, new Colour(0.02f, 0.01f, 0.05f, 0.35f));
        Sliced(Fill(scene, "Card Rim", card.Transform), pictures.Panel, Rim, catchesPointer: true);
        var face = Fill(scene, "Card Face", card.Transform, 12f);
        Sliced(face, pictures.Panel, Cream);
        var shine = Element(scene, "Card Shine", face.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -14), new Vector2(-40, 200), new Vector2(0.5f, 1));
        Sliced(shine, pictures.Panel, new Colour(1f, 1f, 1f, 0.35f));

        var ribbonSize = new Vector2(size.X - 120f, 178);
        var rim = Element(scene, "Ribbon Rim", card.Transform, new Vector2(0.5f, 1), new Vector2(0, 46), ribbonSize + new Vector2(16, 16), new Vector2(0.5f, 0.5f));
        Sliced(rim, pictures.Panel, Rim);
        var ribbon = Element(scene, "Ribbon", card.Transform, new Vector2(0.5f, 1), new Vector2(0, 46), ribbonSize, new Vector2(0.5f, 0.5f));
        Sliced(ribbon, pictures.Face, ribbonColour);
        Caption(scene, "Title", ribbon.Transform, title, 88, Colour.White, offset: new Vector2(0, 10));
        return face;
    }

    /// <summary>What every button of the panels does besides its own work: a click sound and a light buzz.</summary>
    public sealed record ButtonFeel(SoundSetEvent? PlaySound, SoundSet? Click, VibrationBehaviour? Vibration);

    /// <summary>
    /// A raised button: a nine-sliced face in <paramref name="colour"/> that darkens while held, a caption (and a glyph
    /// before it) nudged down while held, then on a click the sound, the buzz and <paramref name="calls"/> in order.
    /// </summary>
    public static Button Button(Scene scene, string name, Transform parent, PanelPictures pictures, Vector2 anchor, Vector2 position, Vector2 size,
        Colour colour, string caption, Sprite? glyph, ButtonFeel feel, params (object Target, string Operation)[] calls)
    {
        var rt = Element(scene, name, parent, anchor, position, size, new Vector2(0.5f, 0.5f));
        var face = Sliced(rt, pictures.Face, colour, catchesPointer: true);
        var button = rt.SceneObject.AddComponent<Button>();
        button.TransitionTarget = face;
        button.Colours = ButtonColours.Default with { Pressed = new Colour(0.82f, 0.82f, 0.82f, 1f) };

        var content = Fill(scene, "Caption", rt.Transform, 0f, new Vector2(0, 8));
        float glyphSize = size.Y * 0.5f;
        float textWidth = caption.Length * 64f * 0.56f;
        float shift = glyph is null ? 0f : (glyphSize + 18f) * 0.5f;
        Caption(scene, "Text", content.Transform, caption, 64, Colour.White, offset: new Vector2(shift, 0));
        if (glyph is not null)
        {
            var at = new Vector2(-textWidth * 0.5f - 18f + shift - glyphSize * 0.5f, 0);
            Picture(Element(scene, "Glyph Shadow", content.Transform, new Vector2(0.5f, 0.5f), at + new Vector2(0, -6), new Vector2(glyphSize, glyphSize)), glyph, TextShadow);
            Picture(Element(scene, "Glyph", content.Transform, new Vector2(0.5f, 0.5f), at, new Vector2(glyphSize, glyphSize)), glyph, Colour.White);
        }

        var nudge = new ButtonPressedDisplacement { textRect = content, offsetY = 8 };
        rt.SceneObject.AddComponent(nudge);
        var relay = rt.SceneObject.AddComponent<PointerEventRelay>();
        relay.OnPress.Add(nudge, nameof(ButtonPressedDisplacement.Down));
        relay.OnRelease.Add(nudge, nameof(ButtonPressedDisplacement.Up));

        AddFeel(rt.SceneObject, button, feel);
        foreach (var (target, operation) in calls) button.OnClick.Add(target, operation);
        return button;
    }

    /// <summary>Adds the click sound and the buzz to a button's clicks.</summary>
    public static void AddFeel(SceneObject obj, Button button, ButtonFeel feel)
    {
        if (feel.PlaySound is not null && feel.Click is not null)
        {
            var sound = new PlaySoundSet { playSound = feel.PlaySound, sound = feel.Click };
            obj.AddComponent(sound);
            button.OnClick.Add(sound, nameof(PlaySoundSet.Play));
        }
        if (feel.Vibration is not null) button.OnClick.Add(feel.Vibration, nameof(VibrationBehaviour.Light));
    }
}
