/*
 * Plays the skirmish scene in the headless runner and checks its enemy count, its win event, its
 * drops and its health bars. A test gets its own engine and freshly built scene from Start,
 * connects any listeners it needs, and only then steps frames, so that no early raise is missed.
 * Expected totals are taken from the scene's own Placed and Spawned tables rather than written
 * here as numbers.
 */
using Drawbridge.Content.Skirmish;
using Drawbridge.Game.Combat;
using Drawbridge.Game.Drawing;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Services;

namespace Drawbridge.Content.Tests.Enemies;

public class SkirmishTests
{
    private static (HeadlessRunner Run, SkirmishScene.Built Scene) Start(int seed)
    {
        var run = new HeadlessRunner(new Engine(random: new SharedRandom(seed)));
        var built = SkirmishScene.Build(run.Engine, withInterface: true);
        return (run, built);
    }

    private static int Placed => SkirmishScene.Placed.Length;
    /// <summary>
    /// A spawned entry stands for a group, so the counts are summed, while a placed entry stands
    /// for a single enemy.
    /// </summary>
    private static int Spawned => SkirmishScene.Spawned.Sum(s => s.Count);

    [Fact]
    public void Before_the_first_frame_the_level_counts_the_placed_enemies_and_every_one_the_spawn_area_will_bring()
    {
        var (run, built) = Start(1);
        run.Frame();
        Assert.Equal(Placed + Spawned, built.Level.currentEnemies);
        Assert.True(built.Spawner.IsStarted); // the wood wall's stroke was finished as the scene began
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void A_whole_skirmish_runs_to_its_end_with_burning_drowning_and_drops_along_the_way(int seed)
    {
        var (run, built) = Start(seed);
        int wins = 0, deaths = 0, burnt = 0, drowned = 0;
        built.AllEnemiesDefeated.Connect(() => wins++);
        var stock = built.Cards.allCards.ToDictionary(c => c, _ => 0);
        built.EnemyDied.Connect(_ => deaths++);
        // Add returns true only the first time, so an enemy seen burning in many samples still
        // counts once.
        var seenBurning = new HashSet<EnemyAIManager>();
        var seenDrowning = new HashSet<WaterSensor>();
        var arrows = () => built.Cards.GetCardButtonByType(MaterialType.Arrow)!.GetComponent<CardButton>()!.myMaterialData!.currentMaterials;
        run.Frame();
        int arrowsAtStart = arrows();

        for (int frame = 0; frame < 150 * 60 && wins == 0 && !built.Turret.isDied; frame++)
        {
            run.Frame();
            // Looking at one frame in ten can miss a short burn, so the tallies are lower bounds
            // and are only compared with zero.
            if (frame % 10 != 0) continue;
            foreach (var enemy in run.Scene.FindAll<EnemyAIManager>())
            {
                if (enemy.IsBurning && seenBurning.Add(enemy)) burnt++;
                var sensor = enemy.GetComponent<WaterSensor>()!;
                if (sensor.IsDrowning && seenDrowning.Add(sensor)) drowned++;
            }
        }

        // Checked before the wins, because a fallen turret also ends the loop and would otherwise
        // show up only as a missing win.
        Assert.False(built.Turret.isDied, "the turret fell");
        Assert.Equal(1, wins);
        Assert.Equal(Placed + Spawned, deaths);
        Assert.True(built.Level.currentEnemies <= 0);
        Assert.Empty(run.Scene.FindAll<EnemyAIManager>());
        Assert.True(burnt > 0, "nobody burnt");
        Assert.True(drowned > 0, "nobody drowned");
        Assert.True(arrows() > arrowsAtStart, "the drops never reached the arrows card");
    }

    [Fact]
    public void The_level_is_not_won_while_the_spawn_area_still_has_enemies_to_bring()
    {
        var (run, built) = Start(3);
        int wins = 0;
        built.AllEnemiesDefeated.Connect(() => wins++);
        run.Frame();
        // Every enemy now in the yard dies at once, before the spawn area has brought all of its own.
        foreach (var enemy in run.Scene.FindAll<EnemyAIManager>()) enemy.TakeDamage(10_000);
        run.Seconds(2f);
        Assert.Equal(0, wins);
        // The placed deaths have been taken off, and enemies brought during these two seconds add
        // nothing, since they were counted from the start.
        Assert.Equal(Spawned, built.Level.currentEnemies);
    }

    [Fact]
    public void Every_enemy_has_a_bar_on_the_shared_canvas_that_shows_after_a_hit_and_goes_with_it()
    {
        var (run, _) = Start(5);
        run.Frame();
        var canvas = run.Scene.FindByName("Enemy Health Bars")!;
        Assert.Equal(Placed, canvas.Transform.Children.Count);
        var enemy = run.Scene.FindAll<EnemyAIManager>()[0];
        // Bars are matched by the health they watch, and Single fails the test if an enemy has no
        // bar or two.
        var bar = canvas.Transform.Children.Select(c => c.SceneObject.GetComponent<HealthBar>()!).Single(b => b.healthBase == enemy.Health);
        run.Frames(2);
        Assert.False(bar.parent.SceneObject.ActiveSelf); // hidden while the health stands still
        enemy.TakeDamage(1);
        run.Frames(2);
        Assert.True(bar.parent.SceneObject.ActiveSelf);
        enemy.TakeDamage(10_000);
        run.Seconds(2f);
        Assert.False(bar.SceneObject.Exists());
    }
}
