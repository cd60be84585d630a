using System.Numerics;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Physics;

namespace Drawbridge.Bench;

// The moving parts of the physics benches' steady scenes.

/// <summary>Hears every contact of its object, so that contacts are delivered as a listening game's would be.</summary>
internal sealed class ContactListener : Component
{
    public int Heard;
    protected override void OnTriggerBegin(ContactInfo contact) => Heard++;
    protected override void OnTriggerOngoing(ContactInfo contact) => Heard++;
    protected override void OnTriggerEnd(ContactInfo contact) => Heard++;
    protected override void OnCollisionOngoing(ContactInfo contact) => Heard++;
}

/// <summary>A walker placed by code, pacing 3 m to and fro along z about where it started.</summary>
internal sealed class Pacer : Component
{
    /// <summary>Where in its pacing it starts, in radians.</summary>
    public float phase;
    private float home = float.NaN;

    protected override void OnPhysicsStep()
    {
        phase += 0.02f;
        var p = Transform.Position;
        if (float.IsNaN(home)) home = p.Z;
        Transform.Position = new Vector3(p.X, p.Y, home + 3 * float.Sin(phase));
    }
}

/// <summary>A ball rolling to and fro along x, its velocity set every step.</summary>
internal sealed class Shuttle : Component
{
    /// <summary>Where in its rolling it starts, in radians.</summary>
    public float phase;
    private RigidBody? body;

    protected override void OnPhysicsStep()
    {
        phase += 0.02f;
        body ??= GetComponent<RigidBody>()!;
        body.Velocity = new Vector3(float.Sin(phase) > 0 ? 2 : -2, body.Velocity.Y, 0);
    }
}
