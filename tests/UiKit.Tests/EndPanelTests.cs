/*
 * Checks that EndPanelBehaviour raises its win and lose channels after their configured delays,
 * counted in game time. Build wires both channels to a shared list, so a test calls a show method,
 * advances the runner and reads which panels appeared and in what order. The remaining tests cover
 * pausing, several waits at once and missing references.
 */
using Drawbridge.Framework;
using Drawbridge.Platform.Diagnostics;
using Orvane.UiKit;

namespace Drawbridge.UiKit.Tests;

public class EndPanelTests
{
    /// <summary>
    /// The default delays differ, so the two panels cannot come up at the same moment when both are
    /// requested together.
    /// </summary>
    private static (Rig Rig, EndPanelBehaviour Panels, List<string> Shown) Build(float winDelay = 1.5f, float loseDelay = 0.5f)
    {
        var rig = new Rig();
        var shown = new List<string>();
        var win = new EventChannel { ReplayBufferSize = 0 };
        var lose = new EventChannel { ReplayBufferSize = 0 };
        win.Connect(() => shown.Add("win"));
        lose.Connect(() => shown.Add("lose"));
        var panels = rig.Add<EndPanelBehaviour>(p =>
        {
            p.delayToShowWinPanel = winDelay;
            p.delayToShowLosePanel = loseDelay;
            p.OnActivateWinScreen = win;
            p.OnActivateLoseScreen = lose;
        });
        return (rig, panels, shown);
    }

    [Fact]
    public void Each_panel_shows_after_its_own_delay_in_game_time()
    {
        var (rig, panels, shown) = Build(winDelay: 1.5f, loseDelay: 0.5f);
        panels.ShowWinPanel();
        panels.ShowLosePanel();

        // The steps add up to 0.45, 0.55, 1.45 and 1.55 s, just before and just after each delay.
        // The slack of 0.05 s keeps frame rounding from deciding the result.
        rig.Runner.Seconds(0.45f);
        Assert.Empty(shown);
        rig.Runner.Seconds(0.1f);
        Assert.Equal(["lose"], shown);
        rig.Runner.Seconds(0.9f);
        Assert.Equal(["lose"], shown);
        rig.Runner.Seconds(0.1f);
        Assert.Equal(["lose", "win"], shown);
    }

    [Fact]
    public void A_pause_freezes_the_wait_until_time_runs_again()
    {
        var (rig, panels, shown) = Build(winDelay: 1.5f);
        panels.ShowWinPanel();
        // One second of the 1.5 is used up before the pause. The ten paused seconds add nothing,
        // so 0.45 s more makes 1.45 and the panel is still hidden.
        rig.Runner.Seconds(1f);
        rig.Engine.Time.TimeScale = 0f;
        rig.Runner.Seconds(10f);
        Assert.Empty(shown);

        rig.Engine.Time.TimeScale = 1f;
        rig.Runner.Seconds(0.45f);
        Assert.Empty(shown);
        rig.Runner.Seconds(0.1f);
        Assert.Equal(["win"], shown);
    }

    [Fact]
    public void The_delay_is_read_when_the_level_ends_and_every_call_waits_on_its_own()
    {
        var rig = new Rig();
        var delay = new SharedVariable<float>(1f);
        int shown = 0;
        var win = new EventChannel();
        win.Connect(() => shown++);
        var panels = rig.Add<EndPanelBehaviour>(p =>
        {
            // The delay refers to a shared variable, so its value can change between two calls.
            p.delayToShowWinPanel = ValueReference<float>.Of(delay);
            p.delayToShowLosePanel = 1f;
            p.OnActivateWinScreen = win;
            p.OnActivateLoseScreen = new EventChannel();
        });
        panels.ShowWinPanel();
        // The first wait has already taken its 1 s and keeps it; only the second call sees 5.
        delay.Value = 5f;
        panels.ShowWinPanel();

        rig.Runner.Seconds(1.1f);
        Assert.Equal(1, shown);
        // This brings the total to 5.1 s, just past the second wait. Had the second call replaced
        // the first, only one panel would have been counted.
        rig.Runner.Seconds(4f);
        Assert.Equal(2, shown);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_missing_channel_or_delay_logs_the_error_and_shows_nothing(bool win)
    {
        var (rig, panels, shown) = Build();
        // Each case removes a different kind of reference, the channel for winning and the delay
        // for losing, and the same error is expected for both.
        if (win) panels.OnActivateWinScreen = null;
        else panels.delayToShowLosePanel = null;

        if (win) panels.ShowWinPanel();
        else panels.ShowLosePanel();
        // Three seconds is longer than either default delay, so an empty list means that no panel
        // is merely late.
        rig.Runner.Seconds(3f);

        Assert.Empty(shown);
        Assert.True(rig.Log.Contains(LogLevel.Error, "Missing references: EndPanelBehaviour"));
    }
}
