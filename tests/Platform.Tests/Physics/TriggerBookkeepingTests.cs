using System.Numerics;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Physics;

namespace Drawbridge.Platform.Tests.Physics;

/// <summary>
/// The trigger contacts of a busy scene, step after step, against the overlaps worked out here by hand: standing zones
/// (most keep their pairs without a search) and a lake wider than the cells, walkers put somewhere new by code, balls
/// rolling, moving trigger spheres, objects switched off and on and moved to another layer.
/// </summary>
public class TriggerBookkeepingTests
{
    private readonly PhysicsFixture f = new();
    private readonly HashSet<(string, string)> live = new();

    private sealed class Live : Component
    {
        public HashSet<(string, string)> Set = null!;
        protected override void OnTriggerBegin(ContactInfo contact) => Assert.True(Set.Add((Name, contact.Other.Name)), $"{Name} began twice with {contact.Other.Name}");
        protected override void OnTriggerEnd(ContactInfo contact) => Assert.True(Set.Remove((Name, contact.Other.Name)), $"{Name} ended {contact.Other.Name} without a begin");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_step_the_contacts_are_the_overlaps_there_are(int seed)
    {
        var random = new Random(seed);
        float R() => (float)random.NextDouble();
        f.World.SetLayersTouch(1, 2, false);
        f.World.SetLayersTouch(3, 3, false); // the zones leave each other alone
        var zones = new List<BoxCollider>();
        for (int i = 0; i < 30; i++)
        {
            var zone = f.Box($"zone{i}", new Vector3(R() * 30, 0, R() * 30), new Vector3(1 + R() * 3, 2, 1 + R() * 3), layer: 3, trigger: true);
            zone.Transform.Rotation = Quaternion.CreateFromAxisAngle(Axes.Up, R() * 3);
            zones.Add(zone);
        }
        // A lake wider than the cells of space go: met by every mover instead.
        zones.Add(f.Box("lake", new Vector3(60, 0, 15), new Vector3(80, 2, 80), layer: 3, trigger: true));
        var spheres = new List<SphereCollider>();
        for (int i = 0; i < 25; i++) spheres.Add(f.Sphere($"walker{i}", new Vector3(R() * 30, 0, R() * 30), 0.3f + R() * 0.5f, layer: i % 5 == 0 ? 2 : 0));
        for (int i = 0; i < 5; i++) spheres.Add(f.Sphere($"seeker{i}", new Vector3(R() * 30, 0, R() * 30), 0.5f + R(), trigger: true));
        for (int i = 0; i < 5; i++)
        {
            var ball = f.Ball($"ball{i}", new Vector3(R() * 30, 0, R() * 30), radius: 0.4f);
            ball.Velocity = new Vector3(R() * 4 - 2, 0, R() * 4 - 2);
            spheres.Add(ball.SceneObject.GetComponent<SphereCollider>()!);
        }
        var byName = zones.Cast<Collider>().Concat(spheres).ToDictionary(c => c.Name);
        foreach (var c in byName.Values) c.SceneObject.AddComponent(new Live { Set = live });

        for (int step = 0; step < 300; step++)
        {
            foreach (var s in spheres)
            {
                if (s.AttachedRigidBody is not null) continue;
                var p = s.Transform.Position;
                float r = R();
                if (r < 0.02f) s.Transform.Position = new Vector3(R() * 30, 0, R() * 30); // put somewhere else at once
                else if (r < 0.6f) s.Transform.Position = p + new Vector3(R() - 0.5f, 0, R() - 0.5f) * 0.3f; // a walking step
            }
            if (step % 50 == 25) zones[step % zones.Count].Enabled = false;
            if (step % 50 == 45) zones[(step - 20) % zones.Count].Enabled = true;
            if (step % 40 == 10) spheres[step % 25].SceneObject.Layer = 1 + step % 3;
            f.Steps();

            var expected = new HashSet<(string, string)>();
            foreach (var zone in zones.Where(z => z.Enabled))
                foreach (var s in spheres.Where(s => f.World.LayersTouch(zone.Layer, s.Layer)))
                    if (BoxMeetsSphere(zone, s)) { expected.Add((zone.Name, s.Name)); expected.Add((s.Name, zone.Name)); }
            foreach (var a in spheres.Where(s => s.IsTrigger))
                foreach (var b in spheres.Where(b => b != a && f.World.LayersTouch(a.Layer, b.Layer)))
                    if (Vector3.Distance(a.Transform.Position, b.Transform.Position) < a.Radius + b.Radius) { expected.Add((a.Name, b.Name)); expected.Add((b.Name, a.Name)); }
            // Pairs within a hair of touching may go either way.
            live.SymmetricExceptWith(expected);
            var differ = live.Where(d => !NearlyTouching(d)).ToList();
            Assert.True(differ.Count == 0, $"step {step}: {string.Join(", ", differ)}");
            live.SymmetricExceptWith(expected);
        }

        bool NearlyTouching((string, string) pair)
        {
            var (a, b) = (byName[pair.Item1], byName[pair.Item2]);
            if (a is BoxCollider ba && b is SphereCollider sb) return float.Abs(BoxGap(ba, sb)) < 1e-3f;
            if (b is BoxCollider bb && a is SphereCollider sa) return float.Abs(BoxGap(bb, sa)) < 1e-3f;
            var (s1, s2) = ((SphereCollider)a, (SphereCollider)b);
            return float.Abs(Vector3.Distance(s1.Transform.Position, s2.Transform.Position) - s1.Radius - s2.Radius) < 1e-3f;
        }
    }

    private static bool BoxMeetsSphere(BoxCollider box, SphereCollider sphere) => BoxGap(box, sphere) < 0f;

    /// <summary>How far the sphere's surface is from the box (negative: they overlap).</summary>
    private static float BoxGap(BoxCollider box, SphereCollider sphere)
    {
        var t = box.Transform;
        var local = Vector3.Transform(sphere.Transform.Position - t.Position, Quaternion.Inverse(t.Rotation));
        var half = box.Size * 0.5f;
        var closest = Vector3.Clamp(local, -half, half);
        return Vector3.Distance(local, closest) - sphere.Radius;
    }
}
