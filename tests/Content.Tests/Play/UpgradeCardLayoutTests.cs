/*
 * Lays out the game's upgrade cards without a window at three portrait screen sizes and compares
 * their parts as screen rectangles. The test loads a run, refreshes the interface, then reads the
 * card's rectangle and those of its four named children. Overlap decides whether two children
 * collide.
 */
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Content.Tests.Play;

public class UpgradeCardLayoutTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(360, 640)]
    [InlineData(720, 1280)]
    public void Each_upgrade_card_keeps_its_icon_name_level_and_price_apart_and_inside_the_card(int width, int height)
    {
        var run = new GameRun();
        // The size is set before loading and the interface refreshed before any rectangle is read,
        // so the measurements belong to this screen.
        run.Engine.Rendering.SetScreenSize(width, height);
        run.UntilLoaded();
        run.Engine.Interface.Refresh();

        foreach (var button in new Component[] { run.Hud.Troops, run.Hud.FireRate, run.Hud.Revenue })
        {
            var card = button.SceneObject;
            var cardRect = Rect(card);
            string[] parts = ["Icon", "Name", "Level", "Price"];
            // Parts are found by name, so renaming a child of the card breaks the test here,
            // before any layout check.
            var rects = parts.Select(p => Rect(card.FindChild(p)!)).ToArray();
            for (int i = 0; i < parts.Length; i++)
            {
                Assert.True(rects[i].XMin >= cardRect.XMin && rects[i].XMax <= cardRect.XMax && rects[i].YMin >= cardRect.YMin && rects[i].YMax <= cardRect.YMax,
                    $"{card.Name}: {parts[i]} {rects[i]} leaves the card {cardRect}");
                // Starting at i + 1 compares each pair once: four parts give six checks.
                for (int j = i + 1; j < parts.Length; j++)
                    Assert.False(Overlap(rects[i], rects[j]), $"{card.Name}: {parts[i]} {rects[i]} overlaps {parts[j]} {rects[j]}");
            }
        }
    }

    private static Rect Rect(SceneObject o) => o.GetComponent<RectTransform>()!.ScreenRect;

    // Touching edges are fine; a shared strip of a pixel or more is not.
    private static bool Overlap(Rect a, Rect b) =>
        float.Min(a.XMax, b.XMax) - float.Max(a.XMin, b.XMin) > 0.5f && float.Min(a.YMax, b.YMax) - float.Max(a.YMin, b.YMin) > 0.5f;
}
