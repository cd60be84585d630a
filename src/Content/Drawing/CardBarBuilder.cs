using System.Numerics;
using Drawbridge.Framework;
using Drawbridge.Game.Drawing;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Rendering;
using Orvane.UiKit;
using static Drawbridge.Content.Drawing.CardTemplates;

namespace Drawbridge.Content.Drawing;

/// <summary>
/// Builds the card bar into a canvas laid out for a 1080 × 1920 portrait screen: a glassy panel along the bottom that
/// slides down out of the way and back up with the tab on its top edge, holding the row of cards.
/// </summary>
public static class CardBarBuilder
{
    public const float PanelHeight = 420f;

    /// <summary>The panel's local heights, open and closed (only the tab shows).</summary>
    public const float OpenY = -40f, ClosedY = -PanelHeight + 20f;

    private static readonly Colour DarkGlass = new(0.07f, 0.09f, 0.2f, 0.55f);

    public sealed record Built(CardsUiManager Bar, PowerCardsAnimation Panel, Button Tab);

    /// <param name="canvas">The canvas the bar goes on.</param>
    /// <param name="onLevelLoaded">The channel announcing a loaded level; the bar builds its cards when it is raised.</param>
    public static Built Build(Scene scene, SceneObject canvas, DrawingAssets assets, EventChannel onLevelLoaded, TutorialManager? hints = null)
    {
        // A dock along the bottom edge with no height: the panel's local height is then its offset from the edge,
        // whatever the screen's shape.
        var dock = Element("Card Dock", null, new Vector2(0, 0), new Vector2(1, 0), Vector2.Zero, Vector2.Zero, pivot: new Vector2(0.5f, 0));

        var panelObject = Element("Card Panel", dock, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, OpenY), new Vector2(-40, PanelHeight), pivot: new Vector2(0.5f, 0));
        Sliced(panelObject, assets.Panel, DarkGlass);

        var tabObject = Element("Card Panel Tab", panelObject, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(150, 64), pivot: new Vector2(0.5f, 0));
        Sliced(tabObject, assets.Pill, DarkGlass);
        var arrowObject = Element("Arrow", tabObject, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 2), new Vector2(52, 52));
        var arrow = arrowObject.AddComponent(new Image { Sprite = assets.ChevronDown, RaycastTarget = false, PreserveAspect = true });

        var row = Element("Cards", panelObject, Vector2.Zero, Vector2.One, new Vector2(0, 8), Vector2.Zero);
        row.AddComponent(new RowLayout { Spacing = 40 });
        var bar = row.AddComponent(new CardsUiManager
        {
            levelSettings = assets.CurrentLevelSettings,
            cardsUI = assets.CardTemplate,
            onMaterialClicked = assets.OnMaterialClicked,
            tutorialManager = hints,
        });
        EventListener.Wire(row, onLevelLoaded, bar, nameof(CardsUiManager.OnLevelLoaded));
        EventListener.Wire(row, assets.OnDraw, bar, nameof(CardsUiManager.OnDraw));

        var panel = panelObject.AddComponent(new PowerCardsAnimation
        {
            openYPosition = OpenY,
            YPositionWithoutAds = ClosedY,
            YPositionWithAds = ClosedY + 120f,
            isOpen = true,
            openArrow = assets.ChevronDown,
            closeArrow = assets.ChevronUp,
            buttonArrow = arrow,
            animationSpeed = 0.3f,
        });
        var tab = tabObject.AddComponent(new Button());
        tab.OnClick.Add(panel, nameof(PowerCardsAnimation.Toggle));
        scene.Add(dock, canvas.Transform);
        return new Built(bar, panel, tab);
    }
}
