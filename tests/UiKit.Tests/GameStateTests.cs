/*
 * Checks that the game states keep the numbers 0 to 3 and that GameStateVariable announces a new
 * value only when it differs from the old one.
 */
using Drawbridge.Framework;
using Orvane.UiKit;

namespace Drawbridge.UiKit.Tests;

public class GameStateTests
{
    [Fact]
    public void The_states_keep_their_stored_numbers()
    {
        Assert.Equal([0, 1, 2, 3], new[] { GameState.InitialScreen, GameState.Playing, GameState.Paused, GameState.GameOver }.Select(s => (int)s));
    }

    [Fact]
    public void Only_a_real_change_is_announced_and_only_to_those_listening_then()
    {
        var state = new GameStateVariable();
        var changes = Assert.IsType<OnChangeGameStateEvent>(state.Changed);
        state.Value = GameState.Playing;

        var heard = new List<GameState>();
        changes.Connect(heard.Add); // a late listener hears no old change
        // Of these four assignments two are heard: the first repeats the value set before
        // connecting, and the third repeats the second.
        state.Value = GameState.Playing;
        state.Value = GameState.Paused;
        state.Value = GameState.Paused;
        state.Value = GameState.Playing;

        Assert.Equal([GameState.Paused, GameState.Playing], heard);
        Assert.Equal(GameState.Playing, state.Value);
    }
}
