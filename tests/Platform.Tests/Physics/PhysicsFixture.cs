/*
 * Builds a headless engine for physics tests and fills its scene with colliders. The box, sphere
 * and ball helpers go through Object, which places an object in the scene, and then attach and
 * configure components on it. A test sets up its objects, calls Steps when it needs simulation,
 * and reads results from World. ContactRecorder is a component that turns the contact callbacks of
 * its own object into text lines, so a test can compare a whole sequence of events at once.
 */
using System.Numerics;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Physics;

namespace Drawbridge.Platform.Tests.Physics;

/// <summary>A headless engine whose frames are exactly one physics step long, with helpers to place colliders.</summary>
public sealed class PhysicsFixture
{
    public const float Step = 0.02f;

    public HeadlessRunner Run { get; } = new(frameSeconds: Step);
    public Scene Scene => Run.Scene;
    public PhysicsWorld World => Run.Engine.Physics;

    /// <summary>Runs <paramref name="steps"/> frames of one physics step each.</summary>
    public void Steps(int steps = 1) => Run.Frames(steps);

    /// <summary>
    /// The position is local: with a parent given it is an offset from that parent, otherwise it is
    /// relative to the scene. Layer and position are set before the object joins the scene.
    /// </summary>
    public SceneObject Object(string name, Vector3 position, int layer = 0, Transform? parent = null)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.LocalPosition = position;
        if (parent is null) Scene.Add(obj);
        else Scene.Add(obj, parent);
        return obj;
    }

    /// <summary>
    /// A null size gives a cube of edge 1, so a box at z = 5 has its near face at z = 4.5.
    /// </summary>
    public BoxCollider Box(string name, Vector3 position, Vector3? size = null, int layer = 0, bool trigger = false)
    {
        var box = Object(name, position, layer).AddComponent<BoxCollider>();
        box.Size = size ?? Vector3.One;
        box.IsTrigger = trigger;
        return box;
    }

    public SphereCollider Sphere(string name, Vector3 position, float radius = 0.5f, int layer = 0, bool trigger = false)
    {
        var sphere = Object(name, position, layer).AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.IsTrigger = trigger;
        return sphere;
    }

    /// <summary>A sphere with a dynamic rigid body, gravity off unless asked for.</summary>
    public RigidBody Ball(string name, Vector3 position, float radius = 0.25f, float mass = 1f, bool gravity = false)
    {
        var obj = Object(name, position);
        obj.AddComponent<SphereCollider>().Radius = radius;
        var body = obj.AddComponent<RigidBody>();
        body.Mass = mass;
        body.UseGravity = gravity;
        return body;
    }
}

/// <summary>Writes every contact moment it is told about as "object:moment:other".</summary>
public sealed class ContactRecorder : Component
{
    /// <summary>
    /// Settable, so several recorders can be given one list and their lines then interleave in
    /// callback order; Contacts stays separate for each recorder.
    /// </summary>
    public List<string> Journal { get; set; } = new();
    public List<ContactInfo> Contacts { get; } = new();

    private void Note(string moment, ContactInfo contact)
    {
        Journal.Add($"{Name}:{moment}:{contact.Other.Name}");
        Contacts.Add(contact);
    }

    protected override void OnTriggerBegin(ContactInfo contact) => Note("trigger-begin", contact);
    /// <summary>
    /// Changes filters on the "-stay" ending, so the two ongoing moments must keep it.
    /// </summary>
    protected override void OnTriggerOngoing(ContactInfo contact) => Note("trigger-stay", contact);
    protected override void OnTriggerEnd(ContactInfo contact) => Note("trigger-end", contact);
    protected override void OnCollisionBegin(ContactInfo contact) => Note("collision-begin", contact);
    protected override void OnCollisionOngoing(ContactInfo contact) => Note("collision-stay", contact);
    protected override void OnCollisionEnd(ContactInfo contact) => Note("collision-end", contact);

    /// <summary>The journal lines that are not stays.</summary>
    public List<string> Changes => Journal.Where(l => !l.Contains("-stay")).ToList();
}
