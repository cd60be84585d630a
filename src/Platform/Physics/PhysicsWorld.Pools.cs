using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using SimBody = Jitter2.Dynamics.RigidBody;

namespace Drawbridge.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Contacts a new simulation body has room for before its first one.</summary>
    internal const int ContactRoom = 4;

    /// <summary>
    /// A new simulation body, with room made for its first contacts. The physics library keeps every body's contacts
    /// (and, for moving bodies, the bodies they touch) in sets it grows at the first contact; an arrow is a new body
    /// at every shot, so without this each arrow's first brush with a goblin allocated in the physics step of an
    /// otherwise quiet frame. The room is made here, where the body is made (with its object), instead.
    /// </summary>
    private SimBody CreateSimBody(bool moving)
    {
        WarmPools();
        var body = world.CreateRigidBody();
        ContactsOf(body).EnsureCapacity(ContactRoom);
        if (moving) ConnectionsOf(body).Capacity = ContactRoom;
        return body;
    }

    /// <summary>Throwaway contacts run once, before the world's first body, to fill the library's pools.</summary>
    internal const int RehearsedContacts = 96;

    /// <summary>Of those, made by fast bodies that the library sweeps (as it does arrows).</summary>
    internal const int RehearsedSweeps = 16;

    private bool poolsWarm;

    private const float UntouchedStepLength = 0.1f;

    /// <summary>
    /// Fills the physics library's pools before the world's first body: a row of throwaway balls, far from anything,
    /// on one long block (some resting on it, some flying into it fast enough to be swept), stepped once so that each
    /// begins a contact, then removed. The library keeps what their contacts needed (contact objects, the parts of its
    /// contact table, its lists for swept bodies) and hands them out again, so that the first few dozen contacts of a
    /// fight (arrows brushing goblins) allocate nothing in the physics step. A world that never gets a body skips it.
    /// </summary>
    private void WarmPools()
    {
        if (poolsWarm) return;
        poolsWarm = true;
        const float spacing = 2f;
        var start = new JVector(-1e4f, -1e4f, -1e4f);
        var block = world.CreateRigidBody();
        block.MotionType = MotionType.Static;
        block.Position = start + new JVector(spacing * RehearsedContacts * 0.5f, 0f, 0f);
        block.AddShape(new BoxShape(spacing * (RehearsedContacts + 1), 1f, 1f));
        var balls = new SimBody[RehearsedContacts];
        for (int i = 0; i < RehearsedContacts; i++)
        {
            var ball = world.CreateRigidBody();
            ball.AffectedByGravity = false;
            ball.AddShape(new SphereShape(0.25f));
            var spot = start + new JVector(spacing * i, 0f, 0f);
            if (i < RehearsedSweeps)
            {
                // Fast enough to be swept into the block within the step.
                ball.EnableCcd = true;
                ball.Position = spot + new JVector(0f, 0f, -1.5f);
                ball.Velocity = new JVector(0f, 0f, 120f);
            }
            else ball.Position = spot + new JVector(0f, 0.6f, 0f); // already touching
            balls[i] = ball;
        }
        // The length the library assumes before its first step: it grows a new body's box in the tree by the body's
        // velocity over the last step's length, so a shorter rehearsal would leave the first fast bodies (arrows made
        // before the world's first step) with boxes too short to meet what they reach in that step.
        world.Step(UntouchedStepLength, multiThread: false);
        foreach (var ball in balls) world.Remove(ball);
        world.Remove(block);
    }

    // The library's own sets, reached without reflection (the library version is pinned; a renamed field fails at the
    // first body, in every test).
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactsOf(SimBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<SimBody> ConnectionsOf(SimBody body);
}
