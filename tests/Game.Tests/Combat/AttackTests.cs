/*
 * Tests how a shooter picks its target, turns towards it and hands it to its weapon. Most tests
 * place targets around the origin through the shared combat rig, call StartAttack and read the
 * weapon's target. The choice goes by layer mask, reach and distance on the ground plane, with the
 * "Player" tag coming first when priority is asked for. The last test covers the range disc and
 * the swap to the wreck at death.
 */
using System.Numerics;
using Drawbridge.Game.Combat;
using Drawbridge.Game.Tests.Flow;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Physics;

namespace Drawbridge.Game.Tests.Combat;

public class AttackTests
{
    private readonly CombatRig rig = new();

    private Attacker Archer(float range = 5f, int mask = CombatRig.EnemyMask, bool usePriority = false) =>
        rig.Attacker<TestFireSystem>("Archer", Vector3.Zero, range: range, mask: mask, usePriority: usePriority);

    [Theory]
    // name, x, z, in reach: the sweep is a sphere of the range at the attacker stretched half the range forward (+z)
    [InlineData("ahead, 1.2 ranges", 0f, 6f, true)]
    [InlineData("ahead, 1.5 ranges less a hair", 0f, 7.9f, true)]
    [InlineData("behind, 1.2 ranges", 0f, -6f, false)]
    [InlineData("behind, just inside", 0f, -5.4f, true)]
    [InlineData("aside, just inside", 5.4f, 0f, true)]
    [InlineData("aside, just outside", 5.6f, 0f, false)]
    public void Reach_is_a_capsule_stretched_forward(string name, float x, float z, bool inReach)
    {
        var archer = Archer(range: 5f);
        var enemy = rig.Target(name, new Vector3(x, 0, z)); // radius 0.5
        archer.Attack.StartAttack(false);
        // A target counts as soon as its edge is touched, so its radius of 0.5 adds to the reach.
        // Ahead that gives 5 + 2.5 + 0.5 = 8, behind and aside 5 + 0.5 = 5.5. This is why 7.9 and
        // 5.4 are in, while 5.6 and 6 are out.
        Assert.Equal(inReach, archer.Weapon.target == enemy.Transform);
    }

    [Fact]
    public void The_nearest_on_the_ground_plane_wins_whatever_the_height()
    {
        var archer = Archer();
        rig.Target("Ground, 3 away", new Vector3(3, 0, 0));
        // In a straight line this one is farther, about 4.5 against 3. Only a distance that leaves
        // out the height makes it the nearest.
        var high = rig.Target("Up high, 2 away", new Vector3(0, 4, 2));
        archer.Attack.StartAttack(false);
        Assert.Same(high.Transform, archer.Weapon.target);
    }

    [Fact]
    public void On_equal_distances_the_hit_found_first_stays_chosen()
    {
        var archer = Archer();
        var a = rig.Target("A", new Vector3(2, 0, 0));
        var b = rig.Target("B", new Vector3(-2, 0, 0));
        var hits = archer.Attack.availableCharactersToAttack;
        // The hits are filled in by hand, since the order in which a physics query finds them is
        // not fixed by the test. Both lie 2 away, so only their order in the list can decide.
        hits.Clear();
        hits.Add(new QueryHit { Transform = b.Transform, Collider = b.GetComponent<Collider>()! });
        hits.Add(new QueryHit { Transform = a.Transform, Collider = a.GetComponent<Collider>()! });
        Assert.Same(b.SceneObject, archer.Attack.FindNearest());
        hits.Reverse();
        Assert.Same(a.SceneObject, archer.Attack.FindNearest());
    }

    [Theory]
    [InlineData(true, "Turret")]
    [InlineData(false, "Post")]
    public void Enemies_go_for_the_player_first_when_asked(bool usePriority, string chosen)
    {
        var enemy = rig.Attacker<TestFireSystem>("Orc", Vector3.Zero, mask: CombatRig.PlayerMask, usePriority: usePriority);
        rig.Target("Turret", new Vector3(0, 0, 4), layer: CombatRig.PlayerLayer, tag: "Player");
        rig.Target("Post", new Vector3(0, 0, 1), layer: CombatRig.PlayerLayer, tag: "");
        enemy.Attack.StartAttack(usePriority);
        // The post is nearer, at 1 against 4, so the turret can win only through its "Player" tag.
        Assert.Equal(chosen, enemy.Weapon.target!.SceneObject.Name);
    }

    [Fact]
    public void Priority_without_a_player_in_reach_takes_the_nearest()
    {
        var enemy = rig.Attacker<TestFireSystem>("Orc", Vector3.Zero, mask: CombatRig.PlayerMask, usePriority: true);
        rig.Target("Far post", new Vector3(0, 0, 4), layer: CombatRig.PlayerLayer, tag: "");
        rig.Target("Near post", new Vector3(0, 0, 2), layer: CombatRig.PlayerLayer, tag: "");
        enemy.Attack.StartAttack(true);
        // Neither post carries the tag, so the priority finds no one and the choice falls back to
        // distance.
        Assert.Equal("Near post", enemy.Weapon.target!.SceneObject.Name);
    }

    [Fact]
    public void With_no_one_in_reach_nothing_turns_and_the_weapon_keeps_its_target()
    {
        var archer = Archer();
        var enemy = rig.Target("Orc", new Vector3(3, 0, 0), hp: 100);
        archer.Attack.StartAttack(false);
        rig.Run.Seconds(1f);
        // Taken after a full second, when the half-second turn is over. Any later change would
        // then come from the second StartAttack.
        var facing = archer.Attack.objectToFaceTarget.Rotation;
        int shots = rig.Raised.Count(r => r == "Archer shot");

        // 30 away is far outside the reach of a range of 5.
        enemy.Transform.Position = new Vector3(30, 0, 0);
        archer.Attack.StartAttack(false);
        rig.Run.Seconds(1f);

        // An empty search leaves the old target in place rather than clearing it, so a set target
        // does not prove that anyone is in reach.
        Assert.Same(enemy.Transform, archer.Weapon.target);
        Assert.Equal(shots, rig.Raised.Count(r => r == "Archer shot"));
        Assert.Equal(facing, archer.Attack.objectToFaceTarget.Rotation);
    }

    [Fact]
    public void The_attacker_turns_to_face_its_target_level_over_half_a_second()
    {
        var archer = Archer();
        rig.Target("Orc", new Vector3(3, 2, 0));
        rig.Run.Frame();
        archer.Attack.StartAttack(false);
        rig.Run.Seconds(0.6f);
        var forward = archer.Attack.objectToFaceTarget.Forward;
        Assert.Equal(1f, forward.X, 3);
        // The target stands 2 higher, so a direct look at it would tilt the shooter upwards. Zero
        // here shows that the height is left out.
        Assert.Equal(0f, forward.Y, 3);
    }

    [Fact]
    public void The_dead_leave_every_attackers_reach_at_once()
    {
        var turret = rig.Attacker<TestFireSystem>("Turret", Vector3.Zero);
        var post = rig.Attacker<TestFireSystem>("Post", new Vector3(2, 0, 0));
        var near = rig.Target("Near", new Vector3(1, 0, 1), hp: 1);
        var far = rig.Target("Far", new Vector3(1, 0, 3), hp: 1);

        // No frame runs between this death and the two searches, so the dead target has to be gone
        // at once. It stood about 1.4 from both shooters, against about 3.2 for the far one, and
        // would otherwise be chosen.
        near.TakeDamage(1);
        turret.Attack.StartAttack(false);
        post.Attack.StartAttack(false);

        Assert.Same(far.Transform, turret.Weapon.target);
        Assert.Same(far.Transform, post.Weapon.target);
    }

    [Fact]
    public void The_range_disc_covers_the_reach_and_the_wreck_replaces_the_turret_at_death()
    {
        var turret = rig.Attacker<TestFireSystem>("Turret", Vector3.Zero, range: 6f);
        var disc = new SceneObject("Range disc");
        var intact = new SceneObject("Intact");
        var wreck = new SceneObject("Wreck");
        // The wreck starts hidden, so the check at the end shows that the death switched it on.
        wreck.SetActive(false);
        foreach (var part in new[] { disc, intact, wreck }) part.Transform.SetParent(turret.Object.Transform, false);
        var player = turret.Object.AddComponent(new Player { attackManager = turret.Attack, normalTurret = intact, explodedTurret = wreck, circleInd = disc.Transform });

        rig.Run.Frame();
        // The scale is the diameter, twice the range of 6, and is set by the time the first frame
        // has run.
        Assert.Equal(new Vector3(12f), disc.Transform.LocalScale);

        player.OnPlayerDied();
        Assert.False(intact.ActiveSelf);
        Assert.True(wreck.ActiveSelf);
    }
}
