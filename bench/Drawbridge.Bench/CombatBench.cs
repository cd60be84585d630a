using System.Numerics;
using Drawbridge.Content.Fight;
using Drawbridge.Framework;
using Drawbridge.Game.Combat;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Physics;

namespace Drawbridge.Bench;

/// <summary>
/// Target choice by sphere sweeps as attackers and enemies grow (per attacker, at the same density), the sweep beside
/// a plain distance scan over the same enemies, and what a fighting frame allocates with and without a shot.
/// </summary>
public sealed class CombatBench : IBenchSuite
{
    public string Name => "combat";

    private const int EnemyLayer = 8;
    private const float Range = 6f;
    // Enemies per square unit of floor: about a dozen goblins on the arena's 12 x 20 field, the same at every size.
    private const float Density = 0.05f;

    public void Run(Bench bench)
    {
        Console.WriteLine($"  -- every attacker takes one attack step (sweep, nearest, turn, fire); range {Range}, {Density} enemies per unit²");
        var small = new Field(attackers: 50, enemies: 100, seed: 1);
        var large = new Field(attackers: 200, enemies: 400, seed: 2);
        var (perSmall, perLarge) = (0.0, 0.0);
        (perLarge, perSmall) = bench.Compare("200 attackers among 400 enemies, per attacker", () => large.AttackStep(), "50 attackers among 100 enemies, per attacker", () => small.AttackStep(), 20, 1.3);
        Console.WriteLine($"  {"(per attacker: " + Bench.Format(perLarge / 200) + " vs " + Bench.Format(perSmall / 50) + ")",-58}");
        Bench.Ratio("per-attacker cost, 200 among 400 ÷ 50 among 100", perLarge / 200, perSmall / 50, 1.3);

        Console.WriteLine("  -- one target choice: the sweep beside a scan of every enemy's distance (same enemies, same answer)");
        foreach (int n in new[] { 12, 100, 400, 2000 })
        {
            var field = new Field(attackers: 16, enemies: n, seed: 10 + n);
            field.CheckAgreement();
            bench.Compare($"{n,5} enemies: sweep and nearest", field.SweepChoice, $"{n,5} enemies: scan of every enemy", field.ScanChoice, 2000, 1.0);
        }

        Console.WriteLine("  -- the fight scene: frames in which nobody shoots, and frames with shots");
        var fight = new FightAllocation();
        fight.Measure();
    }

    /// <summary>A square floor of enemies (sphere colliders on the enemy layer) and attackers strewn over it.</summary>
    private sealed class Field
    {
        private readonly Engine engine = new();
        private readonly List<AttackBase> attackers = new();
        private readonly List<Transform> enemies = new();
        private int next;

        public Field(int attackers, int enemies, int seed)
        {
            var random = new Random(seed);
            float side = float.Sqrt(enemies / Density);
            for (int i = 0; i < enemies; i++)
            {
                var obj = new SceneObject($"Enemy {i}") { Layer = EnemyLayer, Tag = "Enemy" };
                obj.Transform.LocalPosition = new Vector3(side * random.NextSingle(), 0.8f, side * random.NextSingle());
                obj.AddComponent<CapsuleCollider>().Radius = 0.4f;
                obj.AddComponent(new PlayerHealth { maxHp = 1_000_000, currentHP = 0 });
                engine.Scene.Add(obj);
                this.enemies.Add(obj.Transform);
            }
            for (int i = 0; i < attackers; i++)
            {
                var obj = new SceneObject($"Attacker {i}");
                obj.Transform.LocalPosition = new Vector3(side * random.NextSingle(), 0f, side * random.NextSingle());
                obj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Axes.Up, random.NextSingle() * float.Tau);
                var weapon = (WeaponBase)obj.AddComponent(new IdleWeapon());
                var attack = (AttackBase)obj.AddComponent(new ArcherAttackManager
                {
                    attackRange = Range,
                    layerToAttack = 1 << EnemyLayer,
                    weaponBase = weapon,
                    objectToFaceTarget = obj.Transform,
                });
                engine.Scene.Add(obj);
                this.attackers.Add(attack);
            }
            engine.Step(1f / 60f);
        }

        /// <summary>One attack step of every attacker; the turns they start run with the next frame's deferred work.</summary>
        public void AttackStep()
        {
            foreach (var a in attackers) a.StartAttack(false);
            engine.Step(1f / 60f);
        }

        public void SweepChoice()
        {
            var a = attackers[next++ % attackers.Count];
            a.GetObjectsToAttack();
            a.FindNearest();
        }

        public void ScanChoice() => Scan(attackers[next++ % attackers.Count]);

        /// <summary>The plain way: every enemy's distance to the attacker, against the same capsule of reach.</summary>
        private SceneObject? Scan(AttackBase a)
        {
            var origin = a.Transform.Position;
            var forward = a.Transform.Forward;
            SceneObject? best = null;
            float bestDistance = float.MaxValue;
            foreach (var e in enemies)
            {
                var p = e.Position;
                // Distance from the enemy's axis to the sweep's segment, less both radii, in the ground plane.
                var d = new Vector2(p.X - origin.X, p.Z - origin.Z);
                var f = Vector2.Normalize(new Vector2(forward.X, forward.Z));
                float along = Math.Clamp(Vector2.Dot(d, f), 0f, Range * 0.5f);
                if (Vector2.Distance(d, f * along) > Range + 0.4f) continue;
                float distance = d.Length();
                if (distance < bestDistance) { bestDistance = distance; best = e.SceneObject; }
            }
            return best;
        }

        public void CheckAgreement()
        {
            int agree = 0;
            foreach (var a in attackers)
            {
                a.GetObjectsToAttack();
                if (a.FindNearest() == Scan(a)) agree++;
            }
            Console.WriteLine($"  {$"{enemies.Count,5} enemies: sweep and scan choose alike",-58} {agree,6} of {attackers.Count}");
        }
    }

    /// <summary>A weapon that only remembers its target: the attack step's own cost, without any hit.</summary>
    private sealed class IdleWeapon : WeaponBase
    {
        public override void Fire() { }
    }

    /// <summary>
    /// The fight scene, frame by frame, with a count of shots: the bytes of frames without a shot, and the bytes a shot
    /// adds, beside the bytes of one copy of the arrow's template.
    /// </summary>
    private sealed class FightAllocation
    {
        private readonly Engine engine = new();
        private int shots;

        public void Measure()
        {
            engine.Rendering.SetScreenSize(540, 960);
            FightScene.Build(engine);
            var counter = new EventChannel { Name = "Shots", ReplayBufferSize = 0 };
            counter.Connect(() => shots++);
            foreach (var weapon in engine.Scene.FindAll<ThrowingWeapon>())
            {
                // Listen on the weapon's own channel when it has one, else give it one.
                if (weapon.bulletLaunched.Target is { } own) own.Connect(() => shots++);
                else weapon.bulletLaunched = new EventReference(counter);
            }
            var arrow = engine.Scene.FindAll<ThrowingWeapon>()[0].bulletPrefab;
            for (int i = 0; i < 120; i++) engine.Step(1f / 60f); // warm: the first shots, sweeps, tweens and deaths

            long quietBytes = 0, shotBytes = 0, otherBytes = 0;
            int quietFrames = 0, shotFrames = 0, otherFrames = 0, shotsInShotFrames = 0;
            int enemies = engine.Scene.CountWithTag("Enemy");
            for (int frame = 0; frame < 1500; frame++)
            {
                int shotsBefore = shots, arrowsBefore = Arrows(), enemiesBefore = engine.Scene.CountWithTag("Enemy");
                int scheduled = engine.ScheduledCalls.Count;
                long before = GC.GetAllocatedBytesForCurrentThread();
                engine.Step(1f / 60f);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                bool shot = shots > shotsBefore;
                // A frame in which something was destroyed (an arrow's time ran out, a goblin's death ended) is counted apart.
                bool destroyed = Arrows() < arrowsBefore + (shots - shotsBefore) || engine.Scene.CountWithTag("Enemy") < enemiesBefore;
                if (shot && !destroyed) { shotBytes += bytes; shotFrames++; shotsInShotFrames += shots - shotsBefore; }
                else if (!shot && !destroyed) { quietBytes += bytes; quietFrames++; }
                else { otherBytes += bytes; otherFrames++; }
            }
            Console.WriteLine($"  {"frames without a shot, allocated per frame",-58} {Per(quietBytes, quietFrames),9} B  ({quietFrames} frames)");
            double perShot = shotsInShotFrames > 0 ? (double)shotBytes / shotsInShotFrames : 0;
            Console.WriteLine($"  {"frames with shots, allocated per shot",-58} {perShot,9:0} B  ({shotsInShotFrames} shots in {shotFrames} frames)");
            Console.WriteLine($"  {"frames in which something was destroyed, per frame",-58} {Per(otherBytes, otherFrames),9} B  ({otherFrames} frames)");

            long copy = CopyBytes(arrow);
            Console.WriteLine($"  {"one copy of the arrow template, brought into the scene",-58} {copy,9} B");
            Bench.Ratio("bytes per shot ÷ bytes of its projectile's copy", perShot, copy, 1.0);
            Console.WriteLine($"  {"goblins still standing at the end",-58} {engine.Scene.CountWithTag("Enemy"),9} of {enemies}");
        }

        private int Arrows() => engine.Scene.CountWithTag(ArcherEffect.PlayerArrowTag) + engine.Scene.CountWithTag(ArcherEffect.ArcherArrowTag);

        private static long Per(long bytes, int frames) => frames == 0 ? 0 : bytes / frames;

        private long CopyBytes(SceneObject template)
        {
            const int copies = 50;
            var made = new List<SceneObject>(copies);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < copies; i++) made.Add(engine.Scene.Instantiate(template, new Vector3(0, -50, 0), Quaternion.Identity));
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            foreach (var m in made) engine.Scene.Destroy(m);
            engine.Step(1f / 60f);
            return bytes / copies;
        }
    }
}
