/*
 * Sends pointer presses through the initial screen, where GameRun.Tap would click the play button
 * directly, to show that the upgrade panel's gaps swallow a tap while one elsewhere starts play.
 */
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Interface;
using Orvane.UiKit;

namespace Drawbridge.Content.Tests.Play;

public class InitialScreenTapTests
{
    [Theory]
    [InlineData("Upgrades Title")]   // the panel's heading
    [InlineData("Upgrade Buttons")]  // the row, between and beside the buttons
    public void A_tap_on_the_upgrade_panel_that_misses_its_buttons_does_not_start_the_level(string part)
    {
        var run = new GameRun().UntilLoaded("Tutorial");
        run.Engine.Interface.Refresh();
        var rect = run.Engine.Scene.FindByName(part)!.GetComponent<RectTransform>()!.ScreenRect;
        // The row's left end, past the first button; the title's middle.
        var at = part == "Upgrade Buttons" ? new System.Numerics.Vector2(rect.X + 3f, rect.Centre.Y) : rect.Centre;

        Tap(run, at);
        Assert.Equal(GameState.InitialScreen, run.State);

        // The same press at 0.6 of the screen height, 576 of 960, must start the level, or the
        // check above could pass merely because presses do nothing.
        Tap(run, new System.Numerics.Vector2(rect.Centre.X, run.Engine.Rendering.ScreenHeight * 0.6f));
        Assert.Equal(GameState.Playing, run.State);
    }

    private static void Tap(GameRun run, System.Numerics.Vector2 at)
    {
        run.Runner.PointerDown(at);
        run.Runner.Frames(3);
        run.Runner.PointerUp();
        run.Runner.Frames(3);
    }
}
