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

    /// <summary>Throwaway balls run once, before the world's first body, to fill the library's pools: a clump, all touching.</summary>
    internal const int RehearsedClump = 24;

    /// <summary>And a row of fast ones that the library sweeps into a block (as it does arrows).</summary>
    internal const int RehearsedSweeps = 16;

    private bool poolsWarm;

    private const float UntouchedStepLength = 0.1f;

    /// <summary>
    /// Fills the physics library's pools before the world's first body: throwaway balls far from anything, stepped
    /// once, then removed. A clump of balls that all touch one another (some three hundred contacts, spread over every
    /// part of the library's contact table) and a row flying fast into a block, so that the library sweeps them. It
    /// keeps what their contacts needed (contact objects, room in every part of its contact table, its lists for swept
    /// bodies) and hands it out again, so that the contacts of a fight (arrows brushing goblins) allocate nothing in the
    /// physics step. A world that never gets a body skips it.
    /// </summary>
    private void WarmPools()
    {
        if (poolsWarm) return;
        poolsWarm = true;
        const float spacing = 2f;
        var start = new JVector(-1e4f, -1e4f, -1e4f);
        var made = new List<SimBody>(RehearsedClump + RehearsedSweeps + 1);
        var block = world.CreateRigidBody();
        block.MotionType = MotionType.Static;
        block.Position = start + new JVector(spacing * RehearsedSweeps * 0.5f, 0f, 0f);
        block.AddShape(new BoxShape(spacing * (RehearsedSweeps + 2), 1f, 1f));
        made.Add(block);
        for (int i = 0; i < RehearsedSweeps; i++)
        {
            // Fast enough to be swept into the block within the step.
            var ball = Ball(start + new JVector(spacing * i, 0f, -1.5f), 0.25f);
            ball.EnableCcd = true;
            ball.Velocity = new JVector(0f, 0f, 120f);
        }
        // Centres on a small sphere (a golden-angle spiral): no two further apart than twice their radius.
        var clump = start + new JVector(0f, 20f, 0f);
        for (int i = 0; i < RehearsedClump; i++)
        {
            float y = 1f - 2f * (i + 0.5f) / RehearsedClump, ring = float.Sqrt(1f - y * y), turn = i * 2.39996f;
            Ball(clump + 0.4f * new JVector(ring * float.Cos(turn), y, ring * float.Sin(turn)), 0.5f);
        }
        // The length the library assumes before its first step: it grows a new body's box in the tree by the body's
        // velocity over the last step's length, so a shorter rehearsal would leave the first fast bodies (arrows made
        // before the world's first step) with boxes too short to meet what they reach in that step.
        world.Step(UntouchedStepLength, multiThread: false);
        foreach (var body in made) world.Remove(body);

        SimBody Ball(JVector position, float radius)
        {
            var ball = world.CreateRigidBody();
            ball.AffectedByGravity = false;
            ball.AddShape(new SphereShape(radius));
            ball.Position = position;
            made.Add(ball);
            return ball;
        }
    }

    // The library's own sets, reached without reflection (the library version is pinned; a renamed field fails at the
    // first body, in every test).
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactsOf(SimBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<SimBody> ConnectionsOf(SimBody body);
}
