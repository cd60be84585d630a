/*
 * Checks the life of one enemy from placement to death: waiting for the first finished stroke,
 * walking, stopping, dying and finding a way round a barricade. Each test places a copy of a rig
 * template and drives it by raising DrawFinished or by calling the enemy's own methods, then runs
 * frames. Results are read from the movement, attack and animation components, which the manager
 * reaches only through the events wired in the template. These tests therefore cover that wiring
 * too.
 */
using System.Numerics;
using Drawbridge.Framework;
using Drawbridge.Game.Combat;
using Drawbridge.Platform.Core;

namespace Drawbridge.Game.Tests.Combat;

public class EnemyAgentTests
{
    private readonly EnemyRig rig = new();

    [Fact]
    public void A_placed_enemy_waits_for_the_first_finished_stroke_and_only_the_first_starts_it()
    {
        var enemy = rig.Place(rig.Template(), new Vector3(0f, 0f, 8f));
        int starts = 0;
        enemy.startGamePlay.Channel.Connect(() => starts++);
        rig.Run.Seconds(1f);
        Assert.Equal(new Vector3(0f, 0f, 8f), enemy.Transform.Position);

        rig.DrawFinished.Raise();
        rig.Run.Seconds(1f);
        rig.DrawFinished.Raise();
        rig.Run.Seconds(1f);

        Assert.Equal(1, starts);
        // At speed 3 for about 2 s the enemy covers some 6 units, from 8 to about 2, so 4 leaves
        // room for a slow start.
        Assert.True(enemy.Transform.Position.Z < 4f, $"the enemy walked towards the target, now at {enemy.Transform.Position}");
        Assert.True(enemy.GetComponent<EnemyMovement>()!.startWalk);
    }

    [Fact]
    public void An_enemy_started_directly_is_not_started_again_by_a_later_stroke()
    {
        var enemy = rig.Place(rig.Template(), new Vector3(0f, 0f, 8f));
        int starts = 0;
        enemy.startGamePlay.Channel.Connect(() => starts++);
        rig.Run.Frame();
        enemy.StartGamePlay();
        rig.DrawFinished.Raise();
        Assert.Equal(1, starts);
    }

    [Fact]
    public void An_enemy_killed_before_the_first_stroke_ends_is_not_started_by_it()
    {
        var enemy = rig.Place(rig.Template(health: 2), new Vector3(0f, 0f, 8f));
        rig.Run.Frame();
        enemy.TakeDamage(5);
        rig.DrawFinished.Raise();
        // Shorter than the 0.5 s death delay, so the dead enemy is still in the scene and its
        // components can be examined.
        rig.Run.Seconds(0.3f);
        Assert.False(enemy.GetComponent<EnemyMovement>()!.startWalk);
        Assert.Equal(new Vector3(0f, 0f, 8f), enemy.Transform.Position);
    }

    [Fact]
    public void The_moving_flag_follows_the_agent_and_the_animator_runs_with_it()
    {
        var enemy = rig.Place(rig.Template(), new Vector3(0f, 0f, 8f));
        var animation = enemy.GetComponent<EnemyAnimation>()!;
        rig.Run.Frame();
        Assert.False(animation.animator.GetBool(EnemyAnimation.Run));
        enemy.StartGamePlay();
        rig.Run.Seconds(0.5f);
        Assert.True(animation.isMoving.Value);
        Assert.True(animation.animator.GetBool(EnemyAnimation.Run));
        enemy.StopGamePlay();
        // Gives the moving flag and then the animator, which reads it, time to follow the stop.
        rig.Run.Frames(2);
        Assert.False(animation.isMoving.Value);
        Assert.False(animation.animator.GetBool(EnemyAnimation.Run));
    }

    [Fact]
    public void A_killed_enemy_stops_plays_death_once_and_is_announced_once()
    {
        var enemy = rig.Place(rig.Template(health: 3), new Vector3(0f, 0f, 8f));
        rig.Run.Frame();
        enemy.StartGamePlay();
        rig.Run.Seconds(0.3f);
        enemy.TakeDamage(2);
        // The second hit kills, 3 - 2 - 2 being below zero, and the third strikes an enemy already
        // dead. Neither the overshoot nor the extra hit may cause a second announcement.
        enemy.TakeDamage(2);
        enemy.TakeDamage(2);
        var animation = enemy.GetComponent<EnemyAnimation>()!;
        Assert.True(animation.animator.GetBool(EnemyAnimation.Death));
        // Walking and attacking end through a chain of events: the death event calls StopGamePlay,
        // whose stop event calls StopMove and StopAi. All of it happens within TakeDamage, before
        // any further frame.
        Assert.False(enemy.GetComponent<EnemyMovement>()!.startWalk);
        Assert.False(enemy.GetComponent<EnemyAttackAI>()!.allowToAttack);
        rig.Run.Seconds(1f);
        Assert.Single(rig.Announced);
        Assert.False(enemy.SceneObject.Exists());
    }

    [Fact]
    public void An_enemy_walks_round_a_barricade_drawn_across_its_way_once_the_surface_is_rebuilt()
    {
        var enemy = rig.Place(rig.Template(speed: 4f), new Vector3(0f, 0f, 8f));
        var baker = rig.Scene.CreateObject("Baker").AddComponent<NavMeshBaker>();
        baker.surface = rig.Surface;
        rig.Run.Frame();
        enemy.StartGamePlay();
        rig.Run.Seconds(0.5f);

        // Pieces 0.5 wide at steps of 0.5 leave no gap: 21 of them cover x from -5.25 to 5.25,
        // while the floor reaches 12 on either side. They must stand before the surface is
        // rebuilt, or the new paths would not take them into account.
        for (float x = -5f; x <= 5f; x += 0.5f) rig.Wood(new Vector3(x, 0f, 2f), new Vector3(0.5f, 1f, 0.5f));
        baker.BakeNaveMesh();
        bool through = false;
        var goal = rig.Target.Transform.Position;
        bool arrived = rig.RunUntil(() =>
        {
            var p = enemy.Transform.Position;
            // Checked after every frame. At speed 4 the enemy moves about 0.07 a frame, so it
            // cannot jump over this band, which is 0.6 deep.
            through |= float.Abs(p.X) < 5.2f && float.Abs(p.Z - 2f) < 0.3f;
            return Vector2.Distance(new(p.X, p.Z), new(goal.X, goal.Z)) < 1f;
        }, 20f);

        Assert.True(arrived);
        Assert.False(through);
        Assert.True(enemy.GetComponent<EnemyMovement>()!.myAgent.Corners.Count > 1);
    }
}
