/*
 * Checks rigid bodies, the colliders attached to them, the world's collider list and sleeping, by
 * building small scenes through PhysicsFixture and advancing them in fixed steps. A test places
 * objects, pushes or moves them, calls Steps, and compares velocity, position or ray hits with
 * values worked out by hand. Those values rest on the 0.02 s step, so 50 steps are one second.
 * Each test gets a new fixture from xUnit and thus its own world. SpeedLimit acts from inside a
 * step, and the helpers of WorldListTests give its attachment tests one shared way to prove that a
 * body carries a collider.
 */
using System.Numerics;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Physics;

namespace Drawbridge.Platform.Tests.Physics;

public class BodyTests
{
    private readonly PhysicsFixture f = new();

    [Theory]
    // kind, velocity right after the push, velocity after the next step (mass 2, push of 10 along x, step 0.02)
    [InlineData(ForceKind.Continuous, 0f, 0.1f)]      // force × step ÷ mass, in the step that follows
    [InlineData(ForceKind.Acceleration, 0f, 0.2f)]    // acceleration × step
    [InlineData(ForceKind.Impulse, 5f, 5f)]           // impulse ÷ mass, at once
    [InlineData(ForceKind.VelocityChange, 10f, 10f)]  // at once, whatever the mass
    public void A_push_changes_the_velocity_as_its_kind_says(ForceKind kind, float atOnce, float afterStep)
    {
        var body = f.Ball("shot", Vector3.Zero, mass: 2f);
        // One step beforehand puts the body in the simulation at rest, so the velocities below
        // come from the push alone.
        f.Steps();

        // Traced for mass 2: continuous gives 10 × 0.02 ÷ 2 = 0.1, acceleration 10 × 0.02 = 0.2,
        // impulse 10 ÷ 2 = 5, and velocity change the full 10. The first two wait for a step, so
        // the velocity read straight after them is still 0.
        body.AddForce(new Vector3(10, 0, 0), kind);
        Assert.Equal(atOnce, body.Velocity.X, 4);

        f.Steps();
        Assert.Equal(afterStep, body.Velocity.X, 4);
        f.Steps();
        Assert.Equal(afterStep, body.Velocity.X, 4); // a push acts once
    }

    [Fact]
    public void A_thrown_projectile_made_this_frame_gets_its_force_at_the_next_step_and_flies_under_gravity()
    {
        var template = new SceneObject("arrow");
        template.AddComponent<CapsuleCollider>().Radius = 0.05f;
        template.AddComponent<RigidBody>().Mass = 0.5f;

        var arrow = f.Scene.Instantiate(template, new Vector3(0, 2, 0), Quaternion.Identity);
        var body = arrow.GetComponent<RigidBody>()!;
        // The body has not been through a step yet, so the force has to be held until the first
        // one and not get lost.
        body.AddForce(new Vector3(250, 0, 0));
        f.Steps();

        Assert.Equal(10f, body.Velocity.X, 3);                  // 250 × 0.02 ÷ 0.5
        Assert.Equal(-9.81f * PhysicsFixture.Step, body.Velocity.Y, 3);
        Assert.True(arrow.Transform.Position.X > 0.15f);         // its object follows the body
        Assert.Null(template.GetComponent<RigidBody>()!.Engine);  // the template stays out of the world
    }

    [Fact]
    public void Gravity_is_a_world_setting_that_a_body_can_opt_out_of()
    {
        Assert.Equal(new Vector3(0, -9.81f, 0), f.World.Gravity);
        var falling = f.Ball("falling", new Vector3(0, 10, 0), gravity: true);
        var floating = f.Ball("floating", new Vector3(5, 10, 0));
        f.Steps(10);
        Assert.Equal(-9.81f * 0.2f, falling.Velocity.Y, 3);
        Assert.Equal(0f, floating.Velocity.Y);

        // Gravity changes while the world runs. The NaN vector after it must leave (0, -1, 0) in
        // force, so ten steps from rest give -1 × 0.2 = -0.2.
        f.World.Gravity = new Vector3(0, -1, 0);
        f.World.Gravity = new Vector3(float.NaN, 0, 0); // ignored
        falling.Velocity = Vector3.Zero;
        f.Steps(10);
        Assert.Equal(-0.2f, falling.Velocity.Y, 3);
    }

    [Fact]
    public void A_velocity_set_in_a_physics_step_is_the_velocity_the_step_moves_with()
    {
        // As the velocity limiter does: every physics step, clamp the speed to 5.
        var body = f.Ball("runner", Vector3.Zero);
        var limiter = body.SceneObject.AddComponent<SpeedLimit>();
        body.Velocity = new Vector3(6, 8, 0);

        // The clamp has to run before the body is moved: (6, 8, 0) has length 10 and becomes (3,
        // 4, 0), so X advances 3 × 0.02 = 0.06. Moving first would give 0.12.
        f.Steps();
        Assert.Equal(new Vector3(3, 4, 0), body.Velocity);
        Assert.Equal(3f * PhysicsFixture.Step, body.Transform.Position.X, 4);
        Assert.Equal(1, limiter.Clamps);
    }

    /// <summary>
    /// Holds the body on its own object to a speed of 5, inside the physics step, and counts how
    /// often it had to act.
    /// </summary>
    private sealed class SpeedLimit : Component
    {
        public int Clamps;

        protected override void OnPhysicsStep()
        {
            var body = GetComponent<RigidBody>()!;
            // Speeds up to and including 5 pass untouched; this also keeps a zero vector, which
            // has no direction, away from Normalize.
            if (body.Velocity.Length() <= 5f) return;
            body.Velocity = Vector3.Normalize(body.Velocity) * 5f;
            Clamps++;
        }
    }

    [Fact]
    public void Drag_slows_a_body_steadily()
    {
        var body = f.Ball("slowed", Vector3.Zero);
        body.Drag = 1f;
        body.Velocity = new Vector3(10, 0, 0);
        f.Steps(50);
        // Each step divides the velocity by 1 + drag × step = 1.02, so 50 steps leave about 3.72.
        // The smooth decay 10 ÷ e would be 3.68, which two decimals tell apart.
        Assert.Equal(10f * float.Pow(1f / 1.02f, 50), body.Velocity.X, 2);
    }

    [Fact]
    public void A_kinematic_body_ignores_pushes_and_gravity_and_goes_where_it_is_put()
    {
        var body = f.Ball("platform", Vector3.Zero, gravity: true);
        body.IsKinematic = true;
        body.AddForce(new Vector3(100, 0, 0));
        body.AddForce(new Vector3(100, 0, 0), ForceKind.Impulse);
        f.Steps(5);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(Vector3.Zero, body.Transform.Position);

        // Moving the transform is how a kinematic body travels. The step must neither undo it nor
        // leave the collider behind, and the ray straight down at x = 3 proves the latter.
        body.Transform.Position = new Vector3(3, 0, 0);
        f.Steps();
        Assert.Equal(new Vector3(3, 0, 0), body.Transform.Position);
        Assert.True(f.World.RayCast(new Vector3(3, 5, 0), -Axes.Up, out var hit));
        Assert.Same(body, hit.RigidBody);
    }

    [Fact]
    public void A_dynamic_body_comes_to_rest_on_a_static_floor()
    {
        // The box is 1 high and centred at -0.5, so its top is at y = 0 and a ball of radius 0.5
        // rests at 0.5. The 3 s run leaves time to fall and settle.
        f.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var ball = f.Ball("ball", new Vector3(0, 2, 0), radius: 0.5f, gravity: true);
        f.Steps(150);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(ball.Velocity.Length(), 0f, 0.05f);
    }

    [Theory]
    [InlineData("box", true)]
    [InlineData("ball", true)]
    [InlineData("box", false)] // made dynamic, then kinematic: it lets go of its pairs with the floor, and finds them again
    public void A_kinematic_body_walked_on_a_floor_and_then_let_fall_stands_on_it(string shape, bool kinematicFromStart)
    {
        f.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var walker = f.Object("walker", new Vector3(0, 0.5f, 0));
        if (shape == "box") walker.AddComponent<BoxCollider>();
        else walker.AddComponent<SphereCollider>().Radius = 0.5f;
        // The initializer makes the body kinematic before it joins the world, so it is not dynamic
        // for even one step. The other branch starts dynamic, runs a step and then switches.
        var body = kinematicFromStart
            ? walker.AddComponent(new RigidBody { IsKinematic = true, UseGravity = true })
            : walker.AddComponent<RigidBody>();
        if (!kinematicFromStart)
        {
            f.Steps();
            body.IsKinematic = true;
        }
        // Walks 60 × 0.05 = 3 units, well inside the floor's half width of 20, with the underside
        // kept at the floor's top.
        for (int i = 1; i <= 60; i++)
        {
            walker.Transform.Position = new Vector3(0.05f * i, 0.5f, 0); // a steady walk: re-filed now and then, not at every step
            f.Steps();
        }

        body.IsKinematic = false;
        // Tracks the lowest point and not just the last one, since a body that sank and was pushed
        // back out would end at the right height. With no floor contact it would drop about 4.9 in
        // this second.
        float lowest = float.PositiveInfinity;
        for (int i = 0; i < 50; i++)
        {
            f.Steps();
            lowest = float.Min(lowest, walker.Transform.Position.Y);
        }
        Assert.InRange(lowest, 0.45f, 0.55f); // held by the floor from the first step, not sunk into it and pushed out
    }

    [Fact]
    public void Bad_values_are_ignored()
    {
        var body = f.Ball("body", Vector3.Zero, mass: 2f);
        body.Mass = -1f;
        body.Mass = 0f;
        body.Mass = float.NaN;
        body.Drag = -3f;
        // One bad component rejects the whole vector: the valid Y and Z of 1 are not taken over
        // either, and the velocity stays zero.
        body.Velocity = new Vector3(float.NaN, 1, 1);
        body.AddForce(new Vector3(float.PositiveInfinity, 0, 0));
        body.AddForce(new Vector3(1, float.NaN, 0), ForceKind.Impulse);
        f.Steps();
        Assert.Equal(2f, body.Mass);
        Assert.Equal(0f, body.Drag);
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    [Fact]
    public void Colliders_belong_to_the_nearest_rigid_body_and_return_to_standing_alone_when_it_goes()
    {
        var root = f.Object("cart", Vector3.Zero);
        var own = root.AddComponent<BoxCollider>();
        var child = f.Object("wheel", new Vector3(1, 0, 0), parent: root.Transform).AddComponent<SphereCollider>();
        Assert.Null(own.AttachedRigidBody);

        // Joining reaches both the collider on the same object and the one on the child, though
        // both existed before the body.
        var body = root.AddComponent<RigidBody>(); // added after its colliders
        body.UseGravity = false;
        Assert.Same(body, own.AttachedRigidBody);
        Assert.Same(body, child.AttachedRigidBody);
        Assert.Equal(2, body.Colliders.Count);

        body.Velocity = new Vector3(0, 0, 1);
        f.Steps(50);
        Assert.Equal(1f, child.Transform.Position.Z, 2);
        Assert.True(f.World.RayCast(new Vector3(1, 5, 1), -Axes.Up, out var hit));
        Assert.Same(child, hit.Collider);
        // A hit reports the body's transform while the collider is attached and the collider's own
        // once the body is disabled, so code reading hit.Transform sees it change.
        Assert.Same(root.Transform, hit.Transform);

        body.Enabled = false;
        Assert.Null(child.AttachedRigidBody);
        Assert.True(f.World.RayCast(new Vector3(1, 5, 1), -Axes.Up, out hit));
        Assert.Same(child.Transform, hit.Transform);
        f.Steps(5);
        Assert.Equal(1f, child.Transform.Position.Z, 2); // standing still now

        body.Enabled = true;
        Assert.Equal(new Vector3(0, 0, 1), body.Velocity); // the velocity it had is kept
    }
}

public class WorldListTests
{
    private readonly PhysicsFixture f = new();

    [Fact]
    public void A_collider_moved_under_a_rigid_body_joins_it_and_leaves_it_when_moved_out()
    {
        var body = Cart();
        var crate = f.Box("crate", new Vector3(2, 0, 0));
        Assert.Null(crate.AttachedRigidBody);

        crate.Transform.SetParent(body.Transform);
        AssertCarriedOneUnit(body, crate);

        // The body keeps moving at 1, so a crate still attached would reach 1.2 after these ten
        // steps; staying at 1 shows it was let go.
        crate.Transform.SetParent(null);
        f.Steps(10);
        Assert.Null(crate.AttachedRigidBody);
        Assert.Equal(1f, crate.Transform.Position.Z, 2); // left behind
    }

    [Fact]
    public void A_moving_body_put_elsewhere_or_resized_between_steps_is_taken_as_it_is_left()
    {
        var ball = f.Ball("ball", Vector3.Zero);
        ball.Velocity = new Vector3(1, 0, 0);
        f.Steps(5);

        // Five steps had brought X to 0.1. The new position replaces that, so one step later X is
        // 0.02 and not 0.12, while the velocity is kept.
        ball.Transform.Position = new Vector3(0, 0, 20); // put elsewhere after the step moved it
        f.Steps();
        Assert.Equal(20f, ball.Transform.Position.Z, 3);
        Assert.Equal(PhysicsFixture.Step, ball.Transform.Position.X, 3);

        ball.SceneObject.GetComponent<SphereCollider>()!.Radius = 2f; // resized after the step moved it
        // No step runs between the resize and this ray, which passes 1.5 from the centre: it hits
        // through the new radius of 2, so queries must see the change at once.
        Assert.True(f.World.RayCast(new Vector3(0, 5, 21.5f), -Axes.Up, out var hit, 10f));
        Assert.Same(ball.SceneObject, hit.Collider.SceneObject);
    }

    [Fact]
    public void A_collider_whose_grandparent_moves_under_a_rigid_body_joins_it_though_its_own_parent_stays()
    {
        var body = Cart();
        var stack = f.Object("stack", new Vector3(2, 0, 0));
        var crate = f.Object("crate", new Vector3(2, 0, 0), parent: stack.Transform).AddComponent<BoxCollider>();
        for (int i = 0; i < 5; i++)
        {
            stack.Transform.Position += new Vector3(0.1f, 0, 0); // moved about standing alone first
            f.Steps();
        }
        Assert.Null(crate.AttachedRigidBody);

        // Just the stack gets a new parent, and the crate's own parent link is unchanged, so the
        // change has to be noticed further up the hierarchy.
        stack.Transform.SetParent(body.Transform);
        AssertCarriedOneUnit(body, crate);
    }

    /// <summary>A weightless rigid body at the origin, to carry colliders put under it.</summary>
    private RigidBody Cart()
    {
        var body = f.Object("cart", Vector3.Zero).AddComponent<RigidBody>();
        body.UseGravity = false;
        return body;
    }

    /// <summary>After a step the collider belongs to the body, and moves a unit with it over a second.</summary>
    private void AssertCarriedOneUnit(RigidBody body, Collider crate)
    {
        // The attachment is checked after a step, so it need not be immediate. The crate must
        // start at Z = 0, since 50 steps at speed 1 are expected to end at 1.
        f.Steps();
        Assert.Same(body, crate.AttachedRigidBody);
        body.Velocity = new Vector3(0, 0, 1);
        f.Steps(50);
        Assert.Equal(1f, crate.Transform.Position.Z, 2);
    }

    [Fact]
    public void The_world_lists_its_colliders_and_finds_them_by_bounds()
    {
        var a = f.Box("a", Vector3.Zero);
        var b = f.Sphere("b", new Vector3(5, 0, 0), layer: 2);
        var c = f.Box("c", new Vector3(20, 0, 0));
        Assert.Equal(3, f.World.ColliderCount);

        c.Enabled = false;
        Assert.Equal([a, b], f.World.Colliders.OrderBy(x => x.Name));

        var found = new List<Collider>();
        // The second argument is half the size, so this box spans x from -0.5 to 5.5 and reaches
        // both a and b. The mask 1 << 2 then keeps layer 2 alone, which is b.
        Assert.Equal(2, f.World.BoundsOverlap(new AxisAlignedBox(new Vector3(2.5f, 0, 0), new Vector3(3, 1, 1)), found));
        Assert.Equal(1, f.World.BoundsOverlap(new AxisAlignedBox(new Vector3(2.5f, 0, 0), new Vector3(3, 1, 1)), found, layerMask: 1 << 2));
        Assert.Same(b, found[0]);
        Assert.Equal(0, f.World.BoundsOverlap(new AxisAlignedBox(new Vector3(20, 0, 0), Vector3.One), found));
    }

    /// <summary>
    /// The bounds must still report the full 1e9 size, while steps, rays and sweeps just have to
    /// return; their results are left open.
    /// </summary>
    [Fact]
    public void A_collider_too_large_for_the_simulation_never_throws()
    {
        var huge = f.Box("huge", Vector3.Zero, new Vector3(1e9f, 1, 1e9f));
        f.Steps(2);
        Assert.Equal(1e9f, huge.Bounds.Size.X);
        f.World.RayCast(new Vector3(0, 5, 0), -Axes.Up, out _, 10f); // a hit or not: no exception
        f.World.SphereSweepAll(new Vector3(0, 5, 0), 1f, -Axes.Up, 10f);
    }
}

public class SleepTests
{
    private readonly PhysicsFixture f = new();

    [Fact]
    public void A_body_asleep_on_a_floor_falls_when_the_floor_goes()
    {
        var floor = f.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var ball = f.Ball("ball", new Vector3(0, 0.5f, 0), radius: 0.5f, gravity: true);
        var ear = ball.SceneObject.AddComponent<ContactRecorder>();
        // Four seconds of rest on the floor let the ball fall asleep. Sleeping must not end the
        // contact: three more steps still log three stay entries.
        f.Steps(200);
        Assert.True(ball.IsSleeping);
        Assert.Equal(Vector3.Zero, ball.Velocity);
        ear.Journal.Clear();
        f.Steps(3);
        Assert.Equal(3, ear.Journal.Count(l => l == "ball:collision-stay:floor")); // asleep, still in contact

        floor.Enabled = false;
        // Nothing touches the ball itself, so losing its support has to wake it. In 0.4 s it falls
        // about 0.78, from 0.5 to below zero.
        f.Steps(20);
        Assert.True(ball.Transform.Position.Y < 0f, $"{ball.Transform.Position}");
        Assert.Contains("ball:collision-end:floor", ear.Journal);
    }

    [Fact]
    public void A_sleeping_body_wakes_when_pushed_or_given_a_velocity()
    {
        f.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(50, 1, 50));
        var ball = f.Ball("ball", new Vector3(0, 0.5f, 0), radius: 0.5f, gravity: true);
        f.Steps(200);
        Assert.True(ball.IsSleeping);

        // The push alone must wake the ball, with no separate call. The height check then shows
        // that it moves along the floor and does not sink or jump.
        ball.AddForce(new Vector3(0, 0, 50));
        f.Steps(10);
        Assert.True(ball.Transform.Position.Z > 0.05f, $"{ball.Transform.Position}");
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
    }
}
