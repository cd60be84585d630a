/*
 * Checks what happens to an enemy that walks into water: it stops, sinks, loses its health to the
 * last point and is announced dead once. A shared helper lays out a lake, sends a walker towards
 * it and returns at the moment drowning begins, so the tests all start from that state. From there
 * they step frames and watch health, position and the splash.
 */
using System.Numerics;
using Drawbridge.Game.Combat;
using Drawbridge.Game.Drawing;
using Drawbridge.Platform.Core;

namespace Drawbridge.Game.Tests.Combat;

public class WaterTests
{
    private readonly EnemyRig rig = new();

    private EnemyAIManager WalkerTowardsLake(int health, SceneObject? splash = null)
    {
        rig.Lake(new Vector3(0f, -0.2f, 2f), new Vector3(6f, 0.6f, 2f));
        var enemy = rig.Place(rig.Template(health: health, speed: 3f), new Vector3(0f, 0f, 6f));
        var sensor = enemy.GetComponent<WaterSensor>()!;
        // Set before the first frame and before the walk starts, so the splash is in place when
        // the enemy reaches the water. It may be null, and then drowning runs without one.
        sensor.waterFX = splash;
        rig.Run.Frame();
        enemy.StartGamePlay();
        // The lake's centre is 4 units away, under a second and a half at speed 3; the 5 s limit
        // only stops a walk that never arrives.
        Assert.True(rig.RunUntil(() => sensor.IsDrowning, 5f));
        return enemy;
    }

    [Fact]
    public void An_enemy_walking_into_a_lake_stops_sinks_and_its_health_falls_step_by_step_to_exactly_zero()
    {
        var enemy = WalkerTowardsLake(health: 40);
        var healthSeen = new List<int> { enemy.Health.currentHP.Value };
        Assert.False(enemy.GetComponent<EnemyMovement>()!.startWalk);
        for (int i = 0; i < 100; i++)
        {
            rig.Run.Frame();
            // The loop ends before the dead state is recorded, so the list holds only samples of
            // the living enemy and its length measures the drain.
            if (enemy.Health.isDied) break;
            healthSeen.Add(enemy.Health.currentHP.Value);
        }

        Assert.True(enemy.Health.isDied);
        Assert.Equal(0, enemy.Health.currentHP.Value);
        for (int i = 1; i < healthSeen.Count; i++) Assert.True(healthSeen[i] <= healthSeen[i - 1]);
        Assert.True(healthSeen.Count > 60, $"the drain took {healthSeen.Count} frames"); // about 1.5 s of frames
        Assert.True(enemy.Transform.Position.Y < -0.9f);
        // The enemy ends up at the lake's centre in x and z, not at the shore where it entered.
        Assert.Equal(0f, enemy.Transform.Position.X, 1);
        Assert.Equal(2f, enemy.Transform.Position.Z, 1);
        rig.Run.Seconds(1f);
        Assert.Single(rig.Announced);
    }

    [Fact]
    public void The_splash_is_made_on_the_ground_under_the_sinking_enemy()
    {
        var splash = new SceneObject("Splash");
        var enemy = WalkerTowardsLake(health: 40, splash);
        rig.Run.Seconds(0.25f);
        // The splash made above was not added to the scene, so a search by name can find only the
        // copy made for this drowning.
        var copy = rig.Scene.FindByName("Splash");
        Assert.NotNull(copy);
        Assert.Equal(0f, copy!.Transform.Position.Y);
        Assert.True(enemy.Transform.Position.Y < 0f);
        rig.Run.Seconds(2f);
        Assert.False(copy.Exists());
    }

    [Fact]
    public void Fire_on_a_drowning_enemy_never_lets_its_health_climb_back()
    {
        var enemy = WalkerTowardsLake(health: 60);
        rig.Run.Seconds(0.3f);
        // Two causes now lower the same health. If the drain wrote its own planned value over the
        // loss from the fire, the health would rise for a frame, which is why each frame is
        // compared with the one before.
        enemy.OnEnterFire(5f, 15);
        int last = enemy.Health.currentHP.Value;
        for (int i = 0; i < 120; i++)
        {
            rig.Run.Frame();
            int now = enemy.Health.currentHP.Value;
            Assert.True(now <= last, $"health rose from {last} to {now}");
            last = now;
        }
        Assert.Equal(0, last);
    }

    [Fact]
    public void An_enemy_drowns_once_however_many_lakes_it_touches()
    {
        rig.Lake(new Vector3(0f, -0.2f, 2.5f), new Vector3(6f, 0.6f, 2f)); // overlaps the other lake
        var enemy = WalkerTowardsLake(health: 40, new SceneObject("Splash"));
        rig.Run.Seconds(0.5f);
        // Counted while the splash still exists; the other test shows that it has gone some two
        // seconds later.
        Assert.Single(rig.Scene.RootObjects, o => o.Name == "Splash");
        rig.Run.Seconds(2f);
        Assert.Single(rig.Announced);
    }
}
