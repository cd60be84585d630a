/*
 * Builds the tally panel on a given canvas and keeps its one line of text up to date. Build lays
 * out the panel and label, then wires the win and loss channels to a SkirmishTally on the panel.
 * The tally reads the level's enemy count each frame until one of those channels fires, after
 * which the closing text stays.
 */
using System.Numerics;
using Drawbridge.Content.Art;
using Drawbridge.Framework;
using Drawbridge.Game.Combat;
using Drawbridge.Game.Flow;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Content.Skirmish;

/// <summary>The skirmish's banner at the top of the screen: how many enemies are still to fall, and how the fight ended.</summary>
public static class SkirmishHud
{
    public static void Build(Scene scene, SceneObject canvas, GamePlayManager level, HealthBase turret, EventChannel won, EventChannel lost)
    {
        var panel = scene.CreateObject("Tally", canvas.Transform);
        var rect = panel.AddComponent<RectTransform>();
        // Both anchors and the pivot sit at the top middle, so the offset of -46 hangs the panel's
        // upper edge 46 units below the canvas's top.
        rect.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(640, 112);
        rect.AnchoredPosition = new Vector2(0, -46);
        var back = panel.AddComponent<Image>();
        back.Sprite = ArtSprites.Panel();
        back.Type = ImageType.Sliced;
        back.Colour = new Colour(0.07f, 0.09f, 0.2f, 0.6f);
        back.RaycastTarget = false;

        var textObject = scene.CreateObject("Tally Text", panel.Transform);
        textObject.AddComponent<RectTransform>().Stretch();
        var label = textObject.AddComponent<TextLabel>();
        label.FontSize = 54;
        label.Bold = true;
        label.Colour = Colour.White;
        label.Alignment = TextAlignment.Centre;
        label.Wrap = false;
        label.RaycastTarget = false;

        // The references are set before the component is added, so OnFrame has its level and label
        // from the first call.
        var tally = panel.AddComponent(new SkirmishTally { level = level, turret = turret, label = label });
        EventListener.Wire(panel, won, tally, nameof(SkirmishTally.OnWin));
        EventListener.Wire(panel, lost, tally, nameof(SkirmishTally.OnLose));
    }
}

/// <summary>Shows the enemies still to fall (spawned ones counted before they appear) and the end of the fight.</summary>
public sealed class SkirmishTally : Component
{
    public const string VictoryText = "VICTORY!";
    public const string DefeatText = "THE TURRET HAS FALLEN";

    public GamePlayManager level = null!;
    public HealthBase turret = null!;
    public TextLabel label = null!;

    /// <summary>
    /// Starts at a value no real count takes, so the first frame writes the text even when the
    /// count is zero.
    /// </summary>
    [NotCopied] private int shown = int.MinValue;
    [NotCopied] private bool ended;

    /// <summary>
    /// Setting the flag stops OnFrame from writing a count over the result.
    /// </summary>
    public void OnWin()
    {
        ended = true;
        label.Text = VictoryText;
    }

    public void OnLose()
    {
        ended = true;
        label.Text = DefeatText;
    }

    /// <summary>
    /// Rewrites the label only when the count has changed. Exactly 1 takes the singular, while 0
    /// reads "0 ENEMIES LEFT" until the win arrives.
    /// </summary>
    protected override void OnFrame()
    {
        if (ended || level.currentEnemies == shown) return;
        shown = level.currentEnemies;
        label.Text = shown == 1 ? "1 ENEMY LEFT" : $"{shown} ENEMIES LEFT";
    }
}
