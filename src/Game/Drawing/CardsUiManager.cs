using Drawbridge.Framework;
using Drawbridge.Platform.Core;
using Orvane.UiKit;
using Orvane.Utility;

namespace Drawbridge.Game.Drawing;

/// <summary>
/// The card bar: one card per entry of the level's cards, built when a level is loaded. Tapping a card selects it
/// and announces the selection on <see cref="onMaterialClicked"/>; each placed piece charges the selected card. The
/// bar also points the tutorial's card hint at its first and second card.
/// </summary>
public class CardsUiManager : Component
{
    /// <summary>The current-level settings.</summary>
    public LevelSettings levelSettings = null!;

    /// <summary>The card template; carries a <see cref="CardButton"/>.</summary>
    public SceneObject cardsUI = null!;

    /// <summary>The built cards, in the order of the level's cards.</summary>
    [NotCopied] public List<CardButton> allCards = new();

    /// <summary>Raised after a card has been selected.</summary>
    public EventChannel onMaterialClicked = null!;

    /// <summary>The selected card; none until the first selection.</summary>
    [NotCopied] public CardButton? currentCardButton;

    /// <summary>Shown by <see cref="HideTutorial"/>.</summary>
    public SceneObject? pointer;

    /// <summary>The hint display that points at cards.</summary>
    public TutorialManager? tutorialManager;

    [NotCopied] private Action<CardButton>? clickHandler;

    /// <summary>Answers "level loaded": the previous cards go and the level's cards are built, none selected.</summary>
    public void OnLevelLoaded()
    {
        GameObjectUtils.DestroyChildren(Transform);
        allCards.Clear();
        clickHandler ??= OnCardButtonClicked;
        foreach (var entry in levelSettings.MaterialsSettingsList)
        {
            var card = Running.Scene.Instantiate(cardsUI, Transform);
            card.Transform.LocalScale = System.Numerics.Vector3.One;
            card.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            card.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
            var button = card.GetComponent<CardButton>()!;
            button.Init(entry);
            allCards.Add(button);
            button.OnClick = clickHandler;
        }
    }

    /// <summary>Selects <paramref name="cardButton"/> and announces its material, also when it was already selected.</summary>
    public void OnCardButtonClicked(CardButton cardButton)
    {
        foreach (var card in allCards) card.DeSelect();
        cardButton.Select();
        currentCardButton = cardButton;
        levelSettings.currentMaterialData = cardButton.myMaterialData;
        onMaterialClicked.Raise();
    }

    /// <summary>Answers the draw system's "piece placed": the selected card pays for it and shows what is left.</summary>
    public void OnDraw()
    {
        var selected = levelSettings.currentMaterialData;
        if (selected is null) return; // no card has been chosen: there is nothing to charge
        selected.currentMaterials -= selected.MaterialsToDraw;
        if (currentCardButton.Exists()) currentCardButton!.OnConsumeMaterials();
    }

    /// <summary>The first card whose material is <paramref name="materialType"/>, or none.</summary>
    public SceneObject? GetCardButtonByType(MaterialType materialType)
    {
        foreach (var card in allCards)
            if (card.myMaterialData?.materialType == materialType) return card.SceneObject;
        return null;
    }

    /// <summary>Points the card hint at the first card.</summary>
    public void ShowFirstTutorial() => tutorialManager?.ShowCardTutorial(allCards[0].SceneObject);

    /// <summary>Points the card hint at the second card.</summary>
    public void ShowSecondTutorial() => tutorialManager?.ShowCardTutorial(allCards[1].SceneObject);

    public void HideTutorial() => pointer?.SetActive(true);
}
