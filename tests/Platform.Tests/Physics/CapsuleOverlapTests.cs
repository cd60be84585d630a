/*
 * Checks CapsuleOverlap, which collects the colliders touching a capsule given by a segment and a
 * radius. The first test strews random shapes over a field and uses SphereSweep as the reference,
 * since a sphere swept along the segment covers the same volume. The second places a few spheres
 * by hand and changes position, layer and trigger flag between queries, without stepping the
 * world, so that each query has to see the current state. Seeds are fixed, which makes a failing
 * case repeatable.
 */
using System.Numerics;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Physics;

namespace Drawbridge.Platform.Tests.Physics;

public class CapsuleOverlapTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case starts with its
    /// own world.
    /// </summary>
    private readonly PhysicsFixture f = new();

    /// <summary>Boxes, spheres and capsules, turned and scaled every which way, strewn over a field.</summary>
    /// <remarks>
    /// Carried: every collider hangs under one turned kinematic body (so each sits on the body at its own offset and
    /// turn), which is then moved and turned again by code.
    /// </remarks>
    private void Strew(int count, int seed, bool carried = false)
    {
        var random = new Random(seed);
        Transform? carrier = null;
        if (carried)
        {
            var body = f.Object("carrier", new Vector3(1f, 0.5f, -2f));
            body.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.2f, -0.1f);
            body.AddComponent<RigidBody>().IsKinematic = true;
            carrier = body.Transform;
        }
        for (int i = 0; i < count; i++)
        {
            // The layer follows the same i % 3 as the shape below, so a layer mask also picks
            // shapes: 0 holds boxes, 1 spheres, 2 capsules. The names are unique, which lets the
            // test compare results by name.
            var obj = f.Object($"c{i}", new Vector3(random.NextSingle() * 20f - 10f, random.NextSingle() * 3f, random.NextSingle() * 20f - 10f), layer: i % 3,
                parent: carrier);
            obj.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(random.NextSingle() * 6f, random.NextSingle() * 6f, random.NextSingle() * 6f);
            obj.Transform.LocalScale = new Vector3(0.5f + random.NextSingle(), 0.5f + random.NextSingle(), 0.5f + random.NextSingle());
            switch (i % 3)
            {
                case 0: obj.AddComponent<BoxCollider>().Size = new Vector3(0.3f + random.NextSingle() * 2f, 0.3f + random.NextSingle() * 2f, 0.3f + random.NextSingle()); break;
                case 1: obj.AddComponent<SphereCollider>().Radius = 0.2f + random.NextSingle(); break;
                default:
                    var capsule = obj.AddComponent<CapsuleCollider>();
                    capsule.Radius = 0.2f + random.NextSingle() * 0.5f;
                    capsule.Height = 1f + random.NextSingle() * 2f;
                    capsule.Direction = (CapsuleAxis)(i % 3);
                    break;
            }
        }
        // Carried colliders first go through a step at their old place; the carrier then moves
        // with no step after it, so the queries that follow must work out the new poses
        // themselves.
        if (carrier is null) return;
        f.Steps();
        carrier.Position = new Vector3(-0.5f, 0f, 1.5f);
        carrier.Rotation = Quaternion.CreateFromYawPitchRoll(-0.4f, 0.1f, 0.3f);
    }

    /// <summary>
    /// Mask -1 takes all layers, 0b101 boxes and capsules, 0b110 spheres and capsules. The carried
    /// rows repeat the comparison with colliders that hang under a moved body.
    /// </summary>
    [Theory]
    [InlineData(1, 3f, 1.5f, -1, false)]
    [InlineData(2, 6f, 3f, -1, false)]
    [InlineData(3, 1f, 4f, 0b101, false)]
    [InlineData(4, 2.5f, 0f, -1, false)] // no length: the sphere alone
    [InlineData(5, 3f, 1.5f, -1, true)]
    [InlineData(6, 1f, 4f, 0b110, true)]
    public void Finds_exactly_the_colliders_a_sphere_swept_along_the_segment_touches(int seed, float radius, float length, int mask, bool carried)
    {
        Strew(150, seed, carried);
        // A generator of its own keeps the queries independent of how many numbers the strewing
        // drew.
        var random = new Random(seed * 7);
        var swept = new List<QueryHit>();
        var overlapping = new List<Collider>();
        var hits = new List<QueryHit>();
        int found = 0;
        for (int q = 0; q < 40; q++)
        {
            var origin = new Vector3(random.NextSingle() * 20f - 10f, random.NextSingle() * 2f, random.NextSingle() * 20f - 10f);
            // The vertical part is damped to a fifth because the field is 20 units wide but only 3
            // high; steep segments would soon leave it.
            var direction = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, 0.2f * (random.NextSingle() - 0.5f), random.NextSingle() - 0.5f));
            f.World.SphereSweep(origin, radius, direction, length, swept, mask);
            f.World.CapsuleOverlap(origin, origin + direction * length, radius, overlapping, mask);
            f.World.CapsuleOverlap(origin, origin + direction * length, radius, hits, mask);
            // Only the sweep's names are made distinct. The overlap lists are compared as they
            // come, so a collider reported twice would fail. Sorting takes the order of hits out
            // of the comparison.
            var bySweep = swept.Select(h => h.Collider.Name).Distinct().Order().ToList();
            var byOverlap = overlapping.Select(c => c.Name).Order().ToList();
            Assert.Equal(bySweep, byOverlap);
            Assert.Equal(byOverlap, hits.Select(h => h.Collider.Name).Order().ToList());
            // A hit's Transform is that of the attached rigid body if there is one, here the
            // carrier, and otherwise the collider's own.
            Assert.All(hits, h => Assert.Same(h.Collider.AttachedRigidBody?.Transform ?? h.Collider.Transform, h.Transform));
            found += byOverlap.Count;
        }
        // Two empty lists also agree, so the 40 queries must average more than one hit for the
        // comparison to mean anything.
        Assert.True(found > 40, $"only {found} hits: the field is too sparse to tell");
    }

    [Fact]
    public void Reaches_a_collider_moved_by_code_at_once_and_leaves_out_masked_layers_and_triggers_when_asked()
    {
        var near = f.Sphere("near", new Vector3(0, 0, 30), layer: 4);
        var trigger = f.Sphere("trigger", new Vector3(1, 0, 2), layer: 4, trigger: true);
        f.Sphere("other layer", new Vector3(-1, 0, 2), layer: 5);
        var results = new List<Collider>();

        // Moved from z = 30 into reach with no physics step before the query.
        near.Transform.Position = new Vector3(0, 0, 3);
        f.World.CapsuleOverlap(Vector3.Zero, new Vector3(0, 0, 4), 1f, results, 1 << 4, TriggerHits.Ignore);

        Assert.Equal([near], results);
        // The same list is passed again and ends with two entries, not three: each call replaces
        // the contents instead of adding to them.
        f.World.CapsuleOverlap(Vector3.Zero, new Vector3(0, 0, 4), 1f, results, 1 << 4, TriggerHits.Include);
        Assert.Equal(2, results.Count);
        Assert.Contains(trigger, results);

        trigger.IsTrigger = false; // a flag changed by code counts at once, as does a layer
        // The two swap roles: near leaves the masked layer while trigger becomes solid, so the
        // same query now finds only the other one.
        near.SceneObject.Layer = 5;
        f.World.CapsuleOverlap(Vector3.Zero, new Vector3(0, 0, 4), 1f, results, 1 << 4, TriggerHits.Ignore);
        Assert.Equal([trigger], results);
    }
}
