using Drawbridge.Game.Combat;
using Drawbridge.Game.Flow;
using Drawbridge.Platform.Storage;

namespace Drawbridge.Content.Tests.Play;

public class TurretStartTests
{
    [Fact]
    public void The_turret_holds_its_fire_on_the_initial_screen_and_opens_fire_once_the_player_taps_to_play()
    {
        // Two Gates puts a group of goblins well inside the turret's reach by its side gate.
        var preferences = new MemoryPreferences();
        preferences.SetInt("IsTutorialFinished", 1);
        preferences.SetInt("LevelIndex", 6);
        var run = new GameRun(preferences).UntilLoaded("Two Gates");
        var fire = run.Engine.Scene.FindWithTag("Player")!.GetComponent<FireSystemBase>()!;
        var gamePlay = run.Level.GetComponent<GamePlayManager>()!;
        int enemies = gamePlay.currentEnemies;

        run.Runner.Seconds(4f);
        Assert.False(fire.fireAllowed);
        Assert.Equal(enemies, gamePlay.currentEnemies);

        run.Tap();
        run.Runner.Seconds(1f); // the card bar slides in: play has begun
        Assert.True(fire.fireAllowed);
        run.Runner.Seconds(6f);
        Assert.True(gamePlay.currentEnemies < enemies, "the turret should shoot the goblins in its reach once play begins");
    }
}
