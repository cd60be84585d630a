/*
 * Builds the whole in-game interface as scene objects and hands back the parts that change during
 * play. GameHud.Build makes the main canvas, hangs the initial screen, level label and coin
 * counter on it, puts the fade cover on a separate canvas, and gathers the live controls into a
 * HudParts. UpgradeButtonFor makes each of the three upgrade cards around a button component that
 * Build has already given its ladder. The cards work on the shared variables of GameAssets, which
 * is how a purchase reaches the turret and the drops. PulseBehaviour runs by itself on the tap
 * text once the scene is running.
 */
using System.Globalization;
using System.Numerics;
using Drawbridge.Content.Art;
using Drawbridge.Content.Showcase;
using Drawbridge.Framework;
using Drawbridge.Game.Economy;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Rendering;
using Drawbridge.Content.Levels;

namespace Drawbridge.Content.Play;

/// <summary>What the interface holds that the running scene wires: the controls and the objects that show and hide.</summary>
public sealed class HudParts
{
    public required SceneObject Canvas { get; init; }
    public required TextLabel CoinsText { get; init; }
    public required TextLabel LevelText { get; init; }
    /// <summary>
    /// Parent of the tap catcher, the tap text and the upgrade panel, so switching this one object
    /// off hides all three and stops their taps.
    /// </summary>
    public required SceneObject InitialScreen { get; init; }
    /// <summary>
    /// Build attaches no click handler to this button; it starts play only once the caller has
    /// connected one.
    /// </summary>
    public required Button TapToPlay { get; init; }
    public required SceneObject UpgradePanel { get; init; }
    public required UpgradeManPowerButton Troops { get; init; }
    public required UpgradeButton FireRate { get; init; }
    public required UpgradeButton Revenue { get; init; }
    public required Image Fade { get; init; }
}

/// <summary>
/// The game's interface, laid out for a 1080 × 1920 portrait screen and scaled to the window: the
/// level label and the coins along the top; the initial screen with the upgrade panel and "tap to play"; and the
/// fade cover over everything.
/// </summary>
public static class GameHud
{
    public const string TapToPlayText = "TAP TO PLAY";

    /// <summary>
    /// Creation order matters here: later siblings lie over earlier ones, so the tap catcher has to
    /// be made before the upgrade panel. The pictures must hold at least one card icon, because the
    /// fire-rate card takes the first.
    /// </summary>
    public static HudParts Build(Scene scene, Camera camera, GameAssets assets, UpgradeLadders ladders, HudPictures pictures)
    {
        var canvasObject = scene.CreateObject("Interface");
        canvasObject.AddComponent<RectTransform>();
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.CameraPlane;
        canvas.Camera = camera;
        canvas.PlaneDistance = 1f;
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        canvasObject.AddComponent<FitToSmallerSide>();

        var panel = ArtSprites.Panel();
        var face = ArtSprites.CardFace();

        // The initial screen sits under everything else, so that its tap catcher takes only the taps nothing else takes.
        var initial = Ui.Fill("Initial Screen", canvasObject).SceneObject;
        var tapCatcher = Ui.Fill("Tap Catcher", initial);
        // Fully transparent but still a raycast target: the button needs a picture to be hit, and
        // this one covers the screen without showing.
        Ui.Picture(tapCatcher, null, new Colour(0, 0, 0, 0), raycast: true);
        var tap = tapCatcher.SceneObject.AddComponent<Button>();
        // The catcher has no visible face, so there is nothing for a press effect to act on.
        tap.Transition = ButtonTransition.None;
        var tapText = Ui.At("Tap To Play", initial, new Vector2(0.5f, 0.5f), new Vector2(0, 130), new Vector2(900, 140));
        Ui.Text("Tap To Play Text", tapText.SceneObject, TapToPlayText, 96, Colour.White);
        tapText.SceneObject.AddComponent<PulseBehaviour>();

        // The upgrade panel: three buttons side by side along the bottom. The panel takes the taps that miss its
        // buttons, so that a near miss at an upgrade does not start the level.
        var upgrades = Ui.Element("Upgrade Panel", initial, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 60), new Vector2(-60, 430), new Vector2(0.5f, 0));
        Ui.Sliced(upgrades, ArtSprites.Panel(48), new Colour(0.12f, 0.15f, 0.3f, 0.94f), raycast: true);
        var title = Ui.Element("Upgrades Title", upgrades.SceneObject, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -18), new Vector2(0, 70), new Vector2(0.5f, 1));
        Ui.Text("Upgrades Title Text", title.SceneObject, "UPGRADES", 50, Ui.Gold);
        // Stretched both ways, the row measures 1020 - 40 = 980 by 430 - 110 = 320. Three cards of
        // 290 with two gaps of 30 need 930, so they fit; a fourth card or wider gaps would not.
        // The shift of -30 leaves room for the title above.
        var row = Ui.Element("Upgrade Buttons", upgrades.SceneObject, Vector2.Zero, Vector2.One, new Vector2(0, -30), new Vector2(-40, -110), new Vector2(0.5f, 0.5f));
        var layout = row.SceneObject.AddComponent<RowLayout>();
        layout.Spacing = 30;
        var icons = pictures.CardIcons;
        var upgradePanel = upgrades.SceneObject.AddComponent<UpgradeUIManager>();
        // Attack and health refer to the same shared variables that GameCast gives the turret, so
        // the two must stay in step. The troops ladder is built here and not by Ladder because its
        // rungs also carry attack and health.
        var troops = UpgradeButtonFor(row.SceneObject, new UpgradeManPowerButton
        {
            attack = ValueReference<int>.Of(assets.TurretAttack),
            HP = ValueReference<int>.Of(assets.TurretHealth),
            updateAttackValueEvent = new EventChannel { Name = "Attack Upgraded", ReplayBufferSize = 0 },
            updateHPValueEvent = new EventChannel { Name = "Health Upgraded", ReplayBufferSize = 0 },
            upgradeLevels = new UpgradeLevelsManPower
            {
                Name = "Troops Ladder",
                upgradeLevels = ladders.Troops.Select(r => new ManPowerUpgradeSettings { levelCost = r.Cost, affectValue = r.Value, attack = r.Attack, HP = r.Health }).ToList(),
            },
        }, "TroopsLevel", "TROOPS", assets.TroopsValue, assets, upgradePanel, face, new Colour(1f, 0.72f, 0.6f), PlaySprites.Shield(), pictures.Coin);
        // The value driven here is the one the turret's fire system reads as its fire rate.
        var fireRate = UpgradeButtonFor(row.SceneObject, new UpgradeButton { upgradeLevels = Ladder("Fire Rate Ladder", ladders.FireRate) },
            "FireRateLevel", "FIRE RATE", assets.FireRate, assets, upgradePanel, face, new Colour(0.62f, 0.82f, 1f), icons[0], pictures.Coin);
        var revenue = UpgradeButtonFor(row.SceneObject, new UpgradeButton { upgradeLevels = Ladder("Revenue Ladder", ladders.Revenue) },
            "RevenueLevel", "REVENUE", assets.Revenue, assets, upgradePanel, face, new Colour(1f, 0.88f, 0.5f), pictures.Coin, pictures.Coin);

        // Along the top: the level and the coins (the pause button is the panels' own).
        var levelRect = Ui.Element("Level Label", canvasObject, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -46), new Vector2(360, 112), new Vector2(0.5f, 1));
        Ui.Sliced(levelRect, panel, Ui.DarkGlass);
        var levelText = Ui.Text("Level Text", levelRect.SceneObject, "LEVEL 1", 58, Colour.White, TextAlignment.Centre, new Vector2(0, 4));

        var coinsRect = Ui.Element("Coin Counter", canvasObject, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-40, -46), new Vector2(270, 112), new Vector2(1, 1));
        Ui.Sliced(coinsRect, panel, Ui.DarkGlass);
        // The icon is larger than its box on purpose of layout: 124 against a height of 112 spills
        // 6 above and below, and the x of -22 pushes it past the left edge.
        var coinIcon = Ui.Element("Coin Icon", coinsRect.SceneObject, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(-22, 0), new Vector2(124, 124), new Vector2(0, 0.5f));
        Ui.Picture(coinIcon, pictures.Coin, Colour.White);
        // The text box is 270 - 110 = 160 wide and runs from 85 to 245 across the counter. With
        // right alignment, a growing balance extends leftwards, towards the icon.
        var coinTextRect = Ui.Element("Coin Text Box", coinsRect.SceneObject, Vector2.Zero, Vector2.One, new Vector2(30, 4), new Vector2(-110, 0), new Vector2(0.5f, 0.5f));
        var coinsText = Ui.Text("Coin Text", coinTextRect.SceneObject, "0", 58, new Colour(1f, 0.93f, 0.6f), TextAlignment.Right);

        // The fade cover, on a canvas of its own over everything (the panels included).
        var fadeCanvas = Drawbridge.Content.Panels.PanelsScene.Canvas(scene, "Fade", 100);
        var fadeRect = Ui.Fill("Fade", fadeCanvas, -4f);
        // Starts opaque, so the scene is covered until something fades it in; this matches
        // LevelTransitionBehaviour.BeginFaded, which waits for the first level's announcement.
        var fade = Ui.Picture(fadeRect, null, new Colour(0.04f, 0.03f, 0.08f, 1f));

        return new HudParts
        {
            Canvas = canvasObject,
            CoinsText = coinsText,
            LevelText = levelText,
            InitialScreen = initial,
            TapToPlay = tap,
            UpgradePanel = upgrades.SceneObject,
            Troops = troops,
            FireRate = fireRate,
            Revenue = revenue,
            Fade = fade,
        };
    }

    /// <summary>
    /// Copies the rungs, in their given order, into a new list, so later changes to the source list
    /// do not reach the buttons.
    /// </summary>
    private static UpgradeLevels Ladder(string name, IReadOnlyList<UpgradeRung> rungs) => new()
    {
        Name = name,
        upgradeLevels = rungs.Select(r => new UpgradeLevelsSettingBase { levelCost = r.Cost, affectValue = r.Value }).ToList(),
    };

    /// <summary>
    /// Lays out one card, fills in the given button and returns that same instance, with its own
    /// type kept so that troops stays an UpgradeManPowerButton. The caller must have set
    /// upgradeLevels already; nothing here does. The prefix names the card, its level variable and
    /// its event, so it must differ between cards.
    /// </summary>
    private static T UpgradeButtonFor<T>(SceneObject row, T button, string prefix, string caption, SharedVariable<float> value, GameAssets assets,
        UpgradeUIManager panel, Sprite face, Colour colour, Sprite icon, Sprite coin) where T : UpgradeButtonBase
    {
        var card = Ui.At(prefix, row, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(290, 290));
        var faceImage = Ui.Sliced(card, face, colour, raycast: true);
        var control = card.SceneObject.AddComponent<Button>();
        control.TransitionTarget = faceImage;
        // The card's 290 units of height are shared out from the top: icon 12 to 122, name 122 to
        // 170, level 170 to 210, price 214 to 276. Changing one height means moving the rows below
        // it.
        var iconRect = Ui.Element("Icon", card.SceneObject, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(110, 110), new Vector2(0.5f, 1));
        Ui.Picture(iconRect, icon, Colour.White);
        var name = Ui.Element("Name", card.SceneObject, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -122), new Vector2(-10, 48), new Vector2(0.5f, 1));
        Ui.Label(name.SceneObject, caption, 40, Ui.Ink, TextAlignment.Centre);
        var levelRect = Ui.Element("Level", card.SceneObject, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -170), new Vector2(-10, 40), new Vector2(0.5f, 1));
        var level = Ui.Label(levelRect.SceneObject, "Lv1", 34, new Colour(0.35f, 0.25f, 0.3f), TextAlignment.Centre);
        var priceRect = Ui.Element("Price", card.SceneObject, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(200, 62), new Vector2(0.5f, 0));
        Ui.Sliced(priceRect, ArtSprites.Panel(24), new Colour(0.2f, 0.15f, 0.28f));
        var priceCoin = Ui.Element("Price Coin", priceRect.SceneObject, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(54, 54), new Vector2(0, 0.5f));
        Ui.Picture(priceCoin, coin, Colour.White);
        // The box is 200 - 60 = 140 wide and runs from 54 to 194, which centres the price in the
        // space beside the coin.
        var priceTextRect = Ui.Element("Price Text Box", priceRect.SceneObject, Vector2.Zero, Vector2.One, new Vector2(24, 2), new Vector2(-60, 0), new Vector2(0.5f, 0.5f));
        var price = Ui.Label(priceTextRect.SceneObject, "0", 40, Colour.White, TextAlignment.Centre);

        button.prefix = prefix;
        button.affectedValue = value;
        // The three cards share one balance, so a purchase on one changes what the others can
        // afford.
        button.coins = assets.Coins;
        button.currentLevel = new SharedVariable<int> { Name = prefix };
        button.myButton = control;
        button.updateValueEvent = new EventChannel { Name = prefix + " Applied", ReplayBufferSize = 0 };
        button.price = price;
        button.level = level;
        // Added only after its fields are filled, so that anything the component does on being
        // added or enabled finds them set.
        card.SceneObject.AddComponent(button);
        // The button's own handler goes on before the panel's. Both are bound by method name, and
        // nameof keeps them right through a rename.
        control.OnClick.Add(button, nameof(UpgradeButtonBase.OnClick));
        control.OnClick.Add(panel, nameof(UpgradeUIManager.OnButtonClick));
        return button;
    }

}

/// <summary>Gently grows and shrinks its element, to draw the eye ("tap to play").</summary>
public sealed class PulseBehaviour : Component
{
    /// <summary>
    /// Seconds for one full swing; it divides the time, so it must not be zero.
    /// </summary>
    public float period = 1.2f;
    /// <summary>
    /// Share of the normal size added and taken away: 0.06 swings the scale between 0.94 and 1.06.
    /// </summary>
    public float amount = 0.06f;

    protected override void OnFrame()
    {
        float t = (float)Running.Time.RealTime;
        // Worked out afresh from the clock, not added up frame by frame, so the frame rate does
        // not alter the pulse. With a period of 1.2, the scale is 1 at 0 s, 1.06 at 0.3 s and 0.94
        // at 0.9 s.
        float s = 1f + amount * float.Sin(t * float.Tau / period);
        // Overwrites the local scale every frame, so a scale set elsewhere on this element does
        // not last.
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
