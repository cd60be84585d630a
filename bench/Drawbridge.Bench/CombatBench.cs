using System.Numerics;
using Drawbridge.Content.Combat;
using Drawbridge.Content.Fight;
using Drawbridge.Framework;
using Drawbridge.Game.Combat;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Physics;

namespace Drawbridge.Bench;

/// <summary>
/// Target choice in reach as attackers and enemies grow (per attacker, at the same density), the nearest-in-reach
/// query and the collected sweep hits beside a plain distance scan over the same enemies, and what a fighting frame
/// allocates with and without a shot.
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
        Console.WriteLine($"  -- every attacker takes one attack step (choice, turn, fire); range {Range}, {Density} enemies per unit²");
        var small = new Field(attackers: 50, enemies: 100, seed: 1);
        var large = new Field(attackers: 200, enemies: 400, seed: 2);
        // Four times the attackers may cost four times as much in all: the goal is on the cost per attacker.
        var (choose200, choose50) = bench.Compare("all 200 attackers choose among 400 enemies (nearest in reach)", large.ChooseAll,
            "all 50 attackers choose among 100 enemies (nearest in reach)", small.ChooseAll, 50, 4 * 1.3);
        Console.WriteLine($"  {"per attacker: 200 among 400 | 50 among 100",-58} {Bench.Format(choose200 / 200),12} | {Bench.Format(choose50 / 50)}");
        Bench.Ratio("per-attacker choice, 200 among 400 ÷ 50 among 100", choose200 / 200, choose50 / 50, 1.3);
        var (collect200, collect50) = bench.Compare("the same, 200 among 400, hits collected (sweep, nearest)", large.CollectAll,
            "the same, 50 among 100, hits collected (sweep, nearest)", small.CollectAll, 50, 4 * 1.3);
        Console.WriteLine($"  {"per attacker: 200 among 400 | 50 among 100",-58} {Bench.Format(collect200 / 200),12} | {Bench.Format(collect50 / 50)}");
        Bench.Ratio("per-attacker choice with the hits collected, 400 ÷ 100", collect200 / 200, collect50 / 50, 1.3);
        Bench.Ratio("nearest in reach ÷ hits collected, 200 among 400", choose200, collect200, 1.0);
        Bench.Ratio("nearest in reach ÷ hits collected, 50 among 100", choose50, collect50, 1.0);
        // Whether the growth is the memory or the query: 16 attackers of each field choose again and again, so that both
        // keep only a small part of their field's objects in the core's cache, but query their own field.
        var (few400, few100) = bench.Compare("16 of the 200 choose among the 400, again and again", large.ChooseFew,
            "16 of the 50 choose among the 100, again and again", small.ChooseFew, 200, 1.3);
        Console.WriteLine($"  {"  so the larger field's share | the memory's share",-58} {few400 / few100,11:0.00}x | {choose200 / 200 / (choose50 / 50) / (few400 / few100):0.00}x");
        var (step200, step50) = bench.Compare("a frame in which all 200 take an attack step (with turns)", large.AttackStep,
            "a frame in which all 50 take an attack step (with turns)", small.AttackStep, 20, 4 * 1.3);
        Bench.Ratio("per-attacker attack step, 200 among 400 ÷ 50 among 100", step200 / 200, step50 / 50, 1.3);

        Console.WriteLine("  -- one target choice: the nearest in reach beside a scan of every enemy's distance (same enemies, same answer)");
        foreach (int n in new[] { 3, 6, 12, 25, 50, 100, 400, 2000 })
        {
            var field = new Field(attackers: 16, enemies: n, seed: 10 + n);
            field.CheckAgreement();
            bench.Compare($"{n,5} enemies: nearest in reach", field.NearestChoice, $"{n,5} enemies: scan of every enemy", field.ScanChoice, 2000, 1.0);
            bench.Compare($"{n,5} enemies: sweep, hits collected, nearest", field.SweepChoice, $"{n,5} enemies: scan of every enemy ", field.ScanChoice, 2000, 1.0);
            if (n == 12) bench.TimeNs("   12 enemies: a bounds-only query of the physics tree", field.BoundsOnly, 2000);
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

        /// <summary>Every attacker's choice, as its attack step makes it.</summary>
        public void ChooseAll()
        {
            foreach (var a in attackers) a.NearestInReach();
        }

        public void ChooseFew()
        {
            for (int i = 0; i < 16; i++) attackers[i].NearestInReach();
        }

        /// <summary>Every attacker's choice the long way: its hits collected, then the nearest of them.</summary>
        public void CollectAll()
        {
            foreach (var a in attackers)
            {
                a.GetObjectsToAttack();
                a.FindNearest();
            }
        }

        private readonly List<Collider> found = new();

        /// <summary>The physics tree's own share: the coarsest query there is, over the same box.</summary>
        public void BoundsOnly()
        {
            var a = attackers[next++ % attackers.Count];
            var o = a.Transform.Position;
            engine.Physics.BoundsOverlap(new AxisAlignedBox(o, new Vector3(Range)), found, 1 << EnemyLayer);
        }

        public void NearestChoice() => attackers[next++ % attackers.Count].NearestInReach();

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
            var f = Vector2.Normalize(new Vector2(forward.X, forward.Z));
            foreach (var e in enemies)
            {
                var p = e.Position;
                // Distance from the enemy's axis to the sweep's segment, less both radii, in the ground plane.
                var d = new Vector2(p.X - origin.X, p.Z - origin.Z);
                float along = Math.Clamp(Vector2.Dot(d, f), 0f, Range * 0.5f);
                if (Vector2.Distance(d, f * along) > Range + 0.4f) continue;
                float distance = d.Length();
                if (distance < bestDistance) { bestDistance = distance; best = e.SceneObject; }
            }
            return best;
        }

        public void CheckAgreement()
        {
            int agree = 0, alike = 0;
            foreach (var a in attackers)
            {
                a.GetObjectsToAttack();
                var collected = a.FindNearest();
                if (collected == Scan(a)) agree++;
                if (collected == a.NearestInReach()) alike++;
            }
            Console.WriteLine($"  {$"{enemies.Count,5} enemies: nearest in reach, collected hits, scan alike",-58} {alike,6} | {agree} of {attackers.Count}");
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
        private int shots, throwsMade;

        public void Measure()
        {
            engine.Rendering.SetScreenSize(540, 960);
            FightScene.Build(engine);
            foreach (var weapon in engine.Scene.FindAll<WeaponBase>())
            {
                bool throws = weapon is ThrowingWeapon;
                Action count = () => { shots++; if (throws) throwsMade++; };
                // Listen on the weapon's own channel when it has one, else give it one.
                if (weapon.bulletLaunched.Target is { } own) own.Connect(count);
                else
                {
                    var channel = new EventChannel { Name = "Shots", ReplayBufferSize = 0 };
                    channel.Connect(count);
                    weapon.bulletLaunched = new EventReference(channel);
                }
            }
            var arrow = engine.Scene.FindAll<ThrowingWeapon>()[0].bulletPrefab;
            for (int i = 0; i < 120; i++) engine.Step(1f / 60f); // warm: the first shots, sweeps, tweens and deaths

            // Frames fall into four kinds: quiet (nobody shoots, no arrow lands, nothing is destroyed); with shots; with an
            // arrow landing (its contact, the sparks it strikes); with something destroyed (an arrow's time ran out, a death).
            long stillBytes = 0;
            int stillFrames = 0;
            long quietBytes = 0, shotBytes = 0, landingBytes = 0, destroyedBytes = 0;
            int quietFrames = 0, shotFrames = 0, landingFrames = 0, destroyedFrames = 0, shotsInShotFrames = 0;
            int enemies = engine.Scene.CountWithTag("Enemy");
            var landed = new HashSet<ArrowFlight>();
            for (int frame = 0; frame < 1500; frame++)
            {
                int shotsBefore = shots, throwsBefore = throwsMade, arrowsBefore = Arrows(), enemiesBefore = engine.Scene.CountWithTag("Enemy");
                bool flying = InFlight() > 0;
                long before = GC.GetAllocatedBytesForCurrentThread();
                engine.Step(1f / 60f);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                bool shot = shots > shotsBefore;
                bool destroyed = Arrows() < arrowsBefore + (throwsMade - throwsBefore) || engine.Scene.CountWithTag("Enemy") < enemiesBefore;
                bool landing = NewlyLanded(landed);
                if (destroyed) { destroyedBytes += bytes; destroyedFrames++; }
                else if (shot) { shotBytes += bytes; shotFrames++; shotsInShotFrames += shots - shotsBefore; }
                else if (landing) { landingBytes += bytes; landingFrames++; }
                else
                {
                    quietBytes += bytes;
                    quietFrames++;
                    if (!flying) { stillBytes += bytes; stillFrames++; }
                }
            }
            Console.WriteLine($"  {"quiet frames, allocated per frame",-58} {Per(quietBytes, quietFrames),9} B  ({quietFrames} frames, {quietBytes} B in all)");
            Console.WriteLine($"  {"  of them with no arrow in the air, per frame",-58} {Per(stillBytes, stillFrames),9} B  ({stillFrames} frames, {stillBytes} B in all)");
            double perShot = shotsInShotFrames > 0 ? (double)shotBytes / shotsInShotFrames : 0;
            Console.WriteLine($"  {"frames with shots (arrows, bolts, club swings), per shot",-58} {perShot,9:0} B  ({shotsInShotFrames} shots in {shotFrames} frames)");
            Console.WriteLine($"  {"frames in which an arrow lands, per frame",-58} {Per(landingBytes, landingFrames),9} B  ({landingFrames} frames)");
            Console.WriteLine($"  {"frames in which something is destroyed, per frame",-58} {Per(destroyedBytes, destroyedFrames),9} B  ({destroyedFrames} frames)");

            long copy = CopyBytes(arrow);
            Console.WriteLine($"  {"one copy of the arrow template, brought into the scene",-58} {copy,9} B");
            Bench.Ratio("bytes per shot ÷ bytes of its projectile's copy", perShot, copy, 1.0);
            Console.WriteLine($"  {"goblins still standing at the end",-58} {engine.Scene.CountWithTag("Enemy"),9} of {enemies}");
        }

        /// <summary>Arrows that stuck in the ground or vanished into a target since the last look.</summary>
        private bool NewlyLanded(HashSet<ArrowFlight> landed)
        {
            bool any = false;
            foreach (var flight in engine.Scene.FindAll<ArrowFlight>(includeInactive: true))
                if ((flight.IsStuck || !flight.SceneObject.ActiveInHierarchy) && landed.Add(flight)) any = true;
            return any;
        }

        private int InFlight()
        {
            int n = 0;
            foreach (var flight in engine.Scene.FindAll<ArrowFlight>()) if (!flight.IsStuck) n++;
            return n;
        }

        // Every arrow there is, flying, stuck or hidden by the target it struck.
        private int Arrows() => engine.Scene.FindAll<ArrowFlight>(includeInactive: true).Count;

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
