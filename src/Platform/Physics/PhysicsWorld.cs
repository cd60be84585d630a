using System.Numerics;
using Drawbridge.Platform.Core;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using SimBody = Jitter2.Dynamics.RigidBody;

namespace Drawbridge.Platform.Physics;

/// <summary>
/// The physics of one running game (<c>engine.Physics</c>): the colliders and rigid bodies of the scene, gravity, the
/// layer-interaction table, queries (ray casts, sphere sweeps, sphere overlaps) and, after every physics step, the
/// trigger and collision contacts told to the components of both sides.
/// </summary>
/// <remarks>
/// <para>Queries always see the current placement of every collider: a moved object is picked up before the next
/// query or physics step. Queries report trigger volumes unless told otherwise (<see cref="QueriesHitTriggers"/>,
/// or a <see cref="TriggerHits"/> per query). Bad input (a zero-length or non-finite direction, a negative or NaN
/// length or radius, an empty layer mask) finds nothing; no query throws.</para>
/// <para>Trigger contacts: two enabled colliders on touching layers, at least one a trigger, that overlap (colliders
/// of one object or of one rigid body never touch each other). Collision contacts: a dynamic body touching a static
/// collider, a kinematic body or another dynamic body. A contact begins at the first physics step at which the pair
/// touches (also when one side appeared already overlapping), stays at every step after it, and ends at the first
/// step at which the pair no longer touches, or when either collider is disabled or destroyed (delivered with the
/// next contacts). One begin per pair until that pair ends.</para>
/// </remarks>
public sealed partial class PhysicsWorld
{
    /// <summary>A layer mask holding every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>Two solid colliders closer than this count as touching for collision contacts.</summary>
    public const float ContactSkin = 0.02f;

    /// <summary>No side of a shape is thinner than this inside the simulation (a zero size still has empty bounds).</summary>
    internal const float MinExtent = 1e-4f;
    internal const float MaxExtent = 1e6f;

    private readonly Engine engine;
    private readonly World world;
    private readonly DynamicTree tree;
    private readonly uint[] layerTouch = new uint[32];
    private readonly Dictionary<Transform, Placement> placements = new(ReferenceEqualityComparer.Instance);
    private readonly List<Placement> moved = new();
    private readonly List<RigidBody> bodies = new();
    private readonly List<Collider> triggers = new();
    private readonly List<Collider> scratchColliders = new();
    private Vector3 gravity = new(0f, -9.81f, 0f);
    private int nextColliderId = 1;
    private readonly List<Collider> colliders = new();
    private long stepIndex;
    private float lastStep = 0.02f; // the length of the last physics step (the fixed step, unless told otherwise)
    private int carrierVersion = 1; // goes up whenever a collider's carrying rigid body may have changed

    internal PhysicsWorld(Engine engine)
    {
        this.engine = engine;
        world = new World
        {
            // Gravity and pushes are applied here, before each step, so that they act in the step that follows.
            Gravity = JVector.Zero,
            BroadPhaseFilter = new SolidPairFilter(this),
            // A run must be a function of its seed and its input: the regular solver takes contacts in an order that
            // follows the runtime's identity hash codes, which differ from process to process.
            SolveMode = SolveMode.Deterministic,
        };
        tree = world.DynamicTree;
        tree.Filter = KeepPair;
        Array.Fill(layerTouch, uint.MaxValue);
        rayPre = AcceptCandidate;
        rayPost = AcceptRayResult;
        sweepPre = AcceptCandidate;
        sweepPost = CollectSweepResult;
    }

    /// <summary>Gravity in world units per second squared; (0, -9.81, 0) unless set. Non-finite values are ignored.</summary>
    public Vector3 Gravity
    {
        get => gravity;
        set { if (PhysicsMath.IsFinite(value)) gravity = value; }
    }

    /// <summary>Whether queries report trigger volumes when a query does not say (true unless set).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Colliders now in the world.</summary>
    public int ColliderCount => colliders.Count;

    /// <summary>Every collider now in the world, in no particular order.</summary>
    public IReadOnlyList<Collider> Colliders => colliders;

    /// <summary>Rigid bodies now in the world.</summary>
    public int BodyCount => bodies.Count;

    // ---- layer-interaction table ----

    /// <summary>Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> touch (contacts and collisions). All pairs touch unless set.</summary>
    public bool LayersTouch(int a, int b) => (uint)a < 32 && (uint)b < 32 && (layerTouch[a] & (1u << b)) != 0;

    /// <summary>Sets whether layers <paramref name="a"/> and <paramref name="b"/> touch, both ways. Layers outside 0 to 31 are ignored.</summary>
    public void SetLayersTouch(int a, int b, bool touch)
    {
        if ((uint)a >= 32 || (uint)b >= 32) return;
        detectAllTriggers = true; // pairs that stand still may begin or end
        if (touch)
        {
            layerTouch[a] |= 1u << b;
            layerTouch[b] |= 1u << a;
        }
        else
        {
            layerTouch[a] &= ~(1u << b);
            layerTouch[b] &= ~(1u << a);
        }
    }

    /// <summary>The mask of the layers that <paramref name="layer"/> touches; 0 for a layer outside 0 to 31.</summary>
    public int TouchMask(int layer) => (uint)layer < 32 ? (int)layerTouch[layer] : 0;

    // ---- the physics step ----

    /// <summary>Moves the bodies by one fixed step and works out which pairs touch.</summary>
    internal void Simulate(float step)
    {
        if (!float.IsFinite(step) || step <= 0f) return;
        lastStep = step;
        SyncMoved();
        stepIndex++;

        var gravityChange = gravity * step;
        for (int i = 0; i < bodies.Count; i++)
        {
            FetchBodiesAhead(i);
            var rb = bodies[i];
            var body = rb.body!;
            rb.activeAtStepStart = body.IsActive;
            if (rb.IsKinematic)
            {
                rb.ClearPushes();
                rb.velocityAtStepStart = body.Velocity;
                GateSweeps(rb, body, step);
                continue;
            }
            ApplyDrag(rb, body, step);
            var change = (rb.pendingForce / rb.Mass + rb.pendingAcceleration) * step;
            bool pushed = change != Vector3.Zero;
            rb.ClearPushes();
            if (change != Vector3.Zero) body.Velocity = (Vector3)body.Velocity + change; // wakes a sleeping body
            rb.gravityAdded = rb.UseGravity && (body.IsActive || rb.wakeRequested || pushed);
            if (rb.gravityAdded)
            {
                // Straight into the body's data: through the property, gravity would keep a resting body from ever sleeping.
                body.Data.Velocity += gravityChange;
            }
            rb.wakeRequested = false;
            rb.velocityAtStepStart = body.Velocity;
            GateSweeps(rb, body, step);
        }

        // Without a rigid body the simulation has nothing to move and no collision to find (the tree is kept up to date
        // as colliders move), and its step would still walk its whole table of pairs, some 30 µs however empty.
        if (bodies.Count > 0)
        {
            try
            {
                world.Step(step, multiThread: false);
            }
            catch (Exception e)
            {
                engine.Log.Error($"Physics step failed: {e.GetType().Name}: {e.Message}");
            }
        }

        WriteBack(gravityChange);
        DetectContacts();
    }

    /// <summary>
    /// Sweeps a body's motion in this step only if it moves more than half its thinnest part (a quarter, to stop once
    /// swept, so that a body near the line does not flip every step). A slower body overlaps whatever it would pass
    /// through at the end of some step, and the plain contacts hold it; sweeping every moving body against a
    /// level-sized floor cost more than the rest of the step.
    /// </summary>
    private static void GateSweeps(RigidBody rb, SimBody body, float step)
    {
        bool sweep = false;
        if (rb.ContinuousDetection && rb.thinnest > 0f)
        {
            float travel = (((Vector3)body.Velocity).Length() + ((Vector3)body.AngularVelocity).Length() * rb.reach) * step;
            sweep = travel > (body.EnableCcd ? 0.25f : 0.5f) * rb.thinnest;
        }
        if (body.EnableCcd != sweep) body.EnableCcd = sweep;
    }

    /// <summary>Keeps the sizes that decide when a body is swept: its thinnest collider and its farthest reach.</summary>
    private static void MeasureForSweeps(RigidBody rb)
    {
        float thinnest = float.PositiveInfinity, reach = 0f;
        foreach (var c in rb.colliders)
        {
            var d = c.geometry.Dims;
            float half, radius;
            switch (c.geometry.Kind)
            {
                case ShapeKind.Box:
                    half = 0.5f * float.Min(d.X, float.Min(d.Y, d.Z));
                    radius = 0.5f * d.Length();
                    break;
                case ShapeKind.Sphere:
                    half = radius = d.X;
                    break;
                default:
                    half = d.X;
                    radius = d.X + d.Y;
                    break;
            }
            thinnest = float.Min(thinnest, float.Max(half, 0.5f * MinExtent));
            reach = float.Max(reach, c.relativeOffset.Length() + radius);
        }
        rb.thinnest = float.IsFinite(thinnest) ? thinnest : 0f;
        rb.reach = reach;
    }

    /// <summary>While body <paramref name="i"/> is worked on: the one further on, and the simulation's body of the one half as far.</summary>
    private void FetchBodiesAhead(int i)
    {
        int far = i + MemoryAhead.Distance, near = i + MemoryAhead.Distance / 2;
        if (far < bodies.Count) MemoryAhead.Fetch(bodies[far], lines: 3);
        if (near < bodies.Count) MemoryAhead.Fetch(bodies[near].body, lines: 3);
    }

    private static void ApplyDrag(RigidBody rb, SimBody body, float step)
    {
        if (rb.appliedDragStep == step) return;
        rb.appliedDragStep = step;
        // Jitter takes a per-step loss factor; 1/(1 + drag × step) per step keeps the loss per second steady.
        float linear = rb.Drag * step / (1f + rb.Drag * step);
        float angular = rb.AngularDrag * step / (1f + rb.AngularDrag * step);
        body.Damping = (Math.Clamp(linear, 0f, 1f), Math.Clamp(angular, 0f, 1f));
    }

    /// <summary>Moving bodies carry their objects along.</summary>
    private void WriteBack(Vector3 gravityChange)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            FetchBodiesAhead(i);
            var rb = bodies[i];
            var body = rb.body!;
            if (rb.activeAtStepStart || body.IsActive)
                for (int k = 0; k < rb.colliders.Count; k++) MarkMoved(rb.colliders[k], stepIndex); // carried by the step
            if (!body.IsActive)
            {
                // Fallen asleep as this step began: the gravity given to it was never used, so take it back.
                if (rb.gravityAdded) body.Data.Velocity -= gravityChange;
                rb.gravityAdded = false;
                continue;
            }
            if (rb.IsKinematic && body.Velocity == JVector.Zero && body.AngularVelocity == JVector.Zero) continue;
            Vector3 position = body.Position;
            Quaternion rotation = body.Orientation;
            var t = rb.Transform;
            if (!PhysicsMath.IsFinite(position) || !float.IsFinite(rotation.LengthSquared()))
            {
                // The solver failed this body: put it back where its object is, at rest.
                body.Position = t.Position;
                body.Orientation = t.Rotation;
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                engine.Log.Warning($"Physics: {rb} lost its placement and was stopped.");
                continue;
            }
            // The simulation already has this placement: it is not reported back to it, and reading it arms the next
            // change report, so that a move by anything else before the next step is brought in as usual.
            var p = rb.placement!;
            p.WritingBack = true;
            t.SetPositionAndRotation(position, rotation);
            _ = t.LocalToWorldMatrix;
            p.WritingBack = false;
        }
    }

    // ---- keeping the simulation in step with the scene ----

    private Placement Watch(Transform t)
    {
        if (!placements.TryGetValue(t, out var p))
        {
            p = new Placement(t, moved);
            placements.Add(t, p);
            t.placementChanged += p.Changed;
        }
        _ = t.LocalToWorldMatrix; // reading the placement arms the next change report
        return p;
    }

    private void Unwatch(Placement p)
    {
        if (!p.IsEmpty) return;
        p.Transform.placementChanged -= p.Changed;
        placements.Remove(p.Transform);
        p.Dropped = true;
    }

    private void Queue(Placement? p)
    {
        if (p is null) return;
        if (p.Queued || p.Dropped) return;
        p.Queued = true;
        moved.Add(p);
    }

    /// <summary>Brings every moved or changed collider and body into the simulation.</summary>
    internal void SyncMoved()
    {
        if (moved.Count == 0) return;
        for (int i = 0; i < moved.Count; i++)
        {
            if (i + MemoryAhead.Distance < moved.Count) MemoryAhead.Fetch(moved[i + MemoryAhead.Distance], lines: 2);
            if (i + MemoryAhead.Distance / 2 < moved.Count)
            {
                var ahead = moved[i + MemoryAhead.Distance / 2];
                MemoryAhead.Fetch(ahead.Transform, lines: 3);
                MemoryAhead.Fetch(ahead.Body?.body, lines: 3);
            }
            var p = moved[i];
            p.Queued = false;
            if (p.Dropped) continue;
            _ = p.Transform.LocalToWorldMatrix;
            if (p.Body is { body: not null } rb) SyncBody(rb);
            for (int k = 0; k < p.Colliders.Count; k++) SyncCollider(p.Colliders[k]);
        }
        moved.Clear();
    }

    private void SyncBody(RigidBody rb)
    {
        var body = rb.body!;
        var t = rb.Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        bool shift = !PhysicsMath.Near(position, body.Position, Tolerance(position));
        bool turn = !PhysicsMath.Near(rotation, body.Orientation, 1e-6f);
        if (!shift && !turn) return;
        if (rb.IsKinematic && body.Contacts.Count == 0 && body.Constraints.Count == 0)
        {
            // A kinematic body walked by its object, touching nothing: moved in place, as a free-standing collider is.
            ref var data = ref body.Data;
            var walk = WalkVelocity(position, data.Position);
            data.Position = position;
            data.Orientation = rotation;
            foreach (var shape in body.Shapes)
            {
                shape.UpdateWorldBoundingBox();
                if (shape is ColliderShape walked) walked.WalkVelocity = walk;
                int leaf = ((IDynamicTreeProxy)shape).NodePtr;
                if (leaf >= 0 && !tree.Nodes[leaf].ExpandedBox.Contains(shape.WorldBoundingBox)) Refile(shape);
            }
            body.SetActivationState(true);
            return;
        }
        if (!shift)
        {
            body.Orientation = rotation;
            return;
        }
        if (turn) body.Data.Orientation = rotation;
        body.Position = position; // one move for both: the simulation re-files the body in its tree at each
    }

    private void SyncCollider(Collider c)
    {
        MarkMoved(c, stepIndex + 1);
        var carrier = c.attached;
        if (c.carrierVersion != carrierVersion)
        {
            carrier = FindBody(c);
            c.carrierVersion = carrierVersion;
        }
        if (carrier != c.attached)
        {
            Rehome(c, carrier); // moved under (or out from under) a rigid body
            return;
        }
        if (c.shape is null)
        {
            AddShape(c); // an earlier attempt failed; try again with the new placement
            return;
        }
        var g = c.ComputeGeometry();
        bool reshaped = g.Kind != c.geometry.Kind || g.Dims != c.geometry.Dims;
        if (c.attached is { } rb)
        {
            Relative(rb, g, out var offset, out var rotation);
            if (reshaped || !PhysicsMath.Near(offset, c.relativeOffset, Tolerance(offset)) || !PhysicsMath.Near(rotation, c.relativeRotation, 1e-6f))
            {
                RemoveShape(c);
                AddShape(c);
                UpdateMass(rb);
            }
            return;
        }
        if (reshaped)
        {
            RemoveShape(c);
            AddShape(c);
            return;
        }
        c.geometry = g;
        NoteForNearest(c);
        MoveFreeStanding(c.ownBody!, c.shape, g);
    }

    /// <summary>
    /// Puts a collider's own static body where its object now is. A body that touches nothing is moved in place, and
    /// the tree is touched only once its shape leaves the room its leaf keeps around it: the simulation's own move
    /// would take the leaf out and put it back, with a search of the tree each way, at every step an enemy walks.
    /// </summary>
    private void MoveFreeStanding(SimBody own, ColliderShape shape, in ShapeGeometry g)
    {
        bool shift = !PhysicsMath.Near(g.Center, own.Position, Tolerance(g.Center));
        bool turn = !PhysicsMath.Near(g.Rotation, own.Orientation, 1e-6f);
        if (!shift && !turn) return;
        ref var data = ref own.Data;
        int leaf = ((IDynamicTreeProxy)shape).NodePtr;
        if (own.Contacts.Count > 0 || own.Constraints.Count > 0 || leaf < 0)
        {
            // Bodies resting on it must wake and forget their contacts: the simulation's own move does that.
            if (turn) data.Orientation = g.Rotation;
            own.Position = g.Center;
            return;
        }
        shape.WalkVelocity = WalkVelocity(g.Center, data.Position);
        data.Position = g.Center;
        data.Orientation = g.Rotation;
        shape.UpdateWorldBoundingBox();
        if (!tree.Nodes[leaf].ExpandedBox.Contains(shape.WorldBoundingBox)) Refile(shape);
    }

    /// <summary>
    /// How fast an object walked its collider from <paramref name="from"/> to <paramref name="to"/>, over one physics
    /// step. A move faster than any walk is a jump (a pooled enemy put back on the field) and leaves no room ahead:
    /// room for it would hold the shape against most of the level.
    /// </summary>
    private JVector WalkVelocity(Vector3 to, Vector3 from)
    {
        var velocity = (to - from) / lastStep;
        return velocity.LengthSquared() <= FastestWalk * FastestWalk ? velocity : JVector.Zero;
    }

    private const float FastestWalk = 20f;

    /// <summary>
    /// Re-files a shape that left its leaf's room as the simulation's step re-files its moving shapes: with room around
    /// the new box, stretched ahead by how fast it moves or was walked (the tree's own re-filing from outside its step
    /// leaves none, so a walking enemy was re-filed at every step), and with the pairs its new room meets; pairs that no
    /// longer meet are let go by the tree over the next steps.
    /// </summary>
    private void Refile(IDynamicTreeProxy shape)
    {
        TreeRefile(tree, shape);
        TreeFindPairs(tree, tree.Root, shape.NodePtr);
    }

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Method, Name = "InternalAddRemoveProxy")]
    private static extern void TreeRefile(DynamicTree tree, IDynamicTreeProxy proxy);

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Method, Name = "OverlapCheckAdd")]
    private static extern void TreeFindPairs(DynamicTree tree, int index, int node);

    /// <summary>
    /// Which pairs of shapes the simulation's tree keeps for collision: none of one body, and none without a dynamic
    /// body, which never collide. A level is mostly free-standing colliders, and its walking enemies are kinematic
    /// bodies: paired, every wall with the floor, and every walker with the floor and the walls and gates it passed,
    /// were read at every step to be passed over again (a large level's walkers were two fifths of the pairs).
    /// A body that turns dynamic looks for its pairs afresh (<see cref="MotionChanged"/>).
    /// </summary>
    private static bool KeepPair(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is ColliderShape sa && b is ColliderShape sb) return sa.RigidBody != sb.RigidBody && (IsDynamic(sa) || IsDynamic(sb));
        return World.DefaultDynamicTreeFilter(a, b);
    }

    // A free-standing collider's own body is static for its whole life: its data is not read.
    private static bool IsDynamic(ColliderShape s) => !s.FreeStanding && s.RigidBody!.Data.MotionType == MotionType.Dynamic;

    private static float Tolerance(Vector3 v) => 1e-5f * (1f + float.Max(float.Abs(v.X), float.Max(float.Abs(v.Y), float.Abs(v.Z))));

    // ---- colliders joining and leaving ----

    internal void Register(Collider c)
    {
        if (c.world is not null || c.IsDestroyed) return;
        c.world = this;
        if (c.id == 0) c.id = nextColliderId++;
        c.pairs ??= new List<ContactPair>(2);
        c.placement = Watch(c.Transform);
        c.placement.Colliders.Add(c);
        c.attached = FindBody(c);
        c.carrierVersion = carrierVersion;
        c.attached?.colliders.Add(c);
        if (c.IsTrigger) triggers.Add(c);
        c.worldIndex = colliders.Count;
        colliders.Add(c);
        AddShape(c);
        if (c.attached is not null) UpdateMass(c.attached);
    }

    internal void Unregister(Collider c)
    {
        if (c.world != this) return;
        EndPairsOf(c);
        RemoveShape(c);
        if (c.attached is { } rb)
        {
            rb.colliders.Remove(c);
            UpdateMass(rb);
        }
        c.attached = null;
        triggers.Remove(c);
        Unfile(c);
        var p = c.placement!;
        p.Colliders.Remove(c);
        Unwatch(p);
        c.placement = null;
        c.world = null;
        var last = colliders[^1];
        colliders[c.worldIndex] = last;
        last.worldIndex = c.worldIndex;
        colliders.RemoveAt(colliders.Count - 1);
        c.worldIndex = -1;
    }

    internal void GeometryChanged(Collider c) => Queue(c.placement);

    /// <summary>An object changed its layer: its colliders look for their contacts afresh at the next step.</summary>
    internal void LayerChanged(SceneObject o)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Collider { world: not null } c && c.world == this)
            {
                if (c.shape is { } shape) shape.Layer = o.Layer;
                MarkMoved(c, stepIndex + 1);
                NearestLayerChanged(c);
            }
    }

    /// <summary>An object of the scene moved under another parent: every collider looks for its carrier again when it next moves.</summary>
    internal void HierarchyChanged() => carrierVersion++;

    internal void TriggerFlagChanged(Collider c)
    {
        // A trigger contact cannot turn into a collision contact: the old contacts end.
        EndPairsOf(c);
        MarkMoved(c, stepIndex + 1);
        if (c.shape is { } shape) shape.IsTrigger = c.IsTrigger;
        if (c.IsTrigger) triggers.Add(c);
        else
        {
            triggers.Remove(c);
            Unfile(c);
        }
    }

    private RigidBody? FindBody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is RigidBody rb && rb.world == this) return rb;
        }
        return null;
    }

    private void AddShape(Collider c)
    {
        var g = c.ComputeGeometry();
        c.geometry = g;
        ColliderShape? shape = null;
        SimBody? own = null;
        try
        {
            var inner = CreateInner(g);
            if (c.attached is { body: { } carrier } rb)
            {
                Relative(rb, g, out var offset, out var rotation);
                c.relativeOffset = offset;
                c.relativeRotation = rotation;
                shape = new ColliderShape(c, inner, offset, JMatrix.CreateFromQuaternion(rotation), freeStanding: false);
                carrier.AddShape(shape, MassInertiaUpdateMode.Preserve);
            }
            else
            {
                shape = new ColliderShape(c, inner, JVector.Zero, JMatrix.Identity, freeStanding: true);
                own = CreateSimBody(moving: false);
                own.MotionType = MotionType.Static;
                own.Tag = c;
                own.Position = g.Center;
                own.Orientation = g.Rotation;
                own.AddShape(shape, MassInertiaUpdateMode.Preserve);
                c.ownBody = own;
            }
            c.shape = shape;
            NoteForNearest(c);
            MarkMoved(c, stepIndex + 1);
        }
        catch (Exception e)
        {
            // Left out of the simulation (its bounds still work); tried again when it moves or changes.
            if (own is not null) TryRemove(own);
            c.ownBody = null;
            c.shape = null;
            engine.Log.Warning($"Physics: {c} could not join the simulation: {e.Message}");
        }
    }

    private void RemoveShape(Collider c)
    {
        if (c.shape is not { } shape) return;
        c.shape = null;
        ForgetForNearest(shape);
        if (c.ownBody is { } own)
        {
            c.ownBody = null;
            TryRemove(own);
        }
        else if (shape.RigidBody is { } carrier)
        {
            try { carrier.RemoveShape(shape, MassInertiaUpdateMode.Preserve); }
            catch (Exception e) { engine.Log.Warning($"Physics: removing {c}: {e.Message}"); }
        }
    }

    private void TryRemove(SimBody body)
    {
        try { world.Remove(body); }
        catch (Exception e) { engine.Log.Warning($"Physics: removing a body: {e.Message}"); }
    }

    private static RigidBodyShape CreateInner(in ShapeGeometry g)
    {
        static float Clamp(float v) => Math.Clamp(v, MinExtent, MaxExtent);
        var d = g.Dims;
        return g.Kind switch
        {
            ShapeKind.Box => new BoxShape(Clamp(d.X), Clamp(d.Y), Clamp(d.Z)),
            ShapeKind.Sphere => new SphereShape(Clamp(d.X)),
            _ => new CapsuleShape(Clamp(d.X), Math.Clamp(2f * d.Y, 0f, MaxExtent)),
        };
    }

    /// <summary>A collider's placement relative to the body that carries it.</summary>
    private static void Relative(RigidBody rb, in ShapeGeometry g, out Vector3 offset, out Quaternion rotation)
    {
        var t = rb.Transform;
        var inverse = Quaternion.Inverse(t.Rotation);
        offset = Vector3.Transform(g.Center - t.Position, inverse);
        rotation = Quaternion.Normalize(inverse * g.Rotation);
    }

    // ---- rigid bodies joining and leaving ----

    internal void Register(RigidBody rb)
    {
        if (rb.world is not null || rb.IsDestroyed) return;
        var p = Watch(rb.Transform);
        if (p.Body is not null)
        {
            engine.Log.Warning($"Physics: {rb} is a second rigid body on one object and stays out of the simulation.");
            Unwatch(p);
            return;
        }
        carrierVersion++;
        var velocity = rb.Velocity;
        var angularVelocity = rb.AngularVelocity;
        var t = rb.Transform;
        var body = CreateSimBody(moving: true);
        body.Tag = rb;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = false;
        body.EnableCcd = rb.ContinuousDetection;
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        body.Velocity = velocity;
        body.AngularVelocity = angularVelocity;
        rb.world = this;
        rb.body = body;
        rb.appliedDragStep = -1f;
        rb.wakeRequested = true;
        rb.placement = p;
        p.Body = rb;
        bodies.Add(rb);

        // Colliders already in the world below this object now belong to this body.
        scratchColliders.Clear();
        rb.SceneObject.GetComponentsInChildren(scratchColliders);
        foreach (var c in scratchColliders)
        {
            if (c.world != this || c.attached == rb || FindBody(c) != rb) continue;
            Rehome(c, rb);
        }
        scratchColliders.Clear();
        UpdateMass(rb);
        body.SetActivationState(true);
    }

    internal void Unregister(RigidBody rb)
    {
        if (rb.world != this) return;
        carrierVersion++;
        rb.KeepState();
        rb.world = null; // so that its colliders look past it for a new carrier
        var body = rb.body!;
        foreach (var c in rb.colliders.ToArray()) Rehome(c, FindBody(c));
        rb.colliders.Clear();
        rb.body = null;
        TryRemove(body);
        bodies.Remove(rb);
        var p = rb.placement!;
        p.Body = null;
        Unwatch(p);
        rb.placement = null;
    }

    /// <summary>Moves a collider's shape onto another carrier: a rigid body, or (null) a static body of its own.</summary>
    private void Rehome(Collider c, RigidBody? carrier)
    {
        var previous = c.attached;
        RemoveShape(c);
        if (previous is not null)
        {
            previous.colliders.Remove(c);
            UpdateMass(previous);
        }
        c.attached = carrier;
        carrier?.colliders.Add(c);
        AddShape(c);
        if (carrier is not null) UpdateMass(carrier);
    }

    internal void MassChanged(RigidBody rb) => UpdateMass(rb);

    internal void MotionChanged(RigidBody rb)
    {
        if (rb.body is not { } body) return;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        // The tree keeps pairs only with a dynamic body (KeepPair): its shapes are filed afresh, so that a body turned
        // dynamic finds the floor it stands on at once, and one turned kinematic lets go of the pairs it no longer needs.
        for (int i = 0; i < rb.colliders.Count; i++)
        {
            RemoveShape(rb.colliders[i]);
            AddShape(rb.colliders[i]);
        }
        UpdateMass(rb);
        body.SetActivationState(true);
    }

    private void UpdateMass(RigidBody rb)
    {
        MeasureForSweeps(rb);
        if (rb.body is not { } body || rb.IsKinematic) return;
        try
        {
            body.SetMassInertia(rb.Mass);
        }
        catch (Exception)
        {
            // Shapes too thin for a sound inertia: fall back to a plain one.
            try { body.SetMassInertia(JSymmetricMatrix.Identity, rb.Mass, false); }
            catch (Exception e) { engine.Log.Warning($"Physics: {rb} keeps its old mass: {e.Message}"); }
        }
    }

    /// <summary>Keeps triggers and layers that do not touch out of the solver's pairs.</summary>
    private sealed class SolidPairFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
            // Pairs the simulation passes over by itself (no dynamic body, or all of them asleep: a walking enemy against the
            // walls it passes) are let go before anything of their colliders is read. A free-standing shape's own body
            // is static for good, so a pair of a mover and a wall is settled by the mover's body alone (the wall's is
            // read only beside a sleeping ball): a large level's walls are not fetched from memory at every step.
            if (a.FreeStanding || b.FreeStanding)
            {
                var (mover, stand) = b.FreeStanding ? (a, b) : (b, a);
                ref var dm = ref mover.RigidBody!.Data;
                if (dm.MotionType != MotionType.Dynamic || (!dm.IsActive && !stand.RigidBody!.Data.IsActive)) return false;
            }
            else
            {
                ref var da = ref a.RigidBody!.Data;
                ref var db = ref b.RigidBody!.Data;
                if ((!da.IsActive && !db.IsActive) || (da.MotionType != MotionType.Dynamic && db.MotionType != MotionType.Dynamic)) return false;
            }
            return !a.IsTrigger && !b.IsTrigger && owner.LayersTouch(a.Layer, b.Layer) && !owner.BallOnBox(a, b);
        }
    }
}