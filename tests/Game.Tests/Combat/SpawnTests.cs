/*
 * Checks areas that release enemies over time, and how a level counts enemies that have yet to
 * appear. The helpers build an area and a level manager in the rig's scene; a test runs a frame so
 * that both settle, starts the area's timer and then steps time. Spawned enemies are found as
 * children of the area, which separates them from those placed by hand. Winning depends on the
 * level's count, not on who is standing in the scene.
 */
using System.Numerics;
using Drawbridge.Framework;
using Drawbridge.Game.Combat;
using Drawbridge.Game.Drawing;
using Drawbridge.Game.Flow;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Particles;

namespace Drawbridge.Game.Tests.Combat;

public class SpawnTests
{
    private readonly EnemyRig rig = new();

    private AreaSpawner Area(Vector3 at, float radius, float start, float delay, params (SceneObject Enemy, int Quantity, EnemyDrops Drops)[] entries)
    {
        var obj = rig.Scene.CreateObject("Spawn Area");
        obj.Transform.Position = at;
        var fx = rig.Scene.CreateObject("Spawn Ring", obj.Transform).AddComponent(new ParticleSystem { PlayOnCreate = false });
        var icon = rig.Scene.CreateObject("Warning");
        icon.SetActive(false);
        var area = new AreaSpawner
        {
            radius = radius, timeToStartSpawn = start, delayBetweenEachSpawner = delay,
            spawnFX = fx!, warningIcon = icon,
        };
        foreach (var (enemy, quantity, drops) in entries) area.listOfEnemies.Add(new SpawnData { enemy = enemy, quantity = quantity, dropSettings = drops });
        // The area joins its object only after its settings and its enemy list are filled in, so
        // it already has them when its life in the scene begins.
        obj.AddComponent(area);
        return area;
    }

    private GamePlayManager Level()
    {
        var obj = rig.Scene.CreateObject("Gameplay");
        return obj.AddComponent(new GamePlayManager
        {
            levelSettings = new LevelSettings(), currentLevelSettings = new LevelSettings(),
            AllEnemiesDefeated = new EventChannel { ReplayBufferSize = 0 }, coins = new SharedVariable<int>(0),
        });
    }

    [Fact]
    public void Enemies_come_at_their_times_with_the_icon_ahead_of_them_and_are_counted_before_the_first_frame()
    {
        var level = Level();
        rig.Place(rig.Template(), new Vector3(5f, 0f, 8f)); // one placed enemy as well
        var walkers = new EnemyDrops("walkers");
        var runners = new EnemyDrops("runners");
        var area = Area(new Vector3(0f, 0f, 6f), 2f, 3f, 1f, (rig.Template(speed: 0f, name: "Walker"), 2, walkers), (rig.Template(speed: 0f, name: "Runner"), 1, runners));
        rig.Run.Frame();
        // One placed enemy, two walkers and one runner, although three of them do not exist yet.
        Assert.Equal(4, level.currentEnemies);

        area.StartSpawnerTime();
        var made = new List<(double Time, EnemyAIManager Enemy)>();
        var iconShown = new List<double>();
        double start = rig.Run.Engine.Time.Time;
        bool wasShown = false;
        double hiddenAt = -1;
        // Six seconds of frames, one more than the last expected spawn at 3 + 2 × 1 = 5 s, so a
        // surplus enemy would be noticed.
        for (int i = 0; i < 6 * 60; i++)
        {
            rig.Run.Frame();
            double t = rig.Run.Engine.Time.Time - start;
            // An enemy is recorded in the first frame it is seen, with its time rounded to a tenth
            // to absorb the frame step.
            foreach (var e in area.SceneObject.GetComponentsInChildren<EnemyAIManager>())
                if (made.TrueForAll(m => m.Enemy != e)) made.Add((Math.Round(t, 1), e));
            // Only changes of the icon are noted: the times it appears are collected, while for
            // hiding the last one wins.
            bool shown = area.warningIcon.ActiveSelf;
            if (shown && !wasShown) iconShown.Add(Math.Round(t, 1));
            if (!shown && wasShown) hiddenAt = Math.Round(t, 1);
            wasShown = shown;
        }

        Assert.Equal([3.0, 4.0, 5.0], made.Select(m => m.Time));
        Assert.Equal([walkers, walkers, runners], made.Select(m => m.Enemy.enemyDrops));
        Assert.All(made, m => Assert.True(m.Enemy.IsStarted));
        // The icon leads the first spawn by one spacing: 3 - 1 = 2 s. It has gone for good when
        // the last enemy arrives.
        Assert.Equal(2.0, iconShown[0]);
        Assert.Equal(5.0, hiddenAt);
        Assert.Equal(4, level.currentEnemies); // not counted again when they appear
        Assert.False(area.spawnFX.IsPlaying);
        foreach (var (_, e) in made)
        {
            // Distance is measured on the ground plane from the area's centre, with a little slack
            // for rounding at the rim.
            var ground = new Vector2(e.Transform.Position.X, e.Transform.Position.Z) - new Vector2(0f, 6f);
            Assert.True(ground.Length() <= 2.01f);
        }
    }

    [Fact]
    public void A_level_with_enemies_still_to_come_is_not_won_when_the_placed_ones_die()
    {
        var level = Level();
        int wins = 0;
        level.AllEnemiesDefeated.Connect(() => wins++);
        // The manager is not told of deaths by itself here; this connection passes each one on to
        // it.
        rig.Died.Connect(_ => level.OnEnemyDie());
        var placed = rig.Place(rig.Template(health: 1), new Vector3(5f, 0f, 8f));
        var area = Area(new Vector3(0f, 0f, 6f), 1f, 2f, 0.5f, (rig.Template(health: 1), 2, new EnemyDrops()));
        rig.Run.Frame();
        placed.TakeDamage(1);
        rig.Run.Seconds(1f);
        // The count was 1 + 2 = 3, so two are still owed after this death, even though no enemy is
        // left in the scene.
        Assert.Equal(0, wins);
        area.StartSpawnerTime();
        // Long enough for both spawns, due at 2 s and 2.5 s.
        rig.Run.Seconds(3f);
        foreach (var e in area.SceneObject.GetComponentsInChildren<EnemyAIManager>()) e.TakeDamage(1);
        rig.Run.Seconds(1f);
        Assert.Equal(1, wins);
    }

    [Fact]
    public void A_start_shorter_than_the_spacing_waits_one_frame_and_a_second_start_changes_nothing()
    {
        // The spacing of 1 s also sets the icon's lead, so the enemy comes after about 1 s and not
        // after the 0.2 s given as the start.
        var area = Area(new Vector3(0f, 0f, 6f), 0f, 0.2f, 1f, (rig.Template(), 1, new EnemyDrops()));
        rig.Run.Frame();
        area.StartSpawnerTime();
        rig.Run.Seconds(0.9f);
        // If this call restarted the timer, or ran a second one, the check after two more seconds
        // would find a second enemy or the check before it none.
        area.StartSpawnerTime();
        Assert.Empty(area.SceneObject.GetComponentsInChildren<EnemyAIManager>());
        rig.Run.Seconds(0.2f);
        var made = Assert.Single(area.SceneObject.GetComponentsInChildren<EnemyAIManager>());
        rig.Run.Seconds(2f);
        Assert.Single(area.SceneObject.GetComponentsInChildren<EnemyAIManager>());
    }

    [Fact]
    public void An_area_of_radius_zero_on_a_raised_platform_spawns_at_its_own_place_and_height()
    {
        rig.Surface.Geometry.AddFloorRectangle(new Vector3(3f, 2f, 6f), new Vector2(4f, 4f));
        // The walkable surface must be rebuilt after the platform is added, and before the area
        // looks for ground at height 2.
        rig.Surface.Rebuild();
        var area = Area(new Vector3(3f, 2f, 6f), 0f, 0f, 0f, (rig.Template(speed: 0f), 1, new EnemyDrops()));
        rig.Run.Frame();
        area.StartSpawnerTime();
        Assert.True(rig.RunUntil(() => area.SceneObject.GetComponentInChildren<EnemyAIManager>() is not null, 0.2f));
        var made = Assert.Single(area.SceneObject.GetComponentsInChildren<EnemyAIManager>());
        Assert.Equal(new Vector3(3f, 2f, 6f), made.Transform.Position);
        // Only the mesh starts below ground; the enemy's own position is already final, and the
        // mesh reaches it about a second later.
        Assert.Equal(-1f, made.mesh.LocalPosition.Y, 1); // rising out of the ground
        rig.Run.Seconds(1.1f);
        Assert.Equal(0f, made.mesh.LocalPosition.Y, 3);
    }
}
