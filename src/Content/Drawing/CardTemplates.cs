using System.Numerics;
using Drawbridge.Game.Drawing;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Content.Drawing;

/// <summary>
/// The card template: a raised card face (cream, or gold with a bright rim when selected), the material's icon, the
/// stock in a dark badge at its top right, and a grey veil that covers it while its stock no longer pays for a piece.
/// Every part is on the interface layer, so a press on a card starts no stroke.
/// </summary>
public static class CardTemplates
{
    public static readonly Vector2 CardSize = new(270, 300);

    private static readonly Colour BadgeColour = new(0.2f, 0.15f, 0.28f);
    private static readonly Colour Shadow = new(0.05f, 0.04f, 0.1f, 0.55f);

    public static SceneObject Build(DrawingAssets assets)
    {
        var card = Element("Card", null, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, CardSize);
        var face = Sliced(card, assets.CardFace, Colour.White);

        var icon = Element("Icon", card, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 6), new Vector2(190, 190));
        var iconImage = icon.AddComponent(new Image { PreserveAspect = true, RaycastTarget = false });

        var badge = Element("Stock", card, new Vector2(1, 1), new Vector2(1, 1), new Vector2(20, 24), new Vector2(116, 74), pivot: new Vector2(1, 1));
        Sliced(badge, assets.Panel, BadgeColour).RaycastTarget = false;
        var shadow = Element("Stock Shadow", badge, Vector2.Zero, Vector2.One, new Vector2(0, -3), Vector2.Zero);
        var shadowText = Label(shadow, Shadow);
        var count = Element("Stock Text", badge, Vector2.Zero, Vector2.One, new Vector2(0, 2), Vector2.Zero);
        var countText = Label(count, Colour.White);
        countText.SceneObject.AddComponent(new TextShadow { shadow = shadowText });

        var veil = Element("Out Of Stock", card, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        Sliced(veil, assets.CardFace, new Colour(0.25f, 0.25f, 0.3f, 0.6f)).RaycastTarget = false;
        veil.SetActive(false);

        var button = card.AddComponent(new Button { TransitionTarget = face });
        var cardButton = card.AddComponent(new CardButton
        {
            selectedSprite = assets.SelectedCardFace,
            originalSprite = assets.CardFace,
            BGImage = face,
            icon = (Image)iconImage,
            quantity = countText,
            disabledLook = veil,
        });
        button.OnClick.Add(cardButton, nameof(CardButton.CLick));
        return card;
    }

    internal static SceneObject Element(string name, SceneObject? parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 sizeDelta, Vector2? pivot = null)
    {
        var obj = new SceneObject(name) { Layer = DrawingLayers.Interface };
        if (parent is not null) obj.Transform.SetParent(parent.Transform, false);
        var rt = obj.AddComponent(new RectTransform());
        rt.SetAnchors(anchorMin, anchorMax);
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.SizeDelta = sizeDelta;
        rt.AnchoredPosition = position;
        return obj;
    }

    internal static Image Sliced(SceneObject obj, Sprite sprite, Colour colour) =>
        obj.AddComponent(new Image { Sprite = sprite, Colour = colour, Type = ImageType.Sliced });

    internal static TextLabel Label(SceneObject obj, Colour colour, float size = 50) => obj.AddComponent(new TextLabel
    {
        FontSize = size,
        Bold = true,
        Colour = colour,
        Alignment = TextAlignment.Centre,
        Wrap = false,
        RaycastTarget = false,
    });
}

/// <summary>Keeps a drop-shadow label showing the same text as its own label, so that a changing count keeps its shadow.</summary>
public sealed class TextShadow : Component
{
    public TextLabel? shadow;

    protected override void OnLateFrame()
    {
        var label = GetComponent<TextLabel>();
        if (label is not null && shadow is not null && !ReferenceEquals(shadow.Text, label.Text)) shadow.Text = label.Text;
    }
}
