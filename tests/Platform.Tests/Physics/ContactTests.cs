/*
 * Checks how contacts between colliders begin, last and end, and which components hear of them.
 * Most tests build a small scene through the fixture, attach recorders that write lines such as
 * "zone:trigger-begin:enemy" (listener, event, other side) into one shared journal, advance the
 * physics by whole steps and compare the lines. Clearing the journal between phases confines a
 * check to what happened since. Later tests add real motion: impacts, fast projectiles, pushing,
 * sleeping and resting bodies. A physics step lasts 0.02 s, which the distances and step counts
 * below rely on.
 */
using System.Numerics;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Physics;

namespace Drawbridge.Platform.Tests.Physics;

public class ContactTests
{
    private readonly PhysicsFixture f = new();
    /// <summary>
    /// One journal for all recorders of a test, so the order of events across different objects can
    /// be checked too.
    /// </summary>
    private readonly List<string> journal = new();

    private ContactRecorder Record(Component on) => Record(on.SceneObject);

    /// <summary>
    /// Only events after this call are recorded, so tests attach recorders before the step they
    /// want to observe. The returned recorder also keeps the contact details that the journal's
    /// text leaves out.
    /// </summary>
    private ContactRecorder Record(SceneObject on)
    {
        var recorder = new ContactRecorder { Journal = journal };
        on.AddComponent(recorder);
        return recorder;
    }

    /// <summary>A fire zone: a static trigger box, and an enemy: a kinematic body with a sphere, moved by placing it.</summary>
    private (BoxCollider zone, RigidBody enemy) ZoneAndEnemy(Vector3 enemyAt)
    {
        // The zone spans -1 to 1 on each axis, so with its radius of 0.5 the enemy's sphere
        // touches it along x while its centre is within 1.5.
        var zone = f.Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var enemy = f.Object("enemy", enemyAt);
        enemy.AddComponent<SphereCollider>().Radius = 0.5f;
        var body = enemy.AddComponent<RigidBody>();
        body.IsKinematic = true;
        Record(zone);
        Record(enemy);
        return (zone, body);
    }

    [Fact]
    public void A_trigger_contact_begins_once_stays_every_step_and_ends_when_the_pair_parts()
    {
        var (_, enemy) = ZoneAndEnemy(new Vector3(5, 0, 0));
        f.Steps(2);
        Assert.Empty(journal);

        enemy.Transform.Position = new Vector3(1.2f, 0, 0); // sphere reaches to 0.7, inside the zone
        f.Steps();
        Assert.Equal(["zone:trigger-begin:enemy", "enemy:trigger-begin:zone"], journal);

        journal.Clear();
        f.Steps(3);
        // Three steps times two listeners, with nothing but stays among them.
        Assert.Equal(6, journal.Count);
        Assert.All(journal, line => Assert.Contains("trigger-stay", line));

        journal.Clear();
        enemy.Transform.Position = new Vector3(3, 0, 0);
        // Two steps but one pair of lines: the end is reported once and no stay follows it.
        f.Steps(2);
        Assert.Equal(["zone:trigger-end:enemy", "enemy:trigger-end:zone"], journal);
    }

    [Fact]
    public void A_zone_placed_where_an_enemy_already_stands_begins_the_contact_at_the_next_physics_step()
    {
        // Neither side has a rigid body here: two standing colliders still make a trigger contact.
        var enemy = f.Object("enemy", Vector3.Zero);
        enemy.AddComponent<CapsuleCollider>();
        Record(enemy);
        f.Steps();

        var zone = f.Box("zone", Vector3.Zero, new Vector3(3, 3, 3), trigger: true);
        Record(zone);
        Assert.Empty(journal); // nothing before a physics step has run

        f.Run.Frame(0.01f); // a frame too short for a physics step
        Assert.Empty(journal);
        // The second 0.01 s frame brings the total to the 0.02 s of one step. The lines are sorted
        // before comparing because the order of the two sides is not what this test is about.
        f.Run.Frame(0.01f);
        Assert.Equal(["enemy:trigger-begin:zone", "zone:trigger-begin:enemy"], journal.Order());
    }

    [Fact]
    public void The_components_of_the_rigid_bodys_object_hear_of_contacts_of_its_child_colliders_too()
    {
        var zone = f.Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var root = f.Object("enemy", new Vector3(0, 0, 0));
        var body = root.AddComponent<RigidBody>();
        body.IsKinematic = true;
        // The only collider sits on the child, while the rigid body sits on the root and has none
        // itself.
        var limb = f.Object("limb", new Vector3(0.5f, 0, 0), parent: root.Transform);
        limb.AddComponent<BoxCollider>();
        var zoneEar = Record(zone);
        Record(root);
        Record(limb);

        f.Steps();

        // The zone hears once, with the collider's own object named as the other side; on the
        // enemy's side both the limb and the body's object hear.
        Assert.Equal(["zone:trigger-begin:limb", "limb:trigger-begin:zone", "enemy:trigger-begin:zone"], journal);
        var seen = zoneEar.Contacts.Single();
        Assert.Same(body, seen.OtherRigidBody);
        // The other transform is the body's root, not the limb, so a listener reaches the whole
        // enemy whichever of its colliders touched.
        Assert.Same(root.Transform, seen.OtherTransform);
        Assert.True(seen.IsTrigger);
    }

    /// <summary>
    /// Listeners are looked up at each step, not fixed when the contact begins. One that joins late
    /// gets stays without ever having had a begin.
    /// </summary>
    [Fact]
    public void Components_that_come_and_go_while_a_contact_lasts_hear_of_it_from_their_creation_to_their_destruction()
    {
        var zone = f.Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var post = f.Box("post", Vector3.Zero);
        var heard = new List<string>();
        var first = zone.SceneObject.AddComponent(new Ear("first", heard));
        f.Steps();
        Assert.Equal(["first:begin"], heard);

        zone.SceneObject.AddComponent(new Ear("second", heard));
        post.SceneObject.AddComponent(new Ear("post", heard));
        heard.Clear();
        f.Steps();
        // Within a step the zone's listeners come first, in the order they were added, then the
        // post's.
        Assert.Equal(["first:stay", "second:stay", "post:stay"], heard);

        f.Scene.Destroy(first); // at the end of the frame: it still hears this frame's step
        f.Steps();
        // The step before this removed the first ear at its frame's end; clearing now leaves only
        // what is heard after its destruction.
        heard.Clear();
        f.Steps();
        Assert.Equal(["second:stay", "post:stay"], heard);

        var late = new Ear("late", heard) { Enabled = false };
        zone.SceneObject.AddComponent(late);
        heard.Clear();
        f.Steps();
        Assert.Equal(["second:stay", "post:stay"], heard); // a disabled component hears nothing
        late.Enabled = true;
        heard.Clear();
        f.Steps();
        // Once enabled, the late ear takes its place by the order of adding, before the post's,
        // and starts with a stay because the contact is already under way.
        Assert.Equal(["second:stay", "late:stay", "post:stay"], heard);
    }

    /// <summary>
    /// Labels each listener instead of its object, so several on one object can be told apart.
    /// </summary>
    private sealed class Ear(string label, List<string> heard) : Component
    {
        public Ear() : this("", []) { }
        protected override void OnTriggerBegin(ContactInfo contact) => heard.Add($"{label}:begin");
        protected override void OnTriggerOngoing(ContactInfo contact) => heard.Add($"{label}:stay");
        protected override void OnTriggerEnd(ContactInfo contact) => heard.Add($"{label}:end");
    }

    public static TheoryData<string> WaysToLeave => new() { "disable collider", "deactivate object", "destroy object", "destroy collider" };

    /// <summary>
    /// Runs once for each way in which the enemy's side can drop out while it overlaps the zone.
    /// </summary>
    [Theory]
    [MemberData(nameof(WaysToLeave))]
    public void Disabling_or_destroying_either_side_ends_the_contact(string how)
    {
        var (_, enemy) = ZoneAndEnemy(new Vector3(0.5f, 0, 0));
        f.Steps(2);
        journal.Clear();

        // Fetched before the switch, since the last check needs the same collider after it has
        // been disabled.
        var collider = enemy.GetComponent<SphereCollider>()!;
        switch (how)
        {
            case "disable collider": collider.Enabled = false; break;
            case "deactivate object": enemy.SceneObject.SetActive(false); break;
            case "destroy object": f.Scene.Destroy(enemy.SceneObject); break;
            case "destroy collider": f.Scene.Destroy(collider); break;
        }
        f.Steps(2); // destruction waits for the end of the frame, so a last stay may come first

        // The exact journal is not compared, because a destroyed side may still give a stay first.
        // What must hold is that the zone hears an end, that no stay follows it and that nothing
        // begins anew.
        int end = journal.IndexOf("zone:trigger-end:enemy");
        Assert.True(end >= 0, string.Join(", ", journal));
        Assert.DoesNotContain(journal, line => line.Contains("begin"));
        Assert.DoesNotContain(journal.Skip(end), line => line.Contains("stay"));
        // The enemy's own components still hear of it while they are alive and active.
        Assert.Equal(how == "disable collider" || how == "destroy collider", journal.Contains("enemy:trigger-end:zone"));
        // Nothing may linger in the world's own count either, even where the enemy was gone before
        // it could hear the end.
        Assert.Equal(0, f.World.ContactCount);

        if (how != "disable collider") return;
        collider.Enabled = true; // back in, still overlapping: a new contact begins
        journal.Clear();
        f.Steps();
        Assert.Equal(["zone:trigger-begin:enemy", "enemy:trigger-begin:zone"], journal);
    }

    /// <summary>
    /// Unlike a destroyed object, a disabled collider leaves its object's components active, so the
    /// zone hears the end as well as the enemy.
    /// </summary>
    [Fact]
    public void Disabling_the_trigger_side_ends_the_contact_for_the_other_side()
    {
        var (zone, _) = ZoneAndEnemy(new Vector3(0.5f, 0, 0));
        f.Steps();
        journal.Clear();

        zone.Enabled = false;
        f.Steps();

        Assert.Equal(["zone:trigger-end:enemy", "enemy:trigger-end:zone"], journal);
    }

    [Fact]
    public void Layers_that_do_not_touch_have_no_contacts()
    {
        // The table is symmetric: set as (3, 4), it reads the same as (4, 3). TouchMask gives a
        // layer's row as bits, here all set except bit 4.
        f.World.SetLayersTouch(3, 4, false);
        Assert.False(f.World.LayersTouch(4, 3));
        Assert.True(f.World.LayersTouch(3, 3));
        Assert.Equal(~(1 << 4), f.World.TouchMask(3));

        var zone = f.Box("zone", Vector3.Zero, new Vector3(2, 2, 2), layer: 3, trigger: true);
        // Both spheres sit at the zone's centre, so only their layers can explain why just the
        // ally is reported.
        f.Sphere("enemy", Vector3.Zero, layer: 4);
        var ally = f.Sphere("ally", Vector3.Zero, layer: 5);
        Record(zone);
        f.Steps();
        Assert.Equal(["zone:trigger-begin:ally"], journal);

        // A dynamic ball on layer 4 falls through a floor on layer 3.
        f.Box("floor", new Vector3(10, 0, 0), new Vector3(4, 0.2f, 4), layer: 3);
        var ball = f.Ball("ball", new Vector3(10, 1, 0), gravity: true);
        // Set before the first step, so the ball never meets the floor on the layer it was made
        // with. The 50 steps give it a second to fall.
        ball.SceneObject.Layer = 4;
        f.Steps(50);
        Assert.True(ball.Transform.Position.Y < -1f);

        // Changing the table takes effect at the next step.
        journal.Clear();
        f.World.SetLayersTouch(3, 4, true);
        f.Steps();
        Assert.Contains("zone:trigger-begin:enemy", journal);

        // So does moving a standing object to another layer, either way.
        journal.Clear();
        f.World.SetLayersTouch(3, 6, false);
        ally.SceneObject.Layer = 6;
        f.Steps();
        Assert.Contains("zone:trigger-end:ally", journal);
        // Layer 4 touches layer 3 again since the table was changed above, so the move brings the
        // ally back into contact.
        ally.SceneObject.Layer = 4;
        f.Steps();
        Assert.Contains("zone:trigger-begin:ally", journal);
    }

    [Fact]
    public void Colliders_of_one_object_or_one_body_never_touch_each_other()
    {
        var obj = f.Object("piece", Vector3.Zero);
        // A trigger and a solid collider at the same place would make a contact if they belonged
        // to different objects.
        obj.AddComponent<BoxCollider>().IsTrigger = true;
        obj.AddComponent<SphereCollider>();
        Record(obj);
        f.Steps(2);
        Assert.Empty(journal);
    }

    [Fact]
    public void A_dynamic_body_hitting_a_wall_reports_a_collision_with_point_normal_and_relative_velocity()
    {
        // The wall's near face is at z = 3 - 0.25 = 2.75. The ball, of radius 0.25, meets it with
        // its centre near 2.5, about 13 steps after the start at 0.2 a step.
        var wall = f.Box("wall", new Vector3(0, 0, 3), new Vector3(4, 4, 0.5f));
        var ball = f.Ball("arrow", Vector3.Zero, radius: 0.25f);
        ball.Velocity = new Vector3(0, 0, 10);
        var wallEar = Record(wall);
        var arrowEar = Record(ball);

        f.Steps(40);

        // Only the first two lines are fixed; stays or an end may follow, but the next check
        // allows no second begin.
        Assert.Equal(["wall:collision-begin:arrow", "arrow:collision-begin:wall"], journal.Take(2));
        Assert.Single(journal, "wall:collision-begin:arrow");
        var atWall = wallEar.Contacts[0];
        var atArrow = arrowEar.Contacts[0];
        Assert.False(atWall.IsTrigger);
        Assert.Same(ball, atWall.OtherRigidBody);
        // Relative velocity is the listener's own minus the other's: for the wall about 0 - 10 =
        // -10 along z, for the arrow the same with the sign turned.
        Assert.True(atWall.RelativeVelocity.Z < -5f, $"{atWall.RelativeVelocity}"); // the wall sees the arrow come at it
        Assert.Equal(-atWall.RelativeVelocity, atArrow.RelativeVelocity);
        Assert.True(atArrow.Normal.Z < -0.9f, $"{atArrow.Normal}");               // pushes the arrow back
        Assert.InRange(atWall.Point.Z, 2.6f, 2.9f);
        Assert.True(ball.Transform.Position.Z < 2.75f);                            // it did not pass
    }

    [Fact]
    public void A_collision_contact_ends_when_the_bodies_part()
    {
        var wall = f.Box("wall", new Vector3(0, 0, 3), new Vector3(4, 4, 0.5f));
        var ball = f.Ball("ball", Vector3.Zero);
        ball.Velocity = new Vector3(0, 0, 5);
        Record(wall);
        f.Steps(40);
        Assert.Contains("wall:collision-begin:ball", journal);

        ball.Velocity = new Vector3(0, 0, -5);
        f.Steps(10);
        // Stays are skipped to find the last change. Ten steps at speed 5 take the ball about one
        // unit away, enough to part.
        Assert.Equal("wall:collision-end:ball", journal.Last(l => !l.Contains("stay")));
    }

    /// <summary>
    /// In one 0.02 s step the arrows cover 3 and 8 units, far more than the target's thickness.
    /// Checked only at the ends of steps, the first would go from z = 6 to 9 and never overlap the
    /// target at 8.
    /// </summary>
    [Theory]
    [InlineData(150f, 0.02f)]
    [InlineData(400f, 0.01f)]
    public void A_fast_projectile_does_not_pass_through_a_thin_target(float speed, float thickness)
    {
        var target = f.Box("target", new Vector3(0, 1, 8), new Vector3(3, 3, thickness));
        var arrow = f.Ball("arrow", new Vector3(0, 1, 0), radius: 0.05f, mass: 0.1f);
        arrow.Velocity = new Vector3(0, 0, speed);
        Record(target);

        f.Steps(10);

        Assert.True(arrow.Transform.Position.Z < 8f, $"the arrow is at {arrow.Transform.Position}");
        Assert.Contains("target:collision-begin:arrow", journal);
    }

    [Theory]
    // speed, radius: whether the step's motion is swept follows how far the ball moves for its size
    [InlineData(2f, 0.25f, false)]  // 0.04 a step, a sixth of its radius
    [InlineData(20f, 0.25f, true)]  // 0.4 a step
    [InlineData(3f, 0.05f, true)]   // 0.06 a step, more than its radius
    public void Only_a_ball_moving_far_for_its_size_is_swept_and_none_passes_a_thin_wall(float speed, float radius, bool swept)
    {
        var wall = f.Box("wall", new Vector3(0, 1, 2), new Vector3(3, 3, 0.01f));
        var ball = f.Ball("ball", new Vector3(0, 1, 0), radius: radius);
        ball.Velocity = new Vector3(0, 0, speed);
        Record(wall);

        f.Steps();
        // Read from the library's body after one step, since the choice is made from the ball's
        // speed and size as the world steps.
        Assert.Equal(swept, ball.body!.EnableCcd);
        // Four seconds, enough for even the slowest ball to cover the two units to the wall.
        f.Steps(200);

        Assert.True(ball.Transform.Position.Z < 2f, $"the ball is at {ball.Transform.Position}");
        Assert.Contains("wall:collision-begin:ball", journal);
        Assert.False(ball.body!.EnableCcd); // at rest against the wall, or bounced back slowly
    }

    [Fact]
    public void A_collider_walked_a_little_every_step_meets_and_leaves_a_zone_on_its_way()
    {
        // As an enemy without a rigid body walks: its object is put a little further on at every step.
        var zone = f.Box("zone", new Vector3(3, 0, 0), new Vector3(1, 1, 1), trigger: true);
        var walker = f.Box("walker", Vector3.Zero, new Vector3(0.5f, 1, 0.5f));
        Record(zone);
        for (int i = 0; i < 120; i++)
        {
            // The zone spans x from 2.5 to 3.5 and the walker reaches 0.25 to each side, so they
            // overlap while its centre is between 2.25 and 3.75: 1.5 units of the way.
            walker.Transform.Position = new Vector3(0.05f * i, 0, 0);
            f.Steps();
            float x = walker.Transform.Position.X;
            // A ray straight down must hit the walker at every step, which shows that queries
            // follow the small moves as well as contacts do. Triggers are ignored so the zone
            // cannot be hit instead.
            Assert.True(f.World.RayCast(new Vector3(x, 5, 0), -Axes.Up, out var hit, triggers: TriggerHits.Ignore) && hit.Collider == walker, $"step {i}");
        }

        Assert.Equal(["zone:trigger-begin:walker", "zone:trigger-end:walker"], journal.Where(l => !l.Contains("-stay")));
        int stays = journal.Count(l => l == "zone:trigger-stay:walker");
        Assert.InRange(stays, 29, 31); // 1.5 / 0.05 steps of overlap after the begin, give or take the touching ends
    }

    [Fact]
    public void A_kinematic_body_moved_onto_a_resting_ball_pushes_it_and_both_hear_of_it()
    {
        f.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var ball = f.Ball("ball", new Vector3(0, 0.25f, 0), gravity: true);
        var pusherObj = f.Object("pusher", new Vector3(-2, 0.5f, 0));
        pusherObj.AddComponent<BoxCollider>();
        var pusher = pusherObj.AddComponent<RigidBody>();
        pusher.IsKinematic = true;
        // Driven by its velocity: 100 steps at 0.04 carry it from x = -2 to about 2, through the
        // ball's place.
        pusher.Velocity = new Vector3(2, 0, 0);
        Record(ball);
        Record(pusherObj);

        f.Steps(100);

        Assert.True(ball.Transform.Position.X > 0.5f, $"{ball.Transform.Position}");
        Assert.Contains("pusher:collision-begin:ball", journal);
        Assert.Contains("ball:collision-begin:pusher", journal);
        Assert.DoesNotContain("pusher:collision-begin:floor", journal); // kinematic against static: no collision
    }

    [Fact]
    public void A_kinematic_body_walked_by_its_object_onto_a_sleeping_ball_wakes_and_pushes_it()
    {
        f.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var ball = f.Ball("ball", new Vector3(0, 0.25f, 0), gravity: true);
        var pusherObj = f.Object("pusher", new Vector3(-3, 0.5f, 0));
        pusherObj.AddComponent<BoxCollider>();
        pusherObj.AddComponent<RigidBody>().IsKinematic = true;
        Record(ball);
        f.Steps(150);
        // A precondition: if the ball were still awake, the rest would not show that the pusher
        // wakes it.
        Assert.True(ball.IsSleeping);

        for (int i = 0; i < 100; i++)
        {
            // Moved only through its transform, with no velocity set. The 100 moves of 0.04 bring
            // the pusher from x = -3 to 1, so a ball pushed ahead of it must end beyond 1.
            pusherObj.Transform.Position += new Vector3(0.04f, 0, 0);
            f.Steps();
        }

        Assert.True(ball.Transform.Position.X > 1f, $"{ball.Transform.Position}");
        Assert.Contains("ball:collision-begin:pusher", journal);
    }

    public static TheoryData<string> Resting => new() { "dropped ball", "box at rest" };

    /// <summary>
    /// The dropped ball arrives with speed and may settle; the crate starts exactly on the floor's
    /// top at y = 0. Both must give one unbroken contact.
    /// </summary>
    [Theory]
    [MemberData(nameof(Resting))]
    public void A_body_that_lands_and_stays_begins_its_contact_once_and_never_ends_it(string what)
    {
        var floor = f.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        RigidBody body;
        if (what == "dropped ball")
        {
            body = f.Ball("ball", new Vector3(0, 2f, 0), gravity: true);
        }
        else
        {
            var crate = f.Object("crate", new Vector3(0, 0.5f, 0));
            crate.AddComponent<BoxCollider>();
            body = crate.AddComponent<RigidBody>();
        }
        var ear = Record(floor);

        // Eight seconds, long enough to settle and lie still; neither may show up as an end or a
        // second begin.
        f.Steps(400);

        // Changes leaves out the stays, so a single entry after 400 steps means the contact never
        // broke.
        Assert.Equal([$"floor:collision-begin:{body.Name}"], ear.Changes);
        Assert.True(body.Transform.Position.Y < 0.6f, $"{body.Transform.Position}");
    }

    [Fact]
    public void A_projectile_stopped_just_short_of_a_post_stays_in_contact_until_it_leaves()
    {
        var post = f.Box("post", new Vector3(0, 1, 3), new Vector3(0.5f, 2, 0.5f));
        var arrow = f.Ball("arrow", new Vector3(0, 1, 0), radius: 0.05f, mass: 0.1f);
        arrow.Velocity = new Vector3(0, 0, 20);
        var ear = Record(post);
        // Steps only until the first touch, at most 40 times, so the arrow can be stopped before
        // it bounces away. It covers 0.4 a step and needs about seven.
        for (int i = 0; i < 40 && !ear.Changes.Contains("post:collision-begin:arrow"); i++) f.Steps();
        Assert.Equal(["post:collision-begin:arrow"], ear.Changes);

        // Stopped and held 8 mm off the post's face, within the touching distance.
        arrow.Velocity = Vector3.Zero;
        // The post's face is at 3 - 0.25 = 2.75; less the radius and the gap, the arrow's centre
        // is held at z = 2.692.
        arrow.Transform.Position = new Vector3(0, 1, 2.75f - 0.05f - 0.008f);
        f.Steps(300);
        Assert.Equal(["post:collision-begin:arrow"], ear.Changes);

        // Well out of the touching distance, so now the end must come, and only once.
        arrow.Transform.Position = new Vector3(0, 1, 1f);
        f.Steps(2);
        Assert.Equal(["post:collision-begin:arrow", "post:collision-end:arrow"], ear.Changes);
    }
}
