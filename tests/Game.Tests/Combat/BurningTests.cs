/*
 * Checks how fire hurts an enemy: the rhythm of its ticks, overlapping burns, the animator flag,
 * death by fire and the zone that sets enemies alight. Burnable places an enemy and records when
 * its burns end, while TickTimes steps the engine frame by frame and notes when health drops. Both
 * work in engine time, so the tests read a start time just before lighting the fire and compare
 * differences. Burns are started by calling OnEnterFire directly, except in the zone tests, where
 * an enemy walks into a trigger or the zone runs out.
 */
using System.Numerics;
using Drawbridge.Game.Combat;
using Drawbridge.Game.Drawing;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Physics;

namespace Drawbridge.Game.Tests.Combat;

public class BurningTests
{
    private readonly EnemyRig rig = new();

    /// <summary>
    /// The returned list keeps filling while the test runs: each raise of the end event adds the
    /// engine time of that moment, so subtract a start time before comparing.
    /// </summary>
    private (EnemyAIManager Enemy, List<double> Ends) Burnable(int health = 100)
    {
        var enemy = rig.Place(rig.Template(health: health), new Vector3(0f, 0f, 8f));
        var ends = new List<double>();
        rig.Run.Frame();
        var time = rig.Run.Engine.Time;
        enemy.onFireDurationFinished.Channel.Connect(() => ends.Add(time.Time));
        return (enemy, ends);
    }

    /// <summary>
    /// Polls health once a frame instead of listening for ticks, so two ticks in one frame count as
    /// one time with their damage added together. The starting health is read on entry, which
    /// leaves out the tick that OnEnterFire makes at once. Rounding to 0.1 s hides a delay of one
    /// frame, about 0.017 s.
    /// </summary>
    private static double[] TickTimes(EnemyRig rig, EnemyAIManager enemy, double start, float seconds, List<int> damageSeen)
    {
        var times = new List<double>();
        int last = enemy.Health.currentHP.Value;
        int frames = (int)(seconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            rig.Run.Frame();
            int now = enemy.Health.currentHP.Value;
            if (now != last)
            {
                times.Add(Math.Round(rig.Run.Engine.Time.Time - start, 1));
                damageSeen.Add(last - now);
                last = now;
            }
        }
        return times.ToArray();
    }

    [Fact]
    public void One_fire_piece_burns_at_once_and_then_every_second_until_the_burn_ends()
    {
        var (enemy, ends) = Burnable();
        double start = rig.Run.Engine.Time.Time;
        enemy.OnEnterFire(3.5f, 2);
        Assert.Equal(98, enemy.Health.currentHP.Value); // the first tick in the same call
        var damage = new List<int>();
        var ticks = TickTimes(rig, enemy, start, 5f, damage);

        Assert.Equal([1.0, 2.0, 3.0], ticks);
        Assert.Equal(92, enemy.Health.currentHP.Value); // 8 in all
        Assert.Single(ends);
        Assert.Equal(3.5, ends[0] - start, 1);
        Assert.False(enemy.IsBurning);
    }

    [Fact]
    public void A_second_piece_adds_its_own_ticks_and_the_first_end_stops_both()
    {
        var (enemy, ends) = Burnable();
        double start = rig.Run.Engine.Time.Time;
        enemy.OnEnterFire(2.8f, 1);
        rig.Run.Seconds(0.5f);
        enemy.OnEnterFire(2.8f, 1);
        var damage = new List<int>();
        var ticks = TickTimes(rig, enemy, start, 4f, damage);

        // The first piece ticks at 0, 1 and 2 s, the second at 0.5, 1.5 and 2.5 s. The ticks at 0
        // and 0.5 s come before TickTimes starts, so four times are listed but 6 health is lost.
        Assert.Equal([1.0, 1.5, 2.0, 2.5], ticks);
        Assert.Equal(100 - 6, enemy.Health.currentHP.Value);
        Assert.Equal(2, ends.Count);
        Assert.Equal(2.8, ends[0] - start, 1);
        Assert.Equal(3.3, ends[1] - start, 1);
    }

    [Fact]
    public void Fire_after_every_pending_end_has_passed_ticks_only_the_new_burn()
    {
        var (enemy, ends) = Burnable();
        enemy.OnEnterFire(1.2f, 1);
        rig.Run.Seconds(0.7f);
        enemy.OnEnterFire(1.2f, 1); // two routines now; the first end (at 1.2 s) stops both, the second (1.9 s) ends nothing new
        rig.Run.Seconds(1.3f);
        Assert.Equal(2, ends.Count);
        // Read before the new fire so that its immediate tick counts: ticks at 0, 1 and 2 s take
        // 3. A routine left over from the earlier burns would add further times and damage.
        int before = enemy.Health.currentHP.Value;
        double start = rig.Run.Engine.Time.Time;
        enemy.OnEnterFire(5f, 1);
        var damage = new List<int>();
        var ticks = TickTimes(rig, enemy, start, 2.05f, damage);
        Assert.Equal([1.0, 2.0], ticks);
        Assert.Equal(before - 3, enemy.Health.currentHP.Value);
    }

    [Fact]
    public void Burning_shows_on_the_animator_and_ends_with_the_burn()
    {
        var (enemy, _) = Burnable();
        var animation = enemy.GetComponent<EnemyAnimation>()!;
        enemy.OnEnterFire(1f, 1);
        Assert.True(animation.animator.GetBool(EnemyAnimation.FireRun));
        Assert.True(animation.inFireEffect);
        rig.Run.Seconds(1.1f);
        Assert.False(animation.animator.GetBool(EnemyAnimation.FireRun));
    }

    [Fact]
    public void An_enemy_burnt_to_death_is_announced_once()
    {
        var (enemy, _) = Burnable(health: 3);
        // Both fires tick at once, leaving 3 - 1 - 1 = 1 health. A second later one tick kills and
        // the other meets an enemy with no health left, which must not announce it again.
        enemy.OnEnterFire(10f, 1);
        enemy.OnEnterFire(10f, 1);
        rig.Run.Seconds(3f);
        Assert.Single(rig.Announced);
    }

    private FireManager Zone(Vector3 at, float lifeTime = 10f, SceneObject? fx = null)
    {
        var obj = rig.Scene.CreateObject("Fire");
        obj.Transform.Position = at;
        // The centre is lifted by half the height, so the box stands on the ground, from 0 to 1
        // above the zone's position.
        obj.AddComponent(new BoxCollider { Size = new Vector3(1f, 1f, 1f), IsTrigger = true, Center = new Vector3(0f, 0.5f, 0f) });
        return obj.AddComponent(new FireManager { lifeTime = lifeTime, damage = 1, enemyStayDuration = 30f, fx = fx });
    }

    [Fact]
    public void A_fire_zone_sets_entering_enemies_burning_and_leaves_everything_else_alone()
    {
        Zone(new Vector3(0f, 0f, 4f));
        var enemy = rig.Place(rig.Template(health: 100, speed: 3f), new Vector3(0f, 0f, 8f));
        var player = rig.Scene.CreateObject("Player");
        player.Tag = "Player";
        // Inside the zone from the start, with a collider but no enemy components, so the zone has
        // to cope with an overlap that is not an enemy.
        player.Transform.Position = new Vector3(0f, 0f, 4f);
        player.AddComponent(new SphereCollider { Radius = 0.5f });
        rig.Run.Frame();
        enemy.StartGamePlay();
        Assert.True(rig.RunUntil(() => enemy.IsBurning, 5f));
        Assert.True(enemy.Health.currentHP.Value < 100);
    }

    [Fact]
    public void A_fire_zone_burns_out_after_its_lifetime_and_leaves_its_effect_for_two_seconds()
    {
        var fx = new SceneObject("Embers");
        var zone = Zone(new Vector3(3f, 0f, 3f), lifeTime: 1f, fx: fx);
        rig.Run.Seconds(1.05f);
        Assert.False(zone.SceneObject.Exists());
        // Looked up in the scene after the zone is gone, which shows that the effect did not go
        // with it.
        var embers = rig.Scene.FindByName("Embers");
        Assert.NotNull(embers);
        Assert.Equal(new Vector3(3f, 0f, 3f), embers!.Transform.Position);
        rig.Run.Seconds(2.05f);
        Assert.False(embers.Exists());
    }
}
