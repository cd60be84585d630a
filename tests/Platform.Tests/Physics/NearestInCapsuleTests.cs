using System.Numerics;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Physics;

namespace Drawbridge.Platform.Tests.Physics;

public class NearestInCapsuleTests
{
    private readonly PhysicsFixture f = new();
    private readonly List<QueryHit> hits = new();

    /// <summary>What the collected hits say: the first of those nearest to the point on the ground plane.</summary>
    private Transform? NearestCollected(Vector3 a, Vector3 b, float radius, Vector3 from, int mask, TriggerHits triggers = TriggerHits.WorldDefault)
    {
        f.World.CapsuleOverlap(a, b, radius, hits, mask, triggers);
        Transform? best = null;
        float bestSquared = 0f;
        foreach (var hit in hits)
        {
            var p = hit.Transform.Position;
            float dx = p.X - from.X, dz = p.Z - from.Z;
            float squared = dx * dx + dz * dz;
            if (best is null || squared < bestSquared) (best, bestSquared) = (hit.Transform, squared);
        }
        return best;
    }

    private Transform? Nearest(Vector3 a, Vector3 b, float radius, Vector3 from, int mask, TriggerHits triggers = TriggerHits.WorldDefault) =>
        f.World.NearestInCapsule(a, b, radius, from, out var hit, mask, triggers) ? hit.Transform : null;

    /// <summary>
    /// Spheres, capsules and boxes strewn over a field, many off their object's place (a centre offset), some on
    /// kinematic bodies with colliders on child objects, the bodies then moved and turned by code.
    /// </summary>
    private void Strew(int count, int seed, bool bodies)
    {
        var random = new Random(seed);
        float Next(float span) => (random.NextSingle() - 0.5f) * span;
        for (int i = 0; i < count; i++)
        {
            var obj = f.Object($"c{i}", new Vector3(Next(30f), Next(2f), Next(30f)), layer: i % 3);
            obj.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(Next(6f), Next(1f), Next(1f));
            var holder = obj;
            if (bodies && i % 2 == 0)
            {
                obj.AddComponent<RigidBody>().IsKinematic = true;
                holder = f.Object($"c{i} part", new Vector3(Next(3f), Next(1f), Next(3f)), layer: i % 3, parent: obj.Transform);
            }
            Collider c = (i % 3) switch
            {
                0 => holder.AddComponent(new BoxCollider { Size = new Vector3(0.5f + random.NextSingle(), 1f, 0.5f + random.NextSingle()) }),
                1 => holder.AddComponent(new SphereCollider { Radius = 0.2f + random.NextSingle() * 0.5f }),
                _ => holder.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.5f + random.NextSingle() }),
            };
            if (i % 4 != 0) c.Center = new Vector3(Next(4f), Next(2f), Next(4f));
        }
        if (!bodies) return;
        f.Steps();
        foreach (var body in f.Scene.FindAll<RigidBody>())
        {
            body.Transform.Position += new Vector3(Next(2f), 0f, Next(2f));
            body.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(Next(6f), Next(0.6f), Next(0.6f));
        }
    }

    [Theory]
    [InlineData(1, 6f, 3f, -1, false)]
    [InlineData(2, 4f, 2f, 0b011, false)]
    [InlineData(3, 6f, 3f, -1, true)]
    [InlineData(4, 2.5f, 0f, 0b110, true)] // no length: the sphere alone
    public void Chooses_what_the_nearest_of_the_collected_hits_would_be(int seed, float radius, float length, int mask, bool bodies)
    {
        Strew(160, seed, bodies);
        var random = new Random(seed * 11);
        int chosen = 0;
        for (int q = 0; q < 60; q++)
        {
            var from = new Vector3((random.NextSingle() - 0.5f) * 30f, 0f, (random.NextSingle() - 0.5f) * 30f);
            float turn = random.NextSingle() * float.Tau;
            var end = from + new Vector3(float.Sin(turn), 0f, float.Cos(turn)) * length;
            var expected = NearestCollected(from, end, radius, from, mask);
            Assert.Same(expected, Nearest(from, end, radius, from, mask));
            if (expected is not null) chosen++;
        }
        Assert.True(chosen > 30, $"only {chosen} choices: the field is too sparse to tell");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(120)] // a crowded layer, looked up by cell
    public void On_equal_distances_takes_the_one_the_collected_hits_list_first(int others)
    {
        // Twelve spheres on a ring round the point, at exactly equal ground distances, and a few further out.
        for (int i = 0; i < 12; i++)
        {
            var (x, z) = (i % 4) switch { 0 => (3f, 4f), 1 => (-4f, 3f), 2 => (-3f, -4f), _ => (4f, -3f) };
            f.Sphere($"ring {i}", new Vector3(x, i / 4 * 0.5f, z), radius: 0.3f);
            f.Sphere($"out {i}", new Vector3(x * 1.15f, 0f, z * 1.15f), radius: 0.3f);
        }
        for (int i = 0; i < others; i++) f.Sphere($"far {i}", new Vector3(20f + i % 12 * 2f, 0f, i / 12 * 2f), radius: 0.3f);
        f.World.CapsuleOverlap(Vector3.Zero, Vector3.Zero, 6f, hits);
        Assert.Equal(24, hits.Count);
        Assert.Same(NearestCollected(Vector3.Zero, Vector3.Zero, 6f, Vector3.Zero, -1), Nearest(Vector3.Zero, Vector3.Zero, 6f, Vector3.Zero, -1));
        Assert.StartsWith("ring", Nearest(Vector3.Zero, Vector3.Zero, 6f, Vector3.Zero, -1)!.SceneObject.Name);
    }

    /// <summary>
    /// Free-standing colliders only (as a level's enemies are) on three layers, with two long walls among them, that
    /// walk, jump across the field, turn, change layer, become triggers and back, are switched off and on or destroyed
    /// between rounds of queries: what they are filed under must follow every change.
    /// </summary>
    [Theory]
    [InlineData(1, 24)]  // a few on each layer: each looked through whole
    [InlineData(2, 600)] // many: looked up by cell
    public void Keeps_up_with_colliders_that_walk_jump_change_layer_and_leave(int seed, int count)
    {
        var random = new Random(seed);
        float Next(float span) => (random.NextSingle() - 0.5f) * span;
        float side = float.Sqrt(count / 0.1f);
        var colliders = new List<Collider>();
        for (int i = 0; i < count; i++)
        {
            var obj = f.Object($"c{i}", new Vector3(Next(side), Next(1f), Next(side)), layer: i % 3);
            Collider c = (i % 4) switch
            {
                0 => obj.AddComponent(new BoxCollider { Size = new Vector3(0.4f + random.NextSingle(), 1f, 0.4f + random.NextSingle()) }),
                1 => obj.AddComponent(new SphereCollider { Radius = 0.2f + random.NextSingle() * 0.5f }),
                _ => obj.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.5f + random.NextSingle() }),
            };
            if (i % 5 == 0) c.Center = new Vector3(Next(3f), Next(1f), Next(3f));
            colliders.Add(c);
        }
        f.Box("wall a", new Vector3(0f, 0f, 0.2f * side), new Vector3(0.6f * side, 2f, 0.5f), layer: 1);
        f.Box("wall b", new Vector3(-0.2f * side, 0f, 0f), new Vector3(0.5f, 2f, 0.7f * side), layer: 2);

        int chosen = 0;
        var masks = new[] { 1 << 0, 1 << 1, 0b011, 0b110, -1 };
        for (int round = 0; round < 8; round++)
        {
            foreach (var c in colliders)
            {
                if (c.IsDestroyed) continue;
                var t = c.Transform;
                float roll = random.NextSingle();
                if (roll < 0.5f) t.Position += new Vector3(Next(1.6f), 0f, Next(1.6f));
                else if (roll < 0.53f) t.Position = new Vector3(Next(side), 0f, Next(side));
                else if (roll < 0.58f) t.Rotation = Quaternion.CreateFromYawPitchRoll(Next(6f), 0f, 0f);
                else if (roll < 0.63f) c.SceneObject.Layer = (c.SceneObject.Layer + 1) % 3;
                else if (roll < 0.66f) c.IsTrigger = !c.IsTrigger;
                else if (roll < 0.70f) c.Enabled = !c.Enabled;
                else if (roll < 0.71f) f.Scene.Destroy(c.SceneObject);
            }
            if (round % 2 == 1) f.Steps();
            for (int q = 0; q < 40; q++)
            {
                var start = new Vector3(Next(side), 0f, Next(side));
                float turn = random.NextSingle() * float.Tau;
                float length = q % 3 == 0 ? 0f : 3f;
                var end = start + new Vector3(float.Sin(turn), 0f, float.Cos(turn)) * length;
                // Mostly an attacker's own reach, sometimes a point elsewhere or a reach over the whole field.
                var from = q % 7 == 0 ? new Vector3(Next(2f * side), 0f, Next(2f * side)) : start;
                float radius = q % 11 == 0 ? side : q % 2 == 0 ? 6f : 2.5f;
                int mask = masks[q % masks.Length];
                var triggers = q % 4 == 0 ? TriggerHits.Ignore : TriggerHits.WorldDefault;
                var expected = NearestCollected(start, end, radius, from, mask, triggers);
                Assert.Same(expected, Nearest(start, end, radius, from, mask, triggers));
                if (expected is not null) chosen++;
            }
        }
        Assert.True(chosen > 160, $"only {chosen} choices: the field is too sparse to tell");

        // Whatever leaves the world leaves the filing.
        foreach (var c in colliders) if (!c.IsDestroyed) f.Scene.Destroy(c.SceneObject);
        f.Steps();
        Assert.Equal(2, f.World.FiledForNearest);
    }

    [Fact]
    public void A_collider_far_off_its_object_counts_from_where_its_object_stands()
    {
        // The object stands half a unit from the point, its sphere five units further on; a plain sphere two units away.
        f.Sphere("offside", new Vector3(0.5f, 0, 0), radius: 0.5f).Center = new Vector3(5f, 0, 0);
        f.Sphere("plain", new Vector3(0, 0, 2f), radius: 0.5f);
        Assert.Equal("offside", Nearest(Vector3.Zero, Vector3.Zero, 6f, Vector3.Zero, -1)?.SceneObject.Name);
    }

    [Fact]
    public void A_collider_turned_by_code_off_its_object_sideways_counts_from_its_object()
    {
        // Off its object only upwards, and out of reach; turned, it lies in reach but further than the plain sphere,
        // while its object stands nearer.
        var standing = f.Sphere("standing", new Vector3(0, 0, 1.5f), radius: 0.5f);
        standing.Center = new Vector3(0, 5f, 0);
        f.Sphere("plain", new Vector3(0, 0, 2f), radius: 0.5f);
        Assert.Equal("plain", Nearest(Vector3.Zero, Vector3.Zero, 4.5f, Vector3.Zero, -1)?.SceneObject.Name);

        standing.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -float.Pi / 2f); // its sphere now at z = -3.5
        Assert.Equal("standing", Nearest(Vector3.Zero, Vector3.Zero, 4.5f, Vector3.Zero, -1)?.SceneObject.Name);
        Assert.Same(NearestCollected(Vector3.Zero, Vector3.Zero, 4.5f, Vector3.Zero, -1), Nearest(Vector3.Zero, Vector3.Zero, 4.5f, Vector3.Zero, -1));
    }
}
