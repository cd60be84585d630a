/*
 * Checks when a fire system shoots, reloads and pauses. Each test sets up an attacker and usually
 * a target with the combat rig, lets the engine run, and compares the times at which the shot
 * channel was raised. ArcherFireSystem fires from the moment it is made, while TestFireSystem
 * waits for StartFire and so serves the tests that switch firing on and off. Targets have 1000
 * health so that none dies during a run.
 */
using System.Numerics;
using Drawbridge.Game.Combat;

namespace Drawbridge.Game.Tests.Combat;

/// <summary>The fire rhythm over many frames of 1/60 s: shot times are compared to within one frame.</summary>
public class FireSystemTests
{
    /// <summary>
    /// One frame plus a small margin for rounding errors.
    /// </summary>
    private const double Frame = 1.0 / 60.0 + 1e-6;
    private readonly CombatRig rig = new();

    private static void AssertTimes(double[] expected, List<double> actual)
    {
        // Compared first so that a missing or extra shot fails here and the loop stays within both
        // lists.
        Assert.Equal(expected.Length, actual.Count);
        for (int i = 0; i < expected.Length; i++)
            Assert.InRange(actual[i], expected[i] - 1e-6, expected[i] + Frame);
    }

    /// <summary>
    /// After the last shot the pause comes first and then a full period. In the first row shots at
    /// 1, 2 and 3 empty the magazine, the reload lasts until 5 and the next shot falls at 6. In the
    /// second, 0.5 + 1 + 0.5 gives 2.0.
    /// </summary>
    [Theory]
    // period, magazine, reload, seconds run, expected shot times
    [InlineData(1f, 3, 2f, 12f, new[] { 1.0, 2.0, 3.0, 6.0, 7.0, 8.0, 11.0 })]
    [InlineData(0.5f, 1, 1f, 4.75f, new[] { 0.5, 2.0, 3.5 })]
    [InlineData(1f, 0, 1f, 5.5f, new[] { 1.0, 3.0, 5.0 })] // an empty magazine reloads after every step
    [InlineData(0.25f, 100, 1f, 1.1f, new[] { 0.25, 0.5, 0.75, 1.0 })]
    public void An_attacker_with_a_target_fires_in_periods_and_reloads_an_empty_magazine(
        float period, int magazine, float reload, float seconds, double[] expected)
    {
        var archer = rig.Attacker<ArcherFireSystem>("Archer", Vector3.Zero, period: period, magazine: magazine, reload: reload);
        rig.Target("Orc", new Vector3(0, 0, 2), hp: 1000);
        var times = rig.Times(archer.ShotChannel);

        rig.Run.Seconds(seconds);

        AssertTimes(expected, times);
    }

    [Fact]
    public void A_step_without_a_target_counts_no_shot_but_uses_up_its_period()
    {
        var archer = rig.Attacker<ArcherFireSystem>("Archer", Vector3.Zero, period: 1f, magazine: 3);
        var times = rig.Times(archer.ShotChannel);
        rig.Run.Seconds(2.5f);
        Assert.Empty(times);
        Assert.Equal(3, archer.Shots.Value);
        // The steps at 1 and 2 s used up their periods without a shot, leaving 0.5 s counted. A
        // target that appears now is therefore shot at 3.0, neither at once nor at 3.5.
        Assert.InRange(archer.Fire.AccumulatedTime, 0.45f, 0.55f);

        rig.Target("Orc", new Vector3(0, 0, 2), hp: 1000);
        rig.Run.Seconds(1f);
        AssertTimes([3.0], times);
    }

    [Fact]
    public void Stopping_and_starting_keeps_the_time_already_counted()
    {
        var turret = rig.Attacker<TestFireSystem>("Turret", Vector3.Zero, period: 1f, magazine: 10);
        rig.Target("Orc", new Vector3(0, 0, 2), hp: 1000);
        var times = rig.Times(turret.ShotChannel);

        turret.Fire.StartFire();
        rig.Run.Seconds(0.6f);
        turret.Fire.StopFire();
        rig.Run.Seconds(5f);
        Assert.Empty(times);
        turret.Fire.StartFire();
        rig.Run.Seconds(0.5f);

        // 0.6 s were counted before the stop and the 5 s off add nothing, so the missing 0.4 s end
        // at 5.6 + 0.4 = 6.0.
        AssertTimes([6.0], times);
    }

    [Fact]
    public void Switching_on_again_during_a_reload_fills_the_magazine_at_once_and_fires_a_period_after_the_pause()
    {
        var enemy = rig.Attacker<TestFireSystem>("Orc", Vector3.Zero, period: 1f, magazine: 2, reload: 2f);
        rig.Target("Turret", new Vector3(0, 0, 2), hp: 1000);
        var times = rig.Times(enemy.ShotChannel);
        enemy.Fire.StartFire();
        rig.Run.Seconds(2.5f); // shots at 1 and 2, the pause runs until 4
        Assert.True(enemy.Fire.IsReloading);

        enemy.Fire.StopFire();
        Assert.Equal(0, enemy.Shots.Value);
        enemy.Fire.StartFire();
        Assert.Equal(2, enemy.Shots.Value);
        rig.Run.Seconds(3f);

        // Refilling early does not shorten the pause: it still runs until 4, and a period later
        // comes the shot at 5, although the magazine was full from 2.5.
        AssertTimes([1.0, 2.0, 5.0], times);
    }

    [Fact]
    public void A_reload_that_ends_while_firing_is_off_still_refills()
    {
        var enemy = rig.Attacker<TestFireSystem>("Orc", Vector3.Zero, period: 1f, magazine: 1, reload: 1f);
        rig.Target("Turret", new Vector3(0, 0, 2), hp: 1000);
        enemy.Fire.StartFire();
        rig.Run.Seconds(1.1f);
        // The only shot, at 1 s, emptied the magazine, so the reload runs until 2 while firing is
        // off from 1.1 onwards.
        enemy.Fire.StopFire();
        rig.Run.Seconds(1.5f);
        Assert.False(enemy.Fire.IsReloading);
        Assert.Equal(1, enemy.Shots.Value);
    }

    [Fact]
    public void An_archer_post_starts_firing_as_soon_as_it_is_made()
    {
        var archer = rig.Attacker<ArcherFireSystem>("Archer", Vector3.Zero);
        Assert.True(archer.Fire.fireAllowed);
        // No frame has run and the shared count began at 0, so making the fire system is what
        // filled the magazine.
        Assert.Equal(3, archer.Shots.Value);
    }
}
