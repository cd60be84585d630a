using System.Numerics;
using Drawbridge.Framework;
using Drawbridge.Game.Drawing;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Rendering;
using Drawbridge.Platform.Services;
using static Drawbridge.Content.Panels.PanelKit;

namespace Drawbridge.Content.Panels;

/// <summary>
/// The win and lose panels, built hidden under a canvas laid out for 1080 × 1920. Each shows when its activation
/// channel is raised (the end panel component's <c>OnActivateWinScreen</c> and <c>OnActivateLoseScreen</c>), over a
/// dimmed game, with the coins of the level counted up; its button hides it and raises the given channel.
/// </summary>
public static class EndPanels
{
    public static readonly Vector2 CardSize = new(880, 1060);

    /// <summary>
    /// The win panel: "LEVEL COMPLETE", three stars, the coins won counted up, and a next-level button that raises
    /// <paramref name="next"/>. The coins are <paramref name="level"/>'s win coins (the running level's settings).
    /// </summary>
    public static PanelView BuildWin(Scene scene, Transform canvas, PanelSetup setup, EventChannel activate, EventChannel next, LevelSettings? level, int coins = 0)
    {
        var p = setup.Pictures;
        var (view, face) = Panel(scene, canvas, setup, "Win Panel", "LEVEL COMPLETE", Gold, activate);

        // Three stars, the middle one larger and higher.
        (float X, float Y, float Size, float Turn)[] stars = [(-230, -190, 200, 14), (0, -150, 250, 0), (230, -190, 200, -14)];
        foreach (var (x, y, size, turn) in stars)
        {
            var star = Element(scene, "Star", face.Transform, new Vector2(0.5f, 1), new Vector2(x, y), new Vector2(size, size), new Vector2(0.5f, 0.5f));
            star.Transform.LocalEulerAngles = new Vector3(0, 0, turn);
            Picture(star, p.Star, Colour.White);
        }

        view.countUp = CoinPill(scene, face.Transform, setup, level, isFail: false, coins);
        view.showSound = setup.Sounds?.WinSet;
        view.showHaptic = HapticType.Success;
        NextButton(scene, face.Transform, setup, view, "NEXT LEVEL", Green, p.NextGlyph, next);
        return view;
    }

    /// <summary>The lose panel: "LEVEL FAILED", a broken heart, the fail coins counted up, and a retry button that raises <paramref name="retry"/>.</summary>
    public static PanelView BuildLose(Scene scene, Transform canvas, PanelSetup setup, EventChannel activate, EventChannel retry, LevelSettings? level, int coins = 0)
    {
        var p = setup.Pictures;
        var (view, face) = Panel(scene, canvas, setup, "Lose Panel", "LEVEL FAILED", Red, activate);
        var heart = Element(scene, "Broken Heart", face.Transform, new Vector2(0.5f, 1), new Vector2(0, -190), new Vector2(270, 270), new Vector2(0.5f, 0.5f));
        Picture(heart, p.BrokenHeart, Colour.White);
        view.countUp = CoinPill(scene, face.Transform, setup, level, isFail: true, coins);
        view.showSound = setup.Sounds?.LoseSet;
        view.showHaptic = HapticType.Failure;
        NextButton(scene, face.Transform, setup, view, "RETRY", Orange, p.RetryGlyph, retry);
        return view;
    }

    /// <summary>
    /// A hidden panel under <paramref name="canvas"/>: a dim backdrop that catches the pointer, the card with its
    /// ribbon, and a listener that shows the panel when <paramref name="activate"/> is raised.
    /// </summary>
    internal static (PanelView View, RectTransform Face) Panel(Scene scene, Transform canvas, PanelSetup setup, string name, string title, Colour ribbon, EventChannel? activate)
    {
        var root = Fill(scene, name, canvas);
        var group = root.SceneObject.AddComponent<CanvasGroup>();
        Picture(Fill(scene, "Dim", root.Transform, -4f), null, new Colour(0.03f, 0.02f, 0.08f, 0.62f), catchesPointer: true);
        var face = Card(scene, root.Transform, setup.Pictures, CardSize, title, ribbon, out var card);
        var view = new PanelView
        {
            card = card,
            group = group,
            playSound = setup.Sounds?.Play,
            vibration = setup.Vibration,
        };
        root.SceneObject.AddComponent(view);
        if (activate is not null) EventListener.Wire(canvas.SceneObject, activate, view, nameof(PanelView.Show));
        root.SceneObject.SetActive(false);
        return (view, face);
    }

    /// <summary>"COINS EARNED" over a pill with the coin and its count.</summary>
    private static CoinCountUp CoinPill(Scene scene, Transform face, PanelSetup setup, LevelSettings? level, bool isFail, int coins)
    {
        var heading = Element(scene, "Coins Heading", face, new Vector2(0.5f, 1), new Vector2(0, -400), new Vector2(700, 80), new Vector2(0.5f, 0.5f));
        Caption(scene, "Coins Heading Text", heading.Transform, "COINS EARNED", 56, Ink, shadow: false);

        var pill = Element(scene, "Coins", face, new Vector2(0.5f, 1), new Vector2(0, -540), new Vector2(540, 160), new Vector2(0.5f, 0.5f));
        Sliced(pill, setup.Pictures.Panel, CreamDark);
        var coin = Element(scene, "Coin", pill.Transform, new Vector2(0, 0.5f), new Vector2(-20, 0), new Vector2(200, 200), new Vector2(0, 0.5f));
        Picture(coin, setup.Pictures.Coin, Colour.White);
        var textArea = Element(scene, "Count", pill.Transform, Vector2.Zero, Vector2.One, new Vector2(70, 4), new Vector2(-180, 0), new Vector2(0.5f, 0.5f));
        var text = Caption(scene, "Count Text", textArea.Transform, "+0", 96, new Colour(0.72f, 0.42f, 0.05f), shadow: false);

        var countUp = new CoinCountUp
        {
            text = text,
            levelSettings = level,
            isFail = isFail,
            amount = coins,
            doneSound = setup.Sounds?.CoinSet,
            playSound = setup.Sounds?.Play,
        };
        pill.SceneObject.AddComponent(countUp);
        return countUp;
    }

    private static void NextButton(Scene scene, Transform face, PanelSetup setup, PanelView view, string caption, Colour colour, Sprite glyph, EventChannel raise)
    {
        Button(scene, caption + " Button", face, setup.Pictures, new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(600, 180), colour, caption, glyph, setup.Feel,
            (view, nameof(PanelView.Hide)), (raise, nameof(EventChannel.Raise)));
    }
}
