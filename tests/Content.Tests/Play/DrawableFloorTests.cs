/*
 * Runs the real game to show that a stroke's place decides whether it spends stock: the refused
 * stroke comes first, and the accepted one after it proves that the card was selected and drawing
 * worked.
 */
using System.Numerics;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Storage;

namespace Drawbridge.Content.Tests.Play;

public class DrawableFloorTests
{
    [Theory]
    [InlineData(6.3f)] // on the top of the right-hand wall
    [InlineData(6.9f)] // just past it, on the grass outside
    public void A_stroke_begun_on_the_wall_or_outside_it_places_nothing_while_one_inside_does(float x)
    {
        var preferences = new MemoryPreferences();
        preferences.SetInt("IsTutorialFinished", 1);
        preferences.SetInt("LevelIndex", 1);
        var run = new GameRun(preferences).UntilLoaded("First Wave");
        // The x values above only mean wall and outside while the half-width is 6, so a changed
        // level file fails here first.
        Assert.Equal(6f, GameRun.Data.Levels[1].Arena.HalfWidth);
        run.Tap();
        run.Runner.Seconds(1f);
        run.Game.CardBar.Bar.SceneObject.GetComponentsInChildren<Button>()[0].Click();
        run.Runner.Seconds(0.5f);
        var arrows = run.A.CurrentLevelSettings.MaterialsSettingsList[0];
        int stock = arrows.currentMaterials;

        run.Stroke(new Vector2(x, -1f), new Vector2(x, 1f));
        Assert.Equal(stock, arrows.currentMaterials);

        run.Stroke(new Vector2(4.5f, -1f), new Vector2(4.5f, 1f));
        Assert.True(arrows.currentMaterials < stock, "a stroke inside the walls should post archers");
    }
}
