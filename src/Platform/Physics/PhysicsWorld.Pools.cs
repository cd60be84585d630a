using System.Runtime.CompilerServices;
using Jitter2.Dynamics;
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
        var body = world.CreateRigidBody();
        ContactsOf(body).EnsureCapacity(ContactRoom);
        if (moving) ConnectionsOf(body).Capacity = ContactRoom;
        return body;
    }

    // The library's own sets, reached without reflection (the library version is pinned; a renamed field fails at the
    // first body, in every test).
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactsOf(SimBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<SimBody> ConnectionsOf(SimBody body);
}
