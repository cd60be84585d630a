using Drawbridge.Content.Combat;
using Drawbridge.Content.Fight;
using Drawbridge.Framework;
using Drawbridge.Game.Combat;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Diagnostics;

namespace Drawbridge.Content.Tests.Fight;

public class FightSceneTests
{
    private sealed class FightRun
    {
        public FightRun(ValueReference<int>? turretHealth = null)
        {
            Engine = new Engine(Platform.Diagnostics.Log.Capturing(out var capture));
            Log = capture;
            Engine.Rendering.SetScreenSize(540, 960);
            Runner = new HeadlessRunner(Engine);
            if (turretHealth is null) FightScene.Build(Engine);
            else FightScene.Build(Engine, turretHealth);
            Turret = Engine.Scene.FindWithTag("Player")!.GetComponent<HealthBase>()!;
            Tally = Engine.Scene.FindFirst<FightTally>()!;
        }

        public Engine Engine { get; }
        public HeadlessRunner Runner { get; }
        public LogCapture Log { get; }
        public HealthBase Turret { get; }
        public FightTally Tally { get; }

        /// <summary>Runs until the fight is decided (and a little after, for the last death to end), or the time runs out.</summary>
        public void ToTheEnd(float maxSeconds = 180f)
        {
            for (float t = 0; t < maxSeconds && Tally.Left != 0 && !Turret.isDied; t += Runner.FrameSeconds) Runner.Frame();
            Runner.Seconds(3f);
        }
    }

    [Fact]
    public void The_turret_and_the_archers_win_the_fight_and_every_goblin_is_counted_once()
    {
        var run = new FightRun();
        run.Runner.Frame();
        Assert.Equal(FightScene.Goblins.Length, run.Tally.Left);

        run.ToTheEnd();

        Assert.Equal(0, run.Tally.Left);
        Assert.Equal(FightScene.Goblins.Length, run.Tally.Gone);
        Assert.False(run.Turret.isDied);
        Assert.True(run.Turret.currentHP.Value is > 0 and < FightScene.TurretHealth, $"{run.Turret.currentHP.Value}"); // the goblins that got there struck back
        Assert.Equal(0, run.Engine.Scene.CountWithTag("Enemy"));
        Assert.Equal(FightTally.VictoryText, run.Tally.label.Text);
        Assert.Empty(run.Log.At(LogLevel.Error));
        Assert.Empty(run.Log.At(LogLevel.Warning));
    }

    [Fact]
    public void A_turret_without_the_health_upgrade_falls_and_becomes_a_wreck()
    {
        var health = new SharedVariable<int>(6);
        var run = new FightRun(ValueReference<int>.Of(health));

        run.ToTheEnd();

        Assert.True(run.Turret.isDied);
        Assert.True(run.Tally.Left > 0);
        Assert.Equal(FightTally.DefeatText, run.Tally.label.Text);
        var turret = run.Turret.SceneObject;
        Assert.False(turret.FindChild("Intact")!.ActiveSelf);
        Assert.True(turret.FindChild("Wreck")!.ActiveSelf);
        Assert.Equal(GameLayers.Dead, turret.Layer);
        Assert.False(turret.GetComponent<FireSystemBase>()!.fireAllowed);
    }

    [Fact]
    public void Arrows_fly_from_the_turret_and_the_posts_as_soon_as_goblins_come_into_reach()
    {
        var run = new FightRun();
        bool turretShot = false, archerShot = false;
        for (int frame = 0; frame < 600 && !(turretShot && archerShot); frame++)
        {
            run.Runner.Frame();
            turretShot |= run.Engine.Scene.CountWithTag(ArcherEffect.PlayerArrowTag) > 0;
            archerShot |= run.Engine.Scene.CountWithTag(ArcherEffect.ArcherArrowTag) > 0;
        }
        Assert.True(turretShot);
        Assert.True(archerShot);
    }

    [Fact]
    public void A_dead_goblin_topples_loses_its_bar_and_is_gone_after_its_death_delay()
    {
        var run = new FightRun();
        GoblinReactions? falling = null;
        for (int frame = 0; frame < 1200 && falling is null; frame++)
        {
            run.Runner.Frame();
            falling = run.Engine.Scene.FindAll<GoblinReactions>().FirstOrDefault(g => g.IsFalling);
        }
        Assert.NotNull(falling);
        var goblin = falling!.SceneObject;
        Assert.False(goblin.FindChild("Health Bar")!.ActiveSelf);
        Assert.Equal(GameLayers.Dead, goblin.Layer);

        run.Runner.Seconds(0.6f);
        Assert.True(Quaternion_TiltDegrees(goblin.Transform) > 60f);
        run.Runner.Seconds(FightEnemies.DiedDelay);
        Assert.False(goblin.Exists());
    }

    /// <summary>
    /// Frames in which nobody shoots, no arrow lands and nothing is destroyed allocate nothing, arrows in the air and
    /// goblins falling included. The fight is played twice and a frame counts as allocating only when it allocated
    /// in both plays: work that allocates comes back at the same frame of the same fight, while the per-thread
    /// allocation count also moves by a few kilobytes at random frames whenever other threads of the process allocate
    /// (a thread doing nothing but allocating arrays beside the fight is enough), as the other test classes do.
    /// </summary>
    [Fact]
    public void Fight_frames_without_a_shot_a_landing_or_a_destruction_allocate_nothing()
    {
        long[] first = QuietFrameBytes(), second = QuietFrameBytes();
        int frames = 0, allocating = 0;
        var which = new System.Text.StringBuilder();
        for (int frame = 0; frame < first.Length; frame++)
        {
            if (first[frame] < 0 || second[frame] < 0) continue;
            frames++;
            if (first[frame] == 0 || second[frame] == 0) continue;
            allocating++;
            which.Append($" frame {frame}: {first[frame]} B, then {second[frame]} B;");
        }
        Assert.True(frames > 300, $"only {frames} quiet frames");
        Assert.True(allocating <= 3, $"{allocating} of {frames} quiet frames allocated in both plays:{which}");
    }

    /// <summary>What each of 600 frames of a fight allocated, or -1 for a frame with a shot, a landing or a destruction.</summary>
    private static long[] QuietFrameBytes()
    {
        var run = new FightRun();
        int shots = 0;
        foreach (var weapon in run.Engine.Scene.FindAll<WeaponBase>())
        {
            var channel = new EventChannel { Name = "Shots", ReplayBufferSize = 0 };
            channel.Connect(() => shots++);
            if (weapon.bulletLaunched.Target is { } own) own.Connect(() => shots++);
            else weapon.bulletLaunched = new EventReference(channel);
        }
        run.Runner.Frames(120); // the first volleys, sweeps, hits and deaths

        var settled = new HashSet<ArrowFlight>();
        var bytes = new long[600];
        for (int frame = 0; frame < bytes.Length; frame++)
        {
            int shotsBefore = shots, arrowsBefore = Arrows(), goblinsBefore = run.Engine.Scene.CountWithTag("Enemy");
            long before = GC.GetAllocatedBytesForCurrentThread();
            run.Runner.Frame();
            bytes[frame] = GC.GetAllocatedBytesForCurrentThread() - before;
            bool shot = shots > shotsBefore;
            bool gone = Arrows() < arrowsBefore || run.Engine.Scene.CountWithTag("Enemy") < goblinsBefore;
            bool landed = false;
            foreach (var flight in run.Engine.Scene.FindAll<ArrowFlight>(includeInactive: true))
                if ((flight.IsStuck || !flight.SceneObject.ActiveInHierarchy) && settled.Add(flight)) landed = true;
            if (shot || gone || landed) bytes[frame] = -1;
        }
        return bytes;

        int Arrows() => run.Engine.Scene.FindAll<ArrowFlight>(includeInactive: true).Count;
    }

    private static float Quaternion_TiltDegrees(Transform t) =>
        float.Acos(Math.Clamp(System.Numerics.Vector3.Dot(t.Up, Axes.Up), -1f, 1f)) * 180f / float.Pi;
}
