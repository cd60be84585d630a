/*
 * Checks which state each step of GameManager sets and which channels it raises. The Rig puts the
 * manager on an object with two listeners that lead the fail and retry channels back to it.
 * LevelFail therefore raises OnLevelFail, the listener calls OnFailEventRaised, and that raises
 * the tracking channel. Progress starts are reported by a different path, through the manager's
 * own listening to state changes. Tests read the outcome from the FlowAssets that the manager was
 * built from.
 */
using Drawbridge.Framework;
using Drawbridge.Game.Flow;
using Drawbridge.Platform.Core;
using Orvane.UiKit;

namespace Drawbridge.Game.Tests.Flow;

public class GameManagerTests
{
    private sealed class Rig
    {
        /// <summary>
        /// Assets and Run are set by initialisers, so they exist before this body runs. A manager
        /// passed in keeps the channels it was built with, while the listeners are wired to the
        /// rig's own Assets; read its raises from the assets that made it.
        /// </summary>
        public Rig(bool shouldShowLosePanel = true, GameManager? manager = null)
        {
            var obj = new SceneObject("Game Manager");
            Manager = obj.AddComponent(manager ?? Assets.NewGameManager(shouldShowLosePanel));
            EventListener.Wire(obj, Assets.OnLevelFail, Manager, nameof(BaseGameManager.OnFailEventRaised));
            EventListener.Wire(obj, Assets.OnLevelRetry, Manager, nameof(BaseGameManager.OnRetryEventRaised));
            Run.Scene.Add(obj);
            Run.Frame();
        }

        public FlowAssets Assets { get; } = new();
        public HeadlessRunner Run { get; } = new();
        public GameManager Manager { get; }
    }

    [Fact]
    public void Creation_fixes_one_touch_at_a_time_and_sixty_frames_a_second()
    {
        var rig = new Rig();
        Assert.False(rig.Run.Engine.Application.MultiTouchEnabled);
        Assert.Equal(60, rig.Run.Engine.Application.TargetFrameRate);
    }

    /// <summary>
    /// The state entry comes first because the state is set before the channel is raised. A step
    /// that finds its target state already set lists no state entry but still raises its channel.
    /// Without a lose panel, LevelFail raises OnLevelRetry instead of OnLevelFail, and the failure
    /// is still tracked because the retry listener reports it as well.
    /// </summary>
    public static TheoryData<GameState, string, bool, GameState, string[]> Steps => new()
    {
        // from, operation, lose panel, to, what is raised (state changes included)
        { GameState.GameOver, nameof(BaseGameManager.StartGameplay), true, GameState.InitialScreen, ["state InitialScreen", "OnGameplayStart"] },
        { GameState.InitialScreen, nameof(BaseGameManager.StartGameplay), true, GameState.InitialScreen, ["OnGameplayStart"] },
        { GameState.Playing, nameof(BaseGameManager.LevelWin), true, GameState.GameOver, ["state GameOver", "OnLevelWin"] },
        { GameState.GameOver, nameof(BaseGameManager.LevelWin), true, GameState.GameOver, ["OnLevelWin"] },
        { GameState.Playing, nameof(BaseGameManager.LevelFail), true, GameState.GameOver, ["state GameOver", "OnLevelFail", "TrackLevelProgressionFail"] },
        { GameState.Playing, nameof(BaseGameManager.LevelFail), false, GameState.GameOver, ["state GameOver", "OnLevelRetry", "TrackLevelProgressionFail"] },
        { GameState.Paused, nameof(BaseGameManager.LevelRetry), true, GameState.GameOver, ["state GameOver", "OnLevelRetry", "TrackLevelProgressionFail"] },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Each_step_sets_the_state_and_raises_its_channel(GameState from, string operation, bool losePanel, GameState to, string[] raised)
    {
        var rig = new Rig(losePanel);
        // Sets the starting state without raising a change. An ordinary assignment of Playing
        // would make the manager report a start before the step under test. Clearing the list then
        // drops what the creation of the rig may have added.
        rig.Assets.GameState.SetWithoutNotice(from);
        rig.Assets.Raised.Clear();

        Operations.Find(typeof(GameManager), operation)!(rig.Manager);

        Assert.Equal(to, rig.Assets.GameState.Value);
        Assert.Equal(raised, rig.Assets.Raised);
    }

    [Fact]
    public void Without_the_optional_channels_the_steps_still_set_the_state()
    {
        var assets = new FlowAssets();
        var manager = assets.NewGameManager(shouldShowLosePanel: true);
        // The channels are removed before the manager enters the scene, so it runs without them
        // from its creation on.
        manager.OnGameplayStart = manager.OnLevelWin = manager.OnLevelFail = manager.OnLevelRetry = null;
        var rig = new Rig(manager: manager);

        manager.StartGameplay();
        Assert.Equal(GameState.InitialScreen, assets.GameState.Value);
        manager.LevelFail();
        Assert.Equal(GameState.GameOver, assets.GameState.Value);
        Assert.Equal(0, assets.Count("TrackLevelProgressionFail")); // nothing was raised to answer
        Assert.NotNull(rig);
    }

    [Fact]
    public void A_failure_is_reported_once_per_attempt()
    {
        var rig = new Rig();
        rig.Manager.StartGameplay();
        // This first report counts. The retry report and LevelFail, which comes back through the
        // listener, belong to the same attempt and add nothing, so the count stays at 1.
        rig.Manager.OnFailEventRaised();
        rig.Manager.OnRetryEventRaised();
        rig.Manager.LevelFail();
        Assert.Equal(1, rig.Assets.Count("TrackLevelProgressionFail"));

        // StartGameplay opens a new attempt, and the retry after it is the second report in total.
        rig.Manager.StartGameplay(); // the next attempt may report again
        rig.Manager.LevelRetry();
        Assert.Equal(2, rig.Assets.Count("TrackLevelProgressionFail"));
    }

    [Fact]
    public void A_start_is_reported_on_every_change_to_playing()
    {
        var rig = new Rig();
        var state = rig.Assets.GameState;
        state.Value = GameState.Playing;
        // Assigning the value already held raises no change, so the count stays at 1. Only leaving
        // Playing and coming back to it gives a second report.
        state.Value = GameState.Playing;
        Assert.Equal(1, rig.Assets.Count("TrackLevelProgressionStarted"));

        state.Value = GameState.Paused;
        state.Value = GameState.Playing;
        Assert.Equal(2, rig.Assets.Count("TrackLevelProgressionStarted"));
    }

    [Fact]
    public void A_destroyed_manager_stops_listening()
    {
        var rig = new Rig();
        // Taken after the manager was created, so it includes both the recorder of FlowAssets and
        // the manager. One less at the end means that the manager has gone and the recorder is
        // still connected.
        int listening = rig.Assets.OnChangeGameState.ListenerCount;
        rig.Run.Scene.Destroy(rig.Manager.SceneObject);
        // The frame lets the destruction take effect before the state changes; the change must
        // then find no manager listening.
        rig.Run.Frame();
        rig.Assets.GameState.Value = GameState.Playing;
        Assert.Equal(0, rig.Assets.Count("TrackLevelProgressionStarted"));
        Assert.Equal(listening - 1, rig.Assets.OnChangeGameState.ListenerCount);
    }

    /// <summary>
    /// Counts calls that arrive at the override and passes them on, so the normal state change and
    /// raise still happen.
    /// </summary>
    private sealed class CountingGameManager : GameManager
    {
        public int Starts;

        public override void StartGameplay()
        {
            Starts++;
            base.StartGameplay();
        }
    }

    [Fact]
    public void Level_loaded_starts_gameplay_through_the_overridable_slot()
    {
        var assets = new FlowAssets();
        // The template never enters a scene and only lends its references. NewGameManager returns
        // a plain GameManager, so the subclass has to be filled field by field.
        var template = assets.NewGameManager(true);
        var manager = new CountingGameManager
        {
            OnGameplayStart = template.OnGameplayStart,
            TrackLevelProgressionFail = template.TrackLevelProgressionFail,
            TrackLevelProgressionStarted = template.TrackLevelProgressionStarted,
            onChangeGameStateEvent = template.onChangeGameStateEvent,
            gameStateVariable = template.gameStateVariable,
        };
        // The rig is built for its effect alone: its constructor puts the manager on an object,
        // adds it to a scene and runs a frame.
        _ = new Rig(manager: manager);
        manager.OnLevelLoaded();
        // Starts would stay at 0 if OnLevelLoaded raised the channel without going through the
        // virtual StartGameplay. The single raise below shows that the base method ran once.
        Assert.Equal(1, manager.Starts);
        Assert.Equal(1, assets.Count("OnGameplayStart"));
    }
}
