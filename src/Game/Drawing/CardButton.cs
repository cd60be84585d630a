using Drawbridge.Platform.Core;
using Drawbridge.Platform.Interface;

namespace Drawbridge.Game.Drawing;

/// <summary>
/// One material card of the card bar: the material's icon and its stock, a background that shows whether the card
/// is selected, and a look for a card whose stock no longer covers one piece. The stock lives in the card's shared
/// entry (<see cref="myMaterialData"/>); the card only shows it.
/// </summary>
public class CardButton : Component
{
    /// <summary>Background of a selected card.</summary>
    public Sprite? selectedSprite;

    /// <summary>Background of an unselected card.</summary>
    public Sprite? originalSprite;

    public Image BGImage = null!;

    /// <summary>Shows the material's icon.</summary>
    public Image icon = null!;

    /// <summary>Shows the card's stock.</summary>
    public TextLabel quantity = null!;

    /// <summary>Shown while the stock no longer covers one piece (optional).</summary>
    public SceneObject? disabledLook;

    /// <summary>The card's entry of the level's cards, shared with the level settings.</summary>
    [NotCopied] public MaterialsData? myMaterialData;

    /// <summary>Set by the card bar when it builds the card; <see cref="CLick"/> calls it.</summary>
    [NotCopied] public Action<CardButton>? OnClick;

    /// <summary>Shows <paramref name="materialData"/> on the card and fills its stock afresh.</summary>
    public void Init(MaterialsData materialData)
    {
        icon.Sprite = materialData.icon;
        materialData.currentMaterials = materialData.Quantity;
        myMaterialData = materialData;
        ShowStock();
    }

    public void Select() => BGImage.Sprite = selectedSprite;

    public void DeSelect() => BGImage.Sprite = originalSprite;

    /// <summary>Adds <paramref name="value"/> to the card's stock (a pickup's amount; no clamping) and shows the new stock.</summary>
    public void UpdateText(int value)
    {
        if (myMaterialData is null) return;
        myMaterialData.currentMaterials += value;
        ShowStock();
    }

    /// <summary>Shows the stock after the card bar charged a piece.</summary>
    public void OnConsumeMaterials() => ShowStock();

    /// <summary>The card's button was pressed.</summary>
    public void CLick() => OnClick?.Invoke(this);

    private void ShowStock()
    {
        if (myMaterialData is null) return;
        quantity.Text = StockText.Of(myMaterialData.currentMaterials);
        disabledLook?.SetActive(myMaterialData.currentMaterials < myMaterialData.MaterialsToDraw);
    }
}

/// <summary>The decimal texts of stock counts, made once, so that showing a new count builds no string.</summary>
public static class StockText
{
    /// <summary>Counts from 0 below this are kept; others are written out when shown.</summary>
    public const int Kept = 1000;

    private static readonly string[] Texts = MakeTexts();

    /// <summary>The plain decimal text of <paramref name="count"/> (a minus sign when negative).</summary>
    public static string Of(int count) =>
        (uint)count < Kept ? Texts[count] : count.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static string[] MakeTexts()
    {
        var texts = new string[Kept];
        for (int i = 0; i < Kept; i++) texts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return texts;
    }
}
