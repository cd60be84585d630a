/*
 * Checks the order and timing of level loading, and which level a request leads to. Most tests
 * build a LevelRig, request levels through its root and read the journal, where each line carries
 * the frame number in which something happened. Others cover loading on a signal, progress kept in
 * a file across two runs, and reloading from the pause menu.
 */
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Diagnostics;
using Drawbridge.Platform.Storage;
using Orvane.LevelManager;

namespace Drawbridge.LevelManager.Tests;

public class LevelLoadingTests
{
    [Fact]
    public void The_first_level_is_created_in_the_frame_of_the_request_and_announced_after_its_first_frame()
    {
        var rig = new LevelRig(levels: 3).Begin();
        // Creation falls in frame 1. The announcement waits until the level has had its own first
        // frame, in frame 2, so listeners find it ready.
        Assert.Equal(["1 create Level 0", "2 first frame Level 0", "2 loaded Level 0"], rig.Journal.Lines);
    }

    /// <summary>Asks for the next level from inside a frame, as a button on the win panel would.</summary>
    private sealed class NextButton : Component
    {
        public LevelManagerDebugger Root = null!;
        /// <summary>
        /// Set by the test between frames; the request then goes out in the button's next OnFrame.
        /// </summary>
        public bool Armed;

        protected override void OnFrame()
        {
            if (!Armed) return;
            // Disarmed before the request, so that one arming leads to one request however many
            // frames follow.
            Armed = false;
            Root.NextLevelRaise();
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // between frames, as the host might
    public void The_old_level_is_gone_before_the_new_one_exists(bool fromInsideAFrame)
    {
        var rig = new LevelRig(levels: 3).Begin();
        var button = new SceneObject("Next").AddComponent(new NextButton { Root = rig.Root });
        rig.Run.Scene.Add(button.SceneObject);
        rig.Run.Frame();
        var first = rig.CurrentLevelObject.Value!;
        // Drops the lines of the first load, so that the comparison below covers only the change
        // of levels.
        rig.Journal.Lines.Clear();

        // The number of the frame about to run. Both ways of asking must destroy the old level in
        // that frame: if 3 frames have run, it goes in frame 4, the new level is created in 5 and
        // is announced in 6.
        long request = rig.Run.Engine.Time.FrameCount + 1;
        if (fromInsideAFrame) button.Armed = true;
        else rig.Root.NextLevelRaise();
        rig.Run.Frame();
        Assert.Null(rig.CurrentLevelObject.Value); // nothing while the old one goes

        Assert.True(first.IsDestroyed);
        // The old level must also have left the scene's root objects, not just be marked as
        // destroyed.
        Assert.DoesNotContain(rig.Run.Scene.RootObjects, o => o.GetComponent<LevelProbe>() is not null);
        rig.UntilLoaded();

        Assert.Equal(
        [
            $"{request} destroy Level 0",
            $"{request + 1} create Level 1",
            $"{request + 2} first frame Level 1",
            $"{request + 2} loaded Level 1",
        ], rig.Journal.Lines);
        Assert.Equal("Level 1", rig.CurrentLevelObject.Value!.Name);
        Assert.Single(rig.Run.Scene.RootObjects, o => o.GetComponent<LevelProbe>() is not null);
    }

    [Fact]
    public void The_new_level_is_a_copy_placed_at_the_root_as_the_template_stands()
    {
        var rig = new LevelRig(levels: 2);
        // Moves the template before any frame runs, because the copy takes its placement when it
        // is created.
        rig.LevelSet[0].Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        rig.Begin();
        var level = rig.CurrentLevelObject.Value!;
        Assert.NotSame(rig.LevelSet[0], level);
        // The level stands on its own in the scene and is not a child of the loader that created
        // it.
        Assert.Null(level.Parent);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), level.Transform.Position);
    }

    [Fact]
    public void Waiting_for_the_signal_loads_only_the_last_request()
    {
        var rig = new LevelRig(levels: 5, waitSignal: true);
        rig.Run.Frames(3);
        Assert.Empty(rig.Loaded); // the first request was only stored

        rig.CurrentLevel.Value = 2;
        // The requests for levels 2 and 3 are both held back, and the later one replaces the
        // earlier. The signal therefore loads Level 3 alone.
        rig.Root.ReloadLevelRaise();
        rig.CurrentLevel.Value = 3;
        rig.Root.ReloadLevelRaise();
        rig.Run.Frames(3);
        Assert.Empty(rig.Loaded);

        rig.Loader.LoadAfterSignal();
        rig.UntilLoaded();
        Assert.Equal(["Level 3"], rig.Loaded);
    }

    [Fact]
    public void The_skip_rule_holds_across_a_restart()
    {
        using var folder = new TempFolder();
        var firstRun = new LevelRig(levels: 5, skippable: [0], preferences: new FilePreferences(folder.Path, Log.Silent())).Begin();
        // Starting at Level 0, five steps give 1, 2, 3, 4 and then 1 again, because level 0 is
        // skipped once the end is passed.
        for (int i = 0; i < 5; i++) firstRun.Next();
        Assert.Equal("Level 1", firstRun.LastLoaded);
        // The first run is ended before the second one opens the same folder.
        firstRun.Run.Engine.Shutdown();

        // A new run over the same file.
        var secondRun = new LevelRig(levels: 5, skippable: [0], preferences: new FilePreferences(folder.Path, Log.Silent())).Begin();
        Assert.Equal("Level 1", secondRun.LastLoaded);
        Assert.Equal(6, secondRun.LevelsPlayed.Value);

        // Index 5 is one past the last level. The reload turns it into 1 and not 0, which shows
        // that the second run still knows that every level was played.
        secondRun.CurrentLevel.Value = 5;
        secondRun.Reload();
        Assert.Equal("Level 1", secondRun.LastLoaded);

        // Past the end again: level 0 stays skipped.
        for (int i = 0; i < 4; i++) secondRun.Next();
        // The first two entries are the restart and the reload. The four steps after them give 2,
        // 3, 4 and, past the end, 1.
        Assert.Equal(["Level 1", "Level 1", "Level 2", "Level 3", "Level 4", "Level 1"], secondRun.Loaded);
    }

    [Fact]
    public void The_pause_menu_reload_asks_for_the_level_again()
    {
        var rig = new LevelRig(levels: 3).Begin();
        var reload = new Drawbridge.Framework.EventChannel { ReplayBufferSize = 0 };
        var menu = new SceneObject("Pause Menu");
        var button = menu.AddComponent(new UIPauseMenuReload { reload = reload });
        // The menu holds the listener although its target is the rig's root, so the menu must be
        // in the scene for the reload to arrive.
        Drawbridge.Framework.EventListener.Wire(menu, reload, rig.Root, nameof(LevelManagerDebugger.ReloadLevelRaise));
        rig.Run.Scene.Add(menu);

        button.Reload();
        rig.UntilLoaded();
        Assert.Equal(["Level 0", "Level 0"], rig.Loaded);
    }

    [Fact]
    public void A_scene_field_reads_as_its_name()
    {
        // The assignment uses the conversion from SceneField to string. A field without a name
        // converts to an empty string, not null.
        string name = new SceneField { sceneName = "Arena" };
        Assert.Equal("Arena", name);
        Assert.Equal("", (string)new SceneField());
    }
}
