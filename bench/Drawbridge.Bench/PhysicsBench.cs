/*
 * Times ray casts and sphere sweeps through the physics world against a plain scan of the same
 * colliders, shows how the cost of one query grows with the collider count, and measures a steady
 * physics step. An Arena holds motionless colliders and a fixed list of queries, which its tree
 * and scan methods both answer, so the two timings cover equal work. A SteadyScene instead keeps
 * bodies moving and must be warmed up before it is measured. Run takes the three parts in turn and
 * prints the results; the random seeds are fixed, so each run builds the same scenes.
 */
using System.Numerics;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Physics;

namespace Drawbridge.Bench;

/// <summary>
/// Physics queries against the world's tree and against a scan of every collider, side by side; how the cost of a
/// query grows with the number of colliders; and what a steady physics step allocates.
/// </summary>
public sealed class PhysicsBench : IBenchSuite
{
    public string Name => "physics";

    private const int RaysPerFrame = 1000;
    private const int SweepsPerFrame = 200;
    private const float RayLength = 30f;
    /// <summary>
    /// Serves as the radius of a sweep and, halved, as its length: a sphere of radius 3 travels 1.5
    /// units.
    /// </summary>
    private const float AttackRange = 3f;
    // Colliders per square unit of arena floor, the same at every size (a larger level, not a more crowded one).
    private const float Density = 0.05f;

    public void Run(Bench bench)
    {
        Console.WriteLine($"  -- a frame of {RaysPerFrame} ray casts and {SweepsPerFrame} sphere sweeps (radius {AttackRange}, length {AttackRange / 2})");
        // Each goal says how many times faster the tree should be. Compare is given tree time over
        // scan time, so the goal is turned round below: 2.5 becomes a ratio of 0.4, and 10 becomes
        // 0.1.
        foreach (var (count, goal) in new[] { (500, 2.5), (5_000, 10.0), (50_000, 10.0) })
        {
            var arena = new Arena(count, seed: count);
            // Besides checking the results, this makes the scan read its boxes, so that one-time
            // cost stays out of the comparison.
            arena.CheckAgreement();
            // Larger arenas need fewer frames per batch: 500 colliders get 5 calls, while 5,000
            // and 50,000 divide to 0 and are raised to 1.
            int calls = Math.Max(1, 2_500 / count);
            var (tree, scan) = bench.Compare($"{count,6} colliders, world queries (tree)", arena.TreeFrame,
                $"{count,6} colliders, flat scan of world boxes", arena.ScanFrame, calls, 1.0 / goal);
            Console.WriteLine($"  {$"  the tree is this many times faster (goal: at least {goal}x)",-58} {scan / tree,8:0.00}x");
        }

        Console.WriteLine("  -- cost of one query as the collider count grows 10x and 100x (same density)");
        double[] rayCost = new double[3], sweepCost = new double[3], scanCost = new double[3];
        int[] counts = [100, 1000, 10000];
        for (int i = 0; i < counts.Length; i++)
        {
            var a = new Arena(counts[i], seed: 2 + i);
            rayCost[i] = bench.TimeNs($"{counts[i],6} colliders: one ray cast (tree)", a.OneRay, 2000);
            sweepCost[i] = bench.TimeNs($"{counts[i],6} colliders: one sphere sweep (tree)", a.OneSweep, 1000);
            // The scan's calls shrink as its cost per call rises, 2000, 200 and 20 for the three
            // counts, which keeps the total work about level.
            scanCost[i] = bench.TimeNs($"{counts[i],6} colliders: one ray cast (scan)", a.OneScanRay, Math.Max(5, 200_000 / counts[i]));
        }
        // Both ratios are taken against the 100-collider arena, so the second covers a hundredfold
        // growth in count, not the last tenfold step.
        Console.WriteLine($"  {"ray cast cost growth, 100 -> 1,000 -> 10,000",-58} {rayCost[1] / rayCost[0],6:0.00}x {rayCost[2] / rayCost[0],7:0.00}x");
        Console.WriteLine($"  {"sphere sweep cost growth, 100 -> 1,000 -> 10,000",-58} {sweepCost[1] / sweepCost[0],6:0.00}x {sweepCost[2] / sweepCost[0],7:0.00}x");
        Console.WriteLine($"  {"scan cost growth (for scale)",-58} {scanCost[1] / scanCost[0],6:0.00}x {scanCost[2] / scanCost[0],7:0.00}x");

        Console.WriteLine("  -- a steady physics step: 541 colliders, 40 busy triggers, 20 rolling balls, 10 kinematic walkers crossing gates");
        var steady = new SteadyScene();
        steady.Warm();
        bench.AllocatedBytes("steady frames (one physics step each), allocated", steady.Frame, 1000);
        bench.TimeNs("one steady frame with its physics step", steady.Frame, 50);
        // A count of zero here would show that the step had been measured without any contacts to
        // keep up.
        Console.WriteLine($"  {"pairs in contact at the end",-58} {steady.Contacts,9}");
    }

    /// <summary>Colliders strewn over a square arena, with a fixed list of queries to ask.</summary>
    private sealed class Arena
    {
        private readonly Engine engine = new();
        private readonly List<Collider> colliders = new();
        private readonly (Vector3 Origin, Vector3 Direction)[] rays;
        private readonly (Vector3 Origin, Vector3 Direction)[] sweeps;
        /// <summary>
        /// Shared by the tree and scan sweeps so that neither needs a new list per query. A result
        /// stands only until the next sweep.
        /// </summary>
        private readonly List<QueryHit> hits = new();
        /// <summary>
        /// One cursor for all the single-query methods. It wraps round the list by remainder, so
        /// successive calls ask different queries instead of repeating one.
        /// </summary>
        private int next;

        public Arena(int count, int seed)
        {
            // Colliders, rays and sweeps all draw from this one sequence, so adding or moving a
            // draw changes everything generated after it.
            var random = new Random(seed);
            // The side follows from the density: 500 colliders at 0.05 per square unit need 10,000
            // square units, a side of 100, and 50,000 need a side of 1000.
            float side = float.Sqrt(count / Density);
            for (int i = 0; i < count; i++)
            {
                var obj = new SceneObject($"c{i}") { Layer = i % 4 };
                obj.Transform.LocalPosition = new Vector3(Next(random, 0, side), Next(random, 0, 3), Next(random, 0, side));
                obj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Axes.Up, Next(random, 0, float.Tau));
                switch (i % 3)
                {
                    case 0: obj.AddComponent<BoxCollider>().Size = new Vector3(Next(random, 0.5f, 2), Next(random, 0.5f, 2), Next(random, 0.5f, 2)); break;
                    case 1: obj.AddComponent<SphereCollider>().Radius = Next(random, 0.3f, 1f); break;
                    default: obj.AddComponent<CapsuleCollider>().Radius = Next(random, 0.3f, 0.6f); break;
                }
                // The object is placed and given its shape before it joins the scene, and is not
                // moved later; the scan's stored boxes rely on that.
                engine.Scene.Add(obj);
                colliders.Add(obj.GetComponent<Collider>()!);
            }
            rays = new (Vector3, Vector3)[RaysPerFrame];
            for (int i = 0; i < rays.Length; i++)
                rays[i] = (new Vector3(Next(random, 0, side), 1f, Next(random, 0, side)), Direction(random));
            sweeps = new (Vector3, Vector3)[SweepsPerFrame];
            for (int i = 0; i < sweeps.Length; i++)
                sweeps[i] = (new Vector3(Next(random, 0, side), 0.5f, Next(random, 0, side)), Direction(random));
        }

        private static float Next(Random r, float lo, float hi) => lo + (float)r.NextDouble() * (hi - lo);

        /// <summary>
        /// Gives a nearly level direction of unit length. The level part already has length 1, so
        /// normalising never divides by zero, and unit length is what lets the scan read its slab
        /// values as distances.
        /// </summary>
        private static Vector3 Direction(Random r)
        {
            float angle = Next(r, 0, float.Tau);
            return Vector3.Normalize(new Vector3(float.Cos(angle), Next(r, -0.1f, 0.1f), float.Sin(angle)));
        }

        public void TreeFrame()
        {
            var world = engine.Physics;
            foreach (var (origin, direction) in rays) world.RayCast(origin, direction, out _, RayLength);
            foreach (var (origin, direction) in sweeps) world.SphereSweep(origin, AttackRange, direction, AttackRange / 2, hits);
        }

        public void ScanFrame()
        {
            foreach (var (origin, direction) in rays) ScanRay(origin, direction, out _);
            foreach (var (origin, direction) in sweeps) ScanSweep(origin, direction, hits);
        }

        public void OneRay()
        {
            var (origin, direction) = rays[next++ % rays.Length];
            engine.Physics.RayCast(origin, direction, out _, RayLength);
        }

        public void OneSweep()
        {
            var (origin, direction) = sweeps[next++ % sweeps.Length];
            engine.Physics.SphereSweep(origin, AttackRange, direction, AttackRange / 2, hits);
        }

        public void OneScanRay()
        {
            var (origin, direction) = rays[next++ % rays.Length];
            ScanRay(origin, direction, out _);
        }

        // The fair scan: the colliders' world boxes in one flat array, every box tested with a slab test, and the exact
        // shape asked only of the boxes the ray or the swept sphere touches. The arena does not move, so the boxes are
        // read once.
        private float[]? boxes;

        /// <summary>
        /// Six floats per collider, the minimum corner and then the maximum, in the order of the
        /// collider list: collider 2 has its minimum at index 12 and its maximum at 15. Anything
        /// added or moved after the first call would not be seen.
        /// </summary>
        private float[] Boxes()
        {
            if (boxes is not null) return boxes;
            boxes = new float[colliders.Count * 6];
            for (int i = 0; i < colliders.Count; i++)
            {
                var b = colliders[i].Bounds;
                Vector3 lo = b.Min, hi = b.Max;
                boxes[i * 6] = lo.X; boxes[i * 6 + 1] = lo.Y; boxes[i * 6 + 2] = lo.Z;
                boxes[i * 6 + 3] = hi.X; boxes[i * 6 + 4] = hi.Y; boxes[i * 6 + 5] = hi.Z;
            }
            return boxes;
        }

        /// <summary>
        /// Intersects the distances at which the ray lies between each pair of faces. With a box
        /// from 4 to 6 on X and a ray from 0 along X, that axis gives 4 to 6, and with grow 3 it
        /// gives 1 to 9. A zero direction component makes the inverse infinite: an origin strictly
        /// between those faces leaves the interval unlimited, one outside them empties it.
        /// </summary>
        private static bool SlabHit(float[] b, int i, Vector3 origin, Vector3 inverse, float grow, float length, out float enter)
        {
            int o = i * 6;
            float t1 = (b[o] - grow - origin.X) * inverse.X, t2 = (b[o + 3] + grow - origin.X) * inverse.X;
            float lo = float.Min(t1, t2), hi = float.Max(t1, t2);
            t1 = (b[o + 1] - grow - origin.Y) * inverse.Y; t2 = (b[o + 4] + grow - origin.Y) * inverse.Y;
            lo = float.Max(lo, float.Min(t1, t2)); hi = float.Min(hi, float.Max(t1, t2));
            t1 = (b[o + 2] - grow - origin.Z) * inverse.Z; t2 = (b[o + 5] + grow - origin.Z) * inverse.Z;
            lo = float.Max(lo, float.Min(t1, t2)); hi = float.Min(hi, float.Max(t1, t2));
            // An origin inside the box enters at 0, not at a negative distance. A box wholly
            // behind the origin has a negative exit and fails the test below.
            enter = float.Max(lo, 0f);
            return hi >= enter && lo <= length;
        }

        /// <summary>
        /// Finds the nearest hit without sorting, by shortening the reach to each hit found: after
        /// a hit at 12, a box entered at 20 is dropped before its exact shape is asked. On a miss,
        /// nearest stays at its default.
        /// </summary>
        private bool ScanRay(Vector3 origin, Vector3 direction, out QueryHit nearest)
        {
            nearest = default;
            float best = RayLength;
            bool found = false;
            float[] b = Boxes();
            var inverse = new Vector3(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
            for (int i = 0; i < colliders.Count; i++)
            {
                if (!SlabHit(b, i, origin, inverse, 0f, best, out float enter) || enter > best) continue;
                // The first hit is taken even at the full ray length; later ones must be strictly
                // nearer, so on a tie the earlier collider stays.
                if (colliders[i].RayCast(origin, direction, best, out var hit) && (!found || hit.Distance < best))
                {
                    nearest = hit;
                    best = hit.Distance;
                    found = true;
                }
            }
            return found;
        }

        private void ScanSweep(Vector3 origin, Vector3 direction, List<QueryHit> into)
        {
            into.Clear();
            float[] b = Boxes();
            var inverse = new Vector3(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
            for (int i = 0; i < colliders.Count; i++)
            {
                // Growing the box by the radius turns the sweep into a ray test for the sphere's
                // centre. The grown box keeps square corners, so it can pass a near miss but not
                // lose a touch, and the exact sweep decides.
                if (!SlabHit(b, i, origin, inverse, AttackRange, AttackRange / 2, out _)) continue;
                if (colliders[i].SphereSweep(origin, AttackRange, direction, AttackRange / 2, out var hit)) into.Add(hit);
            }
        }

        /// <summary>Both ways must find the same things, or the timing means nothing.</summary>
        public void CheckAgreement()
        {
            int rayAgree = 0, rayHits = 0, sweepTree = 0, sweepScan = 0;
            foreach (var (origin, direction) in rays)
            {
                bool a = engine.Physics.RayCast(origin, direction, out var viaTree, RayLength);
                bool b = ScanRay(origin, direction, out var viaScan);
                if (a) rayHits++;
                // Two misses agree; two hits agree only on the same collider. Their distances are
                // not compared.
                if (a == b && (!a || viaTree.Collider == viaScan.Collider)) rayAgree++;
            }
            foreach (var (origin, direction) in sweeps)
            {
                // The tree's count is taken from the return value, because the scan then clears
                // and refills the same list. Only the totals are compared, not which colliders
                // were met.
                sweepTree += engine.Physics.SphereSweep(origin, AttackRange, direction, AttackRange / 2, hits);
                ScanSweep(origin, direction, hits);
                sweepScan += hits.Count;
            }
            Console.WriteLine($"  {"agreement: rays with the same nearest hit",-58} {rayAgree,5} of {rays.Length} ({rayHits} hit)");
            Console.WriteLine($"  {"agreement: sweep hits, tree / scan",-58} {sweepTree,5} / {sweepScan}");
        }
    }

    /// <summary>
    /// A scene in which nothing is created or destroyed, yet bodies roll, objects are moved by code, contacts stay at
    /// every step and others begin and end over and over.
    /// </summary>
    private sealed class SteadyScene
    {
        private readonly HeadlessRunner run = new(frameSeconds: 0.02f);

        public SteadyScene()
        {
            var scene = run.Scene;
            var random = new Random(7);
            // The floor's top lies at height 0, since the box is 1 thick and centred at -0.5.
            Add(scene, "floor", new Vector3(50, -0.5f, 50)).AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
            // Walls stand at z 20 to 99, leaving the strip below free for the zones, balls and
            // gates.
            for (int i = 0; i < 430; i++)
                Add(scene, $"wall{i}", new Vector3(random.Next(100), 1, 20 + random.Next(80))).AddComponent<BoxCollider>().Size = new Vector3(1, 2, 0.3f);
            for (int i = 0; i < 40; i++)
            {
                // A fire zone with an enemy standing in it: a trigger contact that stays.
                var zone = Add(scene, $"zone{i}", new Vector3(10 + i * 2, 0.5f, 5));
                var box = zone.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                // Zones are 2 apart and 1.5 wide, so neighbours keep a gap of 0.5 and do not
                // overlap.
                box.Size = new Vector3(1.5f, 1, 1.5f);
                zone.AddComponent<ContactListener>();
                var visitor = Add(scene, $"visitor{i}", new Vector3(10 + i * 2, 0.5f, 5));
                visitor.AddComponent<CapsuleCollider>().Height = 1.5f;
                visitor.AddComponent<ContactListener>();
            }
            for (int i = 0; i < 20; i++)
            {
                // Balls rolling to and fro on the floor, their velocity set every step.
                var ball = Add(scene, $"ball{i}", new Vector3(50, 0.3f, 10 + i * 0.5f));
                // With radius 0.2 and rows 0.5 apart, neighbouring balls start 0.1 clear of each
                // other and 0.1 above the floor.
                ball.AddComponent<SphereCollider>().Radius = 0.2f;
                ball.AddComponent<RigidBody>();
                ball.AddComponent<Shuttle>();
                ball.AddComponent<ContactListener>();
            }
            for (int i = 0; i < 10; i++)
            {
                // Kinematic walkers placed by code, passing in and out of a gate trigger: contacts begin and end.
                var walker = Add(scene, $"walker{i}", new Vector3(3 + i * 4, 0.5f, 14));
                walker.AddComponent<BoxCollider>();
                walker.AddComponent<RigidBody>().IsKinematic = true;
                walker.AddComponent<Pacer>();
                var gate = Add(scene, $"gate{i}", new Vector3(3 + i * 4, 0.5f, 17));
                gate.AddComponent<BoxCollider>().IsTrigger = true;
                gate.AddComponent<ContactListener>();
            }
        }

        private static SceneObject Add(Scene scene, string name, Vector3 position)
        {
            var obj = new SceneObject(name);
            obj.Transform.LocalPosition = position;
            scene.Add(obj);
            return obj;
        }

        public int Contacts => run.Engine.Physics.ContactCount;

        /// <summary>
        /// A thousand frames of 0.02 seconds simulate 20 seconds, time for the balls to settle and
        /// for contacts to begin and end before anything is measured.
        /// </summary>
        public void Warm() => run.Frames(1000);

        public void Frame() => run.Frame();
    }
}
