using System.Numerics;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Content.Play;

/// <summary>Building blocks of the game's interface: rectangles, pictures, sliced panels and labels with a soft shadow.</summary>
internal static class Ui
{
    public static readonly Colour Shadow = new(0.05f, 0.04f, 0.1f, 0.55f);
    public static readonly Colour DarkGlass = new(0.07f, 0.09f, 0.2f, 0.62f);
    public static readonly Colour Cream = new(1f, 0.96f, 0.86f);
    public static readonly Colour Gold = new(1f, 0.84f, 0.3f);
    public static readonly Colour Ink = new(0.2f, 0.14f, 0.16f);

    public static RectTransform Element(string name, SceneObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 sizeDelta, Vector2? pivot = null)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, false);
        var rt = obj.AddComponent<RectTransform>();
        rt.SetAnchors(anchorMin, anchorMax);
        rt.Pivot = pivot ?? anchorMin;
        rt.SizeDelta = sizeDelta;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>An element centred on a point of its parent given by <paramref name="anchor"/>.</summary>
    public static RectTransform At(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size) =>
        Element(name, parent, anchor, anchor, position, size, new Vector2(0.5f, 0.5f));

    /// <summary>An element filling its parent, less <paramref name="inset"/> on every side.</summary>
    public static RectTransform Fill(string name, SceneObject parent, float inset = 0f) =>
        Element(name, parent, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-2f * inset), new Vector2(0.5f, 0.5f));

    public static Image Picture(RectTransform element, Sprite? sprite, Colour colour, bool raycast = false) =>
        Panels.PanelKit.Picture(element, sprite, colour, raycast);

    public static Image Sliced(RectTransform element, Sprite sprite, Colour colour, bool raycast = false) =>
        Panels.PanelKit.Sliced(element, sprite, colour, raycast);

    public static TextLabel Label(SceneObject obj, string text, float size, Colour colour, TextAlignment alignment)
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

    /// <summary>A bold label filling its parent over a soft drop shadow, so that it reads on any background.</summary>
    public static TextLabel Text(string name, SceneObject parent, string text, float size, Colour colour, TextAlignment alignment = TextAlignment.Centre, Vector2 offset = default)
    {
        var shadow = Element(name + " Shadow", parent, Vector2.Zero, Vector2.One, offset + new Vector2(0, -5), Vector2.Zero, new Vector2(0.5f, 0.5f));
        var shadowLabel = Label(shadow.SceneObject, text, size, Shadow, alignment);
        var main = Element(name, parent, Vector2.Zero, Vector2.One, offset, Vector2.Zero, new Vector2(0.5f, 0.5f));
        var label = Label(main.SceneObject, text, size, colour, alignment);
        main.SceneObject.AddComponent<ShadowFollowsText>().Set(label, shadowLabel);
        return label;
    }

    /// <summary>A clickable panel with a caption.</summary>
    public static Button Button(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, Sprite panel, Colour colour, string caption, float fontSize)
    {
        var rt = At(name, parent, anchor, position, size);
        var image = Sliced(rt, panel, colour, raycast: true);
        var button = rt.SceneObject.AddComponent<Button>();
        button.TransitionTarget = image;
        Text(name + " Caption", rt.SceneObject, caption, fontSize, Color(1f, 1f, 1f), TextAlignment.Centre, new Vector2(0, 4));
        return button;
    }

    public static Colour Color(float r, float g, float b, float a = 1f) => new(r, g, b, a);

    /// <summary>Puts <paramref name="obj"/> and everything under it on <paramref name="layer"/>.</summary>
    public static void SetLayer(SceneObject obj, int layer)
    {
        obj.Layer = layer;
        foreach (var child in obj.Transform.Children) SetLayer(child.SceneObject, layer);
    }
}

/// <summary>Keeps a label's drop shadow saying what the label says.</summary>
public sealed class ShadowFollowsText : Component
{
    private TextLabel? label, shadow;

    public void Set(TextLabel main, TextLabel behind)
    {
        label = main;
        shadow = behind;
    }

    protected override void OnLateFrame()
    {
        if (label is null || shadow is null) return;
        // Strings are compared by reference first: a label whose text has not been set again costs nothing here.
        if (!ReferenceEquals(shadow.Text, label.Text)) shadow.Text = label.Text;
    }
}
