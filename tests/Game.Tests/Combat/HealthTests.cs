/*
 * Pins down how health reacts to damage: what is left, which events are raised and in what order,
 * and when a death is announced. Each test takes a target from the shared rig, hits it directly
 * and lets simulated time run past the death delay. Events raised by name are read from the rig,
 * while the announcement of a death comes through a separate channel that carries the dying
 * object.
 */
using System.Numerics;
using Drawbridge.Framework;
using Drawbridge.Game.Combat;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Physics;

namespace Drawbridge.Game.Tests.Combat;

public class HealthTests
{
    private readonly CombatRig rig = new();

    [Fact]
    public void A_hit_larger_than_the_health_left_kills_once_floors_at_zero_and_ends_after_the_delay()
    {
        var died = new EventChannel<SceneObject> { ReplayBufferSize = 0 };
        var announced = new List<(SceneObject Obj, bool Alive)>();
        // Whether the object exists is noted at the moment of the announcement, because it is gone
        // by the time the assertions run.
        died.Connect(o => announced.Add((o, o.Exists())));
        var enemy = rig.Target("Orc", Vector3.Zero, hp: 5, diedDelay: 1f, onDied: died);
        rig.Run.Frame();

        enemy.TakeDamage(3);
        // 5 - 3 leaves 2, and 2 - 7 would be -5, so the result is floored at 0. The killing hit
        // raises its death before its hurt, which gives the order checked below.
        enemy.TakeDamage(7);
        Assert.Equal(0, enemy.currentHP.Value);
        Assert.True(enemy.isDied);
        Assert.Equal(CombatRig.DeadLayer, enemy.SceneObject.Layer);
        Assert.Equal(["Orc hurt", "Orc died", "Orc hurt"], rig.Raised);

        rig.Run.Seconds(0.9f);
        Assert.Empty(announced);
        rig.Run.Seconds(0.2f);
        Assert.Equal([(enemy.SceneObject, true)], announced);
        Assert.False(enemy.SceneObject.Exists());
    }

    [Fact]
    public void Several_killing_hits_in_one_step_announce_one_death()
    {
        var died = new EventChannel<SceneObject> { ReplayBufferSize = 0 };
        int announced = 0;
        died.Connect(_ => announced++);
        var enemy = rig.Target("Orc", Vector3.Zero, hp: 2, diedDelay: 0.5f, onDied: died);
        rig.Run.Frame();

        // The first hit takes 2 to 0 and kills; the other three meet a dead target and raise
        // nothing, not even a hurt.
        for (int i = 0; i < 4; i++) enemy.TakeDamage(5);
        rig.Run.Seconds(2f);

        Assert.Single(rig.Raised, "Orc died");
        Assert.Single(rig.Raised, "Orc hurt");
        Assert.Equal(1, announced);
    }

    [Fact]
    public void A_health_that_stays_after_death_is_never_announced_and_ignores_later_hits()
    {
        var died = new EventChannel<SceneObject> { ReplayBufferSize = 0 };
        int announced = 0;
        died.Connect(_ => announced++);
        var turret = rig.Target("Turret", Vector3.Zero, hp: 3, diedDelay: 0.2f, stays: true, onDied: died);
        rig.Run.Frame();

        turret.TakeDamage(3);
        rig.Run.Seconds(1f);
        turret.TakeDamage(1);
        turret.Init(); // refills, yet the dead stay dead
        turret.TakeDamage(1);

        Assert.True(turret.SceneObject.Exists());
        Assert.Equal(0, announced);
        // Still 3 and not 2: the refill worked, but the hit after it was ignored because the
        // target remains dead.
        Assert.Equal(3, turret.currentHP.Value);
        Assert.Equal(["Turret died", "Turret hurt"], rig.Raised);
    }

    [Theory]
    [InlineData(5, 0, 5, false)]   // a hit of nothing on the living is still a hit
    [InlineData(0, 0, 0, true)]    // a health of nothing dies at its first hit, whatever its size
    [InlineData(5, -3, 8, false)]  // a negative hit heals, with no upper bound
    [InlineData(5, int.MaxValue, 0, true)]
    [InlineData(int.MaxValue, int.MinValue, int.MaxValue, false)] // healing cannot wrap around
    public void Hits_change_health_without_going_below_zero(int hp, int damage, int left, bool dies)
    {
        var enemy = rig.Target("Orc", Vector3.Zero, hp: hp);
        enemy.TakeDamage(damage);
        // In the last row the exact result would lie far above int.MaxValue, so the sum has to
        // stop there instead of wrapping to a negative value.
        Assert.Equal(left, enemy.currentHP.Value);
        Assert.Equal(dies, enemy.isDied);
        Assert.Equal("Orc hurt", rig.Raised[^1]);
    }

    [Fact]
    public void A_sweep_right_after_the_killing_hit_no_longer_finds_the_dead()
    {
        var enemy = rig.Target("Orc", new Vector3(0, 0, 2), hp: 1);
        var hits = new List<QueryHit>();
        // This first sweep proves that the geometry does find the target; without it, the zero
        // below could come from a plain miss.
        Assert.Equal(1, rig.Engine.Physics.SphereSweep(Vector3.Zero, 3f, Vector3.UnitZ, 1.5f, hits, CombatRig.EnemyMask));

        enemy.TakeDamage(1);

        // No frame runs in between, so the change that hides the dead from this mask must take
        // effect within the hit itself.
        Assert.Equal(0, rig.Engine.Physics.SphereSweep(Vector3.Zero, 3f, Vector3.UnitZ, 1.5f, hits, CombatRig.EnemyMask));
    }

    [Fact]
    public void The_health_upgrade_reaches_every_health_made_after_it()
    {
        var upgradedHp = new SharedVariable<int>(10);
        var template = new SceneObject("Orc");
        // The template holds a reference to the shared variable, not its number. Each copy fills
        // its health from the value at the time it is made, so the earlier one keeps 10.
        template.AddComponent(new PlayerHealth { maxHp = ValueReference<int>.Of(upgradedHp), currentHP = 0 });

        var before = rig.Scene.Instantiate(template).GetComponent<PlayerHealth>()!;
        upgradedHp.Value = 25;
        var after = rig.Scene.Instantiate(template).GetComponent<PlayerHealth>()!;

        Assert.Equal(10, before.currentHP.Value);
        Assert.Equal(25, after.currentHP.Value);
    }
}
