/*
 * Checks ray casts, sphere sweeps and sphere overlaps against colliders placed at positions where
 * the right answer can be worked out by hand. A typical test places shapes through the fixture,
 * queries the world directly and compares distances, names or counts. Most tests run no physics
 * step, so they also rely on a collider being visible to queries as soon as it is added or
 * changed. Where several hits come back, names are sorted before comparison, so the order of hits
 * is left open.
 */
using System.Numerics;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Physics;

namespace Drawbridge.Platform.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so colliders and world
    /// settings from one test do not reach another.
    /// </summary>
    private readonly PhysicsFixture f = new();

    [Fact]
    public void A_ray_gives_the_nearest_hit_with_point_normal_distance_and_collider()
    {
        var near = f.Box("near", new Vector3(0, 0, 5));
        f.Box("far", new Vector3(0, 0, 9));

        // The direction has length 3 on purpose: the distance must come back as 4.5 world units,
        // not as 1.5 multiples of the direction vector.
        Assert.True(f.World.RayCast(Vector3.Zero, new Vector3(0, 0, 3), out var hit));

        Assert.Same(near, hit.Collider);
        Assert.Equal(4.5f, hit.Distance, 3);
        AssertNear(new Vector3(0, 0, 4.5f), hit.Point);
        AssertNear(-Vector3.UnitZ, hit.Normal);
        Assert.Same(near.Transform, hit.Transform);
        Assert.Null(hit.RigidBody);
    }

    [Fact]
    public void A_ray_stops_at_its_length_limit_and_sees_only_the_layers_of_its_mask()
    {
        f.Box("wall", new Vector3(0, 0, 5), layer: 3);
        f.Box("floor", new Vector3(0, 0, 8), layer: 4);

        // The near face of the wall is at 5 - 0.5 = 4.5, so a limit of 4.4 falls just short and
        // 4.6 just reaches it.
        Assert.False(f.World.RayCast(Vector3.Zero, Vector3.UnitZ, out _, maxDistance: 4.4f));
        Assert.True(f.World.RayCast(Vector3.Zero, Vector3.UnitZ, out var wall, maxDistance: 4.6f));
        Assert.Equal("wall", wall.SceneObject.Name);
        // A mask holds one bit per layer. With only bit 4 set the ray passes through the wall on
        // layer 3 and reports the floor behind it.
        Assert.True(f.World.RayCast(Vector3.Zero, Vector3.UnitZ, out var floor, 100f, layerMask: 1 << 4));
        Assert.Equal("floor", floor.SceneObject.Name);
        Assert.False(f.World.RayCast(Vector3.Zero, Vector3.UnitZ, out _, 100f, layerMask: 1 << 5));
    }

    /// <summary>
    /// Columns are origin, direction, length and mask. Each row spoils one value and keeps the
    /// others usable, so a failure points at a single check.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, int> BadRays => new()
    {
        { Vector3.Zero, Vector3.Zero, 100f, PhysicsWorld.AllLayers },                 // zero-length direction
        { Vector3.Zero, new Vector3(float.NaN, 0, 1), 100f, PhysicsWorld.AllLayers },  // NaN direction
        { new Vector3(float.NaN, 0, 0), Vector3.UnitZ, 100f, PhysicsWorld.AllLayers }, // NaN origin
        { Vector3.Zero, Vector3.UnitZ, float.NaN, PhysicsWorld.AllLayers },            // NaN length
        { Vector3.Zero, Vector3.UnitZ, -1f, PhysicsWorld.AllLayers },                  // negative length
        { Vector3.Zero, Vector3.UnitZ, 0f, PhysicsWorld.AllLayers },                   // zero length
        { Vector3.Zero, Vector3.UnitZ, 100f, 0 },                                      // empty mask
    };

    [Theory]
    [MemberData(nameof(BadRays))]
    public void Bad_query_input_finds_nothing_and_never_throws(Vector3 origin, Vector3 direction, float length, int mask)
    {
        f.Box("wall", new Vector3(0, 0, 5));

        Assert.False(f.World.RayCast(origin, direction, out var hit, length, mask));
        Assert.Null(hit.Collider);
        Assert.Empty(f.World.SphereSweepAll(origin, 1f, direction, length, mask));
        // An overlap takes no direction or length, so rows that spoil only those would rightly
        // find the wall within radius 10. Only a bad origin or an empty mask must give zero here.
        if (!float.IsFinite(origin.X) || mask == 0)
            Assert.Equal(0, f.World.SphereOverlap(origin, 10f, new List<Collider>(), mask));
    }

    [Fact]
    public void A_zero_length_direction_finds_nothing_even_for_a_sweep_that_starts_inside_a_collider()
    {
        // The box spans -2 to 2 on each axis and so encloses the sweep's start sphere. An overlap
        // at the start must not be reported when the direction is unusable.
        f.Box("around", Vector3.Zero, new Vector3(4, 4, 4));

        Assert.Empty(f.World.SphereSweepAll(Vector3.Zero, 1f, Vector3.Zero, 10f));
    }

    [Fact]
    public void A_ray_that_starts_inside_a_collider_does_not_hit_it_but_hits_what_lies_beyond()
    {
        // The ray origin is at the centre of this box, whose faces lie 1 unit away. Neither its
        // inside nor its far face at z = 1 may count as a hit.
        f.Box("around", Vector3.Zero, new Vector3(2, 2, 2));
        f.Box("beyond", new Vector3(0, 0, 5));

        Assert.True(f.World.RayCast(Vector3.Zero, Vector3.UnitZ, out var hit, 10f));
        Assert.Equal("beyond", hit.SceneObject.Name);
    }

    [Fact]
    public void A_hit_on_a_collider_of_a_rigid_body_gives_the_rigid_bodys_transform()
    {
        var root = f.Object("enemy", new Vector3(0, 0, 5));
        var body = root.AddComponent<RigidBody>();
        body.IsKinematic = true;
        // The offset is local to the enemy at z = 5, so the shield sits at z = 4 and its near face
        // at 3.5. The hit names the shield as collider but the enemy as transform, because the
        // rigid body is on the enemy.
        var part = f.Object("shield", new Vector3(0, 0, -1), parent: root.Transform);
        var collider = part.AddComponent<BoxCollider>();
        f.Box("lone", new Vector3(3, 0, 5));

        Assert.True(f.World.RayCast(Vector3.Zero, Vector3.UnitZ, out var hit, 10f));
        Assert.Same(collider, hit.Collider);
        Assert.Same(body, hit.RigidBody);
        Assert.Same(root.Transform, hit.Transform);
        Assert.Equal(3.5f, hit.Distance, 3);

        // Without a rigid body the hit falls back to the collider's own transform.
        Assert.True(f.World.RayCast(new Vector3(3, 0, 0), Vector3.UnitZ, out var lone, 10f));
        Assert.Equal("lone", lone.Transform.SceneObject.Name);

        // The sweep covers x from -0.5 to 0.5 and the lone box starts at x = 2.5, so only the
        // shield is met.
        var sweep = f.World.SphereSweepAll(Vector3.Zero, 0.5f, Vector3.UnitZ, 10f);
        Assert.Equal(root.Transform, Assert.Single(sweep).Transform);
    }

    [Fact]
    public void Queries_see_an_object_moved_since_the_last_step_at_once()
    {
        var box = f.Box("box", new Vector3(0, 0, 5));
        f.Steps();

        // No step runs after this move, so the query itself has to pick up the new position; the
        // old place must be empty and the new one filled.
        box.Transform.Position = new Vector3(10, 0, 5);
        Assert.False(f.World.RayCast(Vector3.Zero, Vector3.UnitZ, out _, 20f));
        Assert.True(f.World.RayCast(new Vector3(10, 0, 0), Vector3.UnitZ, out _, 20f));

        var parent = f.Object("parent", Vector3.Zero);
        // The parent is still at the origin here, so attaching leaves the box at (10, 0, 5).
        // Moving the parent up by 10 then brings it to (10, 10, 5), where the last ray finds it.
        box.Transform.SetParent(parent.Transform);
        parent.Transform.Position = new Vector3(0, 10, 0); // moving a parent moves its child's collider
        Assert.True(f.World.RayCast(new Vector3(10, 10, 0), Vector3.UnitZ, out var hit, 20f));
        Assert.Same(box, hit.Collider);
    }

    [Fact]
    public void A_collider_follows_its_objects_rotation_and_scale()
    {
        var box = f.Box("plank", new Vector3(0, 0, 5), new Vector3(1, 1, 0.2f));
        // Scale multiplies the size to (2, 2, 0.4), so the near face is at 5 - 0.2 = 4.8.
        box.Transform.LocalScale = new Vector3(2, 2, 2);
        Assert.True(f.World.RayCast(Vector3.Zero, Vector3.UnitZ, out var hit, 10f));
        Assert.Equal(4.8f, hit.Distance, 3);

        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Axes.Up, float.Pi / 2f); // now 0.4 wide in x, 2 deep in z
        Assert.True(f.World.RayCast(Vector3.Zero, Vector3.UnitZ, out hit, 10f));
        Assert.Equal(4f, hit.Distance, 3);
        // After the quarter turn the plank reaches only 0.2 to each side in x, so a ray at x = 0.3
        // misses it.
        Assert.False(f.World.RayCast(new Vector3(0.3f, 0, 0), Vector3.UnitZ, out _, 10f));
    }

    [Fact]
    public void Changing_a_size_at_run_time_reshapes_the_collider()
    {
        var sphere = f.Sphere("ball", new Vector3(0, 0, 5));
        Assert.True(f.World.RayCast(Vector3.Zero, Vector3.UnitZ, out var hit, 10f));
        Assert.Equal(4.5f, hit.Distance, 3);

        // Radius and centre offset both count: the sphere's middle moves to z = 6 and its near
        // point to 6 - 2 = 4.
        sphere.Radius = 2f;
        sphere.Center = new Vector3(0, 0, 1);
        Assert.True(f.World.RayCast(Vector3.Zero, Vector3.UnitZ, out hit, 10f));
        Assert.Equal(4f, hit.Distance, 3);
    }

    [Fact]
    public void Queries_hit_triggers_by_default_and_each_query_can_choose()
    {
        f.Box("lake", new Vector3(0, 0, 5), trigger: true);

        Assert.True(f.World.RayCast(Vector3.Zero, Vector3.UnitZ, out _, 10f));
        Assert.False(f.World.RayCast(Vector3.Zero, Vector3.UnitZ, out _, 10f, triggers: TriggerHits.Ignore));
        Assert.Empty(f.World.SphereSweepAll(Vector3.Zero, 0.5f, Vector3.UnitZ, 10f, triggers: TriggerHits.Ignore));

        // The world setting decides only for queries that name no choice of their own; an explicit
        // Include still finds the trigger.
        f.World.QueriesHitTriggers = false;
        Assert.False(f.World.RayCast(Vector3.Zero, Vector3.UnitZ, out _, 10f));
        Assert.True(f.World.RayCast(Vector3.Zero, Vector3.UnitZ, out _, 10f, triggers: TriggerHits.Include));
    }

    [Fact]
    public void A_sphere_sweep_gives_every_hit_along_the_way_including_colliders_overlapping_its_start()
    {
        // The attacker's reach: a sphere of radius 2 pushed 1 unit forward along +z.
        f.Sphere("behind-overlapping", new Vector3(0, 0, -2.2f), 0.5f);
        // With sweep radius 2 and target radius 0.5, a target overlaps the start when its centre
        // is nearer than 2.5. This one at 0.5 and the one at 2.2 behind do, while the one at 3
        // behind does not.
        f.Sphere("around-start", new Vector3(0.5f, 0, 0), 0.5f);
        // Contact comes when the centres are 2.5 apart, after 2.9 - 2.5 = 0.4 of travel, and the
        // touching point is at z = 2.4. The sphere at z = 4 would need 1.5 of travel, more than
        // the 1 allowed.
        f.Sphere("ahead", new Vector3(0, 0, 2.9f), 0.5f);
        f.Sphere("beyond-reach", new Vector3(0, 0, 4f), 0.5f);
        f.Sphere("far-behind", new Vector3(0, 0, -3f), 0.5f);
        // It overlaps the start sphere and is kept out by the mask alone, which has every bit set
        // except bit 9.
        f.Sphere("other-layer", new Vector3(1, 0, 0), 0.5f, layer: 9);

        var hits = new List<QueryHit>();
        int count = f.World.SphereSweep(Vector3.Zero, 2f, Vector3.UnitZ, 1f, hits, layerMask: ~(1 << 9));

        Assert.Equal(3, count);
        Assert.Equal(["ahead", "around-start", "behind-overlapping"], hits.Select(h => h.SceneObject.Name).Order());
        var start = hits.Single(h => h.SceneObject.Name == "around-start");
        Assert.True(start.StartedInside);
        Assert.Equal(0f, start.Distance);
        var ahead = hits.Single(h => h.SceneObject.Name == "ahead");
        Assert.False(ahead.StartedInside);
        Assert.Equal(0.4f, ahead.Distance, 2);
        AssertNear(new Vector3(0, 0, 2.4f), ahead.Point, 0.02f);
    }

    /// <summary>
    /// The target's radius of 0.05 adds a little to the reach. At 2.4 contact comes after 2.4 -
    /// 2.05 = 0.35 of the 1 unit travelled; at -2.4 the gap exceeds 2.05 from the start and only
    /// grows.
    /// </summary>
    [Theory]
    [InlineData(2.4f, true)]   // 1.2 R straight ahead: in reach (the sweep reaches 1.5 R forward)
    [InlineData(-2.4f, false)] // 1.2 R behind: out of reach
    [InlineData(-1.9f, true)]  // just within R behind: overlapping at the start
    public void An_attack_sweep_of_radius_R_pushed_R_over_2_forward_reaches_as_a_capsule(float z, bool inReach)
    {
        const float R = 2f;
        f.Sphere("target", new Vector3(0, 0, z), 0.05f);

        var hits = f.World.SphereSweepAll(Vector3.Zero, R, Vector3.UnitZ, R * 0.5f);

        Assert.Equal(inReach, hits.Count == 1);
    }

    [Fact]
    public void The_span_form_of_a_sweep_fills_the_callers_buffer_up_to_its_length()
    {
        for (int i = 0; i < 5; i++) f.Sphere($"s{i}", new Vector3(0, 0, 2 + i), 0.25f);
        Span<QueryHit> buffer = new QueryHit[8];
        Span<QueryHit> small = new QueryHit[2];

        Assert.Equal(5, f.World.SphereSweep(Vector3.Zero, 0.5f, Vector3.UnitZ, 10f, buffer));
        Assert.Equal(["s0", "s1", "s2", "s3", "s4"], buffer[..5].ToArray().Select(h => h.SceneObject.Name).Order());
        // The return value is the number of hits written, not the number there are: five spheres
        // lie on the path, but a buffer of two gives 2. Which two is not checked.
        Assert.Equal(2, f.World.SphereSweep(Vector3.Zero, 0.5f, Vector3.UnitZ, 10f, small));
    }

    [Fact]
    public void A_sweep_of_length_zero_finds_the_start_overlaps_only()
    {
        // The radii add up to 1, so a centre 0.8 away overlaps at the start, while the one 2 away
        // would need travel that a zero length does not give.
        f.Sphere("here", new Vector3(0.8f, 0, 0), 0.5f);
        f.Sphere("ahead", new Vector3(0, 0, 2f), 0.5f);

        var hits = f.World.SphereSweepAll(Vector3.Zero, 0.5f, Vector3.UnitZ, 0f);

        Assert.Equal("here", Assert.Single(hits).SceneObject.Name);
    }

    [Fact]
    public void A_sphere_overlap_lists_the_colliders_touching_the_sphere()
    {
        var a = f.Box("a", new Vector3(1.2f, 0, 0));       // face at 0.7
        f.Box("b", new Vector3(1.6f, 0, 0), layer: 2);     // face at 1.1, other layer
        f.Box("c", new Vector3(0.85f, 0.85f, 0));          // box corner region, edge distance ~0.49
        f.Box("d", new Vector3(3f, 0, 0));

        var found = new List<Collider>();
        // Mask 1 is bit 0, which selects layer 0. Box c counts because its nearest corner edge is
        // at (0.35, 0.35), well within the radius of 1.
        f.World.SphereOverlap(Vector3.Zero, 1f, found, layerMask: 1);
        Assert.Equal(["a", "c"], found.Select(c => c.SceneObject.Name).Order());

        Span<Collider> one = new Collider[1];
        Assert.Equal(1, f.World.SphereOverlap(Vector3.Zero, 1f, one, layerMask: 1));
        Assert.Contains(one[0], found);
        // A negative radius finds nothing, and the list still holding a and c must come back
        // empty: the query replaces its contents rather than adding to them.
        Assert.Equal(0, f.World.SphereOverlap(Vector3.Zero, -1f, found));
        Assert.Empty(found);
        // The point also lies inside b, which spans x from 1.1 to 2.1, but b is on layer 2 and
        // masked out. Box c starts at y = 0.35 and does not contain it.
        Assert.Equal(1, f.World.SphereOverlap(new Vector3(1.2f, 0, 0), 0f, found, layerMask: 1)); // a point inside a
        Assert.Same(a, found[0]);
    }

    [Fact]
    public void A_disabled_collider_is_not_found_and_comes_back_when_enabled()
    {
        var box = f.Box("box", new Vector3(0, 0, 5));
        box.Enabled = false;
        Assert.False(f.World.RayCast(Vector3.Zero, Vector3.UnitZ, out _, 10f));
        Assert.False(box.IsInWorld);

        box.Enabled = true;
        Assert.True(f.World.RayCast(Vector3.Zero, Vector3.UnitZ, out _, 10f));

        // Switching off the whole object hides the collider as well, although the collider's own
        // Enabled is still true.
        box.SceneObject.SetActive(false);
        Assert.False(f.World.RayCast(Vector3.Zero, Vector3.UnitZ, out _, 10f));
    }

    [Fact]
    public void A_collider_can_be_cast_against_alone()
    {
        var box = f.Box("box", new Vector3(0, 0, 5));
        // Lies in front of the box on the same line, so a world query would report it first.
        // Casting against the box alone must ignore it and still give 4.5.
        f.Box("nearer", new Vector3(0, 0, 3));

        Assert.True(box.RayCast(Vector3.Zero, Vector3.UnitZ, 10f, out var hit));
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.False(box.RayCast(Vector3.Zero, Vector3.UnitX, 10f, out _));
        // The sphere's surface leads its centre by 0.5, so it touches the face at 4.5 after 4
        // units of travel.
        Assert.True(box.SphereSweep(Vector3.Zero, 0.5f, Vector3.UnitZ, 10f, out hit));
        Assert.Equal(4f, hit.Distance, 2);
        // The start is within the box, which spans z from 4.5 to 5.5, so the sweep reports an
        // overlap at its start.
        Assert.True(box.SphereSweep(new Vector3(0, 0, 4.8f), 0.5f, Vector3.UnitX, 10f, out hit));
        Assert.True(hit.StartedInside);
    }

    [Fact]
    public void Zero_and_negative_sizes_give_defined_bounds_and_never_throw()
    {
        var flat = f.Box("flat", new Vector3(0, 0, 5), new Vector3(2, 0, 2));
        // Negative sizes count by their absolute value, giving bounds of (1, 2, 3). The half depth
        // of 1.5 puts the near face at 3.5, the distance checked at the end.
        var inverted = f.Box("inverted", new Vector3(5, 0, 5), new Vector3(-1, -2, -3));
        var dot = f.Sphere("dot", new Vector3(-5, 0, 5), 0f);
        // A rejected value leaves the previous one in force, so flat keeps its centre and its size
        // of (2, 0, 2).
        flat.Center = new Vector3(float.NaN, 0, 0); // ignored
        flat.Size = new Vector3(1, float.PositiveInfinity, 1); // ignored
        f.Steps(2);

        Assert.Equal(new Vector3(2, 0, 2), flat.Bounds.Size);
        Assert.Equal(new Vector3(1, 2, 3), inverted.Bounds.Size);
        Assert.Equal(Vector3.Zero, dot.Bounds.Size);
        // Even with no height the box can be hit from above, through its 2 by 2 face.
        Assert.True(f.World.RayCast(new Vector3(0, 5, 5), -Axes.Up, out var hit, 10f));
        Assert.Same(flat, hit.Collider);
        Assert.True(f.World.RayCast(new Vector3(5, 0, 0), Vector3.UnitZ, out hit, 10f));
        Assert.Equal(3.5f, hit.Distance, 3);
    }

    /// <summary>
    /// Compares by straight-line distance between the two points, so the tolerance covers all three
    /// axes together rather than each one alone.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
