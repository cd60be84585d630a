/*
 * Checks when weapon hits land, on whom and with how much damage, and how thrown projectiles are
 * pushed and removed. The rig supplies attackers and targets; an attack is started through the
 * attacker or the weapon is aimed and fired directly, and then time is stepped past the hit delay.
 * Target, damage and the survival of both sides matter at the moment a hit lands, so several tests
 * change them while it is still pending.
 */
using System.Numerics;
using Drawbridge.Framework;
using Drawbridge.Game.Combat;
using Drawbridge.Game.Tests.Flow;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Physics;

namespace Drawbridge.Game.Tests.Combat;

public class WeaponTests
{
    private readonly CombatRig rig = new();

    private static SceneObject Arrow(string tag = "ArrowArcher")
    {
        var arrow = new SceneObject("Arrow") { Tag = tag };
        // Without gravity, the push is the only thing that changes the arrow's velocity, which the
        // force test relies on.
        arrow.AddComponent(new RigidBody { UseGravity = false });
        arrow.AddComponent(new SphereCollider { Radius = 0.05f });
        return arrow;
    }

    [Fact]
    public void A_sword_hit_lands_after_the_swing()
    {
        var orc = rig.Attacker<TestFireSystem>("Orc", Vector3.Zero, damage: 4, hitDelay: 0.5f);
        var turret = rig.Target("Turret", new Vector3(0, 0, 2), hp: 10);
        orc.Attack.StartAttack(false);
        // The shot is raised and the shot count falls as the swing starts; the damage follows only
        // after the delay, between 0.45 s and 0.55 s.
        Assert.Equal(["Orc shot"], rig.Raised);
        Assert.Equal(-1, orc.Shots.Value);

        rig.Run.Seconds(0.45f);
        Assert.Equal(10, turret.currentHP.Value);
        rig.Run.Seconds(0.1f);
        Assert.Equal(6, turret.currentHP.Value);
    }

    public enum Meanwhile { TargetDied, TargetDestroyed, AttackerDestroyed }

    [Theory]
    [InlineData(Meanwhile.TargetDied)]
    [InlineData(Meanwhile.TargetDestroyed)]
    [InlineData(Meanwhile.AttackerDestroyed)]
    public void A_hit_that_lands_after_its_target_or_attacker_is_gone_does_nothing(Meanwhile meanwhile)
    {
        var orc = rig.Attacker<TestFireSystem>("Orc", Vector3.Zero, damage: 4, hitDelay: 0.5f);
        // The long death delay keeps a killed target in the scene for the whole test, so that case
        // covers a target that is dead yet present.
        var turret = rig.Target("Turret", new Vector3(0, 0, 2), hp: 10, diedDelay: 10f);
        orc.Attack.StartAttack(false);
        switch (meanwhile)
        {
            case Meanwhile.TargetDied: turret.TakeDamage(10); break;
            case Meanwhile.TargetDestroyed: rig.Scene.Destroy(turret.SceneObject); break;
            case Meanwhile.AttackerDestroyed: rig.Scene.Destroy(orc.Object); break;
        }
        // This frame lets a destruction take effect. The counts are read after it, so the events
        // and damage of the interruption itself are not mistaken for a late hit.
        rig.Run.Frame();
        int raised = rig.Raised.Count;
        int hp = turret.currentHP.Value;

        rig.Run.Seconds(1f);

        Assert.Equal(raised, rig.Raised.Count);
        Assert.Equal(hp, turret.currentHP.Value);
    }

    [Fact]
    public void A_later_aim_redirects_a_hit_still_on_its_way()
    {
        var orc = rig.Attacker<TestFireSystem>("Orc", Vector3.Zero, damage: 4, hitDelay: 0.5f);
        var first = rig.Target("First", new Vector3(0, 0, 2), hp: 10);
        // Far beyond the first target: a redirected hit lands without regard to the distance,
        // taking 10 to 6, while the first target is spared.
        var second = rig.Target("Second", new Vector3(0, 0, 30), hp: 10);
        orc.Attack.StartAttack(false);
        orc.Weapon.SetTarget(second.Transform);
        rig.Run.Seconds(1f);
        Assert.Equal((10, 6), (first.currentHP.Value, second.currentHP.Value));
    }

    [Fact]
    public void The_attack_upgrade_reaches_a_hit_still_on_its_way()
    {
        var attack = new SharedVariable<int>(2);
        var orc = rig.Attacker<TestFireSystem>("Orc", Vector3.Zero, hitDelay: 0.5f, damageValue: ValueReference<int>.Of(attack));
        var turret = rig.Target("Turret", new Vector3(0, 0, 2), hp: 100);
        orc.Attack.StartAttack(false);
        // Damage is read when the hit lands, giving 100 - 7 = 93; a value taken at the start of
        // the attack would leave 98.
        attack.Value = 7;
        rig.Run.Seconds(1f);
        Assert.Equal(93, turret.currentHP.Value);
    }

    [Fact]
    public void A_throw_hits_at_launch_and_again_after_the_swing()
    {
        var archer = rig.Attacker<TestFireSystem>("Archer", Vector3.Zero, damage: 6, hitDelay: 0.3f, projectile: Arrow());
        var orc = rig.Target("Orc", new Vector3(0, 0, 4), hp: 10);
        archer.Attack.StartAttack(false);
        // One attack deals its damage twice: 10 - 6 = 4 at once, with no frame run, and the second
        // 6 brings the health to the floor of 0.
        Assert.Equal(4, orc.currentHP.Value);
        rig.Run.Seconds(0.35f);
        Assert.Equal(0, orc.currentHP.Value);
        Assert.True(orc.isDied);
    }

    [Theory]
    // offset, expected push before the power: the offset is added to the unit direction and not normalised again
    [InlineData(0f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, 0.5f, 1f, 0.5f, 0f)]
    [InlineData(-1f, 0f, 0f, 0f, 0f)]
    public void The_projectile_is_pushed_by_a_force_along_the_aim(float offsetX, float offsetY, float x, float y, float z)
    {
        var archer = rig.Attacker<TestFireSystem>("Archer", Vector3.Zero, damage: 1, projectile: Arrow());
        var weapon = (ThrowingWeapon)archer.Weapon;
        weapon.offset = new Vector3(offsetX, offsetY, 0f);
        weapon.firePower = 50f;
        // The target lies along X, so the unit direction is (1, 0, 0). An offset of -1 in x
        // cancels it exactly, and the arrow gets no push.
        var orc = rig.Target("Orc", new Vector3(4, 0, 0), hp: 100);
        archer.Weapon.SetTarget(orc.Transform);
        archer.Weapon.Fire();
        var arrow = rig.Scene.FindWithTag("ArrowArcher")!;
        Assert.Equal(Vector3.Zero, arrow.Transform.Position);

        rig.Run.Frame(0.02f); // one physics step: velocity change of force × step ÷ mass
        // The expected velocity leaves out the mass, which holds because the arrow's body acts
        // with a mass of one.
        var expected = new Vector3(x, y, z) * 50f * rig.Engine.Time.FixedDeltaTime;
        var velocity = arrow.GetComponent<RigidBody>()!.Velocity;
        Assert.Equal(expected.X, velocity.X, 3);
        Assert.Equal(expected.Y, velocity.Y, 3);
        Assert.Equal(expected.Z, velocity.Z, 3);
        // Skipped when there is no push, since normalising a zero vector gives NaN and there is no
        // direction to face.
        if (x != 0f) Assert.Equal(Vector3.Normalize(new Vector3(x, y, z)).X, arrow.Transform.Forward.X, 3);
    }

    [Fact]
    public void A_projectile_lives_for_its_set_time()
    {
        var archer = rig.Attacker<TestFireSystem>("Archer", Vector3.Zero, projectile: Arrow());
        ((ThrowingWeapon)archer.Weapon).delayToDestroy = 0.5f;
        rig.Target("Orc", new Vector3(0, 0, 30), hp: 100);
        archer.Weapon.SetTarget(rig.Scene.FindWithTag("Enemy")!.Transform);
        archer.Weapon.Fire();
        // 0.45 s and 0.55 s lie on either side of the set lifetime of 0.5 s.
        rig.Run.Seconds(0.45f);
        Assert.NotNull(rig.Scene.FindWithTag("ArrowArcher"));
        rig.Run.Seconds(0.1f);
        Assert.Null(rig.Scene.FindWithTag("ArrowArcher"));
    }
}
