using System.Numerics;
using Drawbridge.Platform.Core;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using SimBody = Jitter2.Dynamics.RigidBody;

namespace Drawbridge.Platform.Physics;

public sealed partial class PhysicsWorld
{
    // Sized for a fight's worth of contacts, so that the first ones to end or to be handed back do not grow them.
    private readonly Dictionary<long, ContactPair> pairs = new();
    private readonly List<ContactPair> activePairs = new(PairRoom);
    private readonly List<ContactPair> endedPairs = new(PairRoom);   // no longer touching at the last step
    private readonly List<ContactPair> droppedPairs = new(PairRoom); // a side left the world (disabled or destroyed)
    private readonly List<ContactPair> delivering = new(PairRoom);
    private readonly Stack<ContactPair> pairPool = new(PairRoom);
    private const int PairRoom = 32;
    private readonly List<IDynamicTreeProxy> triggerCandidates = new();

    private static readonly Action<Component, ContactInfo> TriggerBegin = static (c, i) => c.RunTriggerBegin(i);
    private static readonly Action<Component, ContactInfo> TriggerStay = static (c, i) => c.RunTriggerOngoing(i);
    private static readonly Action<Component, ContactInfo> TriggerEnd = static (c, i) => c.RunTriggerEnd(i);
    private static readonly Action<Component, ContactInfo> CollisionBegin = static (c, i) => c.RunCollisionBegin(i);
    private static readonly Action<Component, ContactInfo> CollisionStay = static (c, i) => c.RunCollisionOngoing(i);
    private static readonly Action<Component, ContactInfo> CollisionEnd = static (c, i) => c.RunCollisionEnd(i);

    private enum Moment { Begin, Stay, End }

    /// <summary>Number of pairs in contact after the last physics step.</summary>
    public int ContactCount => pairs.Count;

    // ---- finding the pairs that touch ----

    private void DetectContacts()
    {
        DetectTriggers();
        DetectCollisions();

        int keep = 0;
        for (int i = 0; i < activePairs.Count; i++)
        {
            if (i + MemoryAhead.Distance < activePairs.Count) MemoryAhead.Fetch(activePairs[i + MemoryAhead.Distance], lines: 3);
            var p = activePairs[i];
            if (p.Removed)
            {
                LeaveActive(p);
                continue;
            }
            bool touches = p.Stamp == stepIndex;
            if (!touches)
            {
                // A trigger pair of two colliders that stood still touches as it did (layers, carriers and placement
                // are as they were: a change to any of them counts as a move), and is kept without writing to it: a
                // large level's standing pairs are not made dirty at every step. A collision pair the simulation did
                // not report is measured again.
                if (!p.IsTrigger)
                {
                    Hold(p);
                    touches = p.Stamp == stepIndex;
                }
                else touches = !searchedAll && p.MovedStep != stepIndex;
            }
            if (touches)
            {
                if (keep != i) activePairs[keep] = p;
                keep++;
                continue;
            }
            Detach(p);
            endedPairs.Add(p);
            LeaveActive(p);
        }
        activePairs.RemoveRange(keep, activePairs.Count - keep);
    }

    // Trigger contacts that stand still need no search. The triggers are filed by the cells of space (4 m a side)
    // their boxes cover; a collider that moved calls up the triggers filed under its cells.
    private const float CellSize = 4f;
    private const int MostCells = 256;

    /// <summary>
    /// A trigger filed under a cell, with its box as of its last search: a mover beside a standing trigger (an enemy
    /// by a gate, a ball by a fire) tells at every step that they are apart from the cell's own list, without
    /// fetching the trigger's collider and shape from memory. A trigger that moved searches again in the same step
    /// and is filed anew with its new box; until then it is passed over, as it was.
    /// </summary>
    private struct FiledTrigger(Collider trigger, JBoundingBox box)
    {
        public readonly Collider Trigger = trigger;
        public JBoundingBox Box = box;
    } // a trigger across more cells is filed as wide (met by every mover); a mover that large asks the tree
    // With room for a busy step from the start, so that a fight's first crowded steps do not grow them.
    private readonly Dictionary<long, List<FiledTrigger>> triggerCells = new(MostCells);
    private readonly Stack<List<FiledTrigger>> cellListPool = new();
    private readonly List<Collider> wideTriggers = new();
    private readonly List<Collider> searching = new(PairRoom);
    private readonly List<Collider> movedColliders = new(PairRoom);
    private bool detectAllTriggers = true;
    private int triggerFiling = 1; // goes up whenever a trigger is filed under other cells or taken out
    private bool searchedAll;

    /// <summary>Notes that a collider moved, appeared or changed, for the contact search of step <paramref name="step"/>.</summary>
    private void MarkMoved(Collider c, long step)
    {
        if (c.movedStep == step) return;
        c.movedStep = step;
        movedColliders.Add(c);
    }

    /// <summary>
    /// Finds the pairs of a trigger and another collider that overlap. A trigger that moved searches the tree; a
    /// collider that moved and is not a trigger is tested against the triggers filed under its cells of space; the
    /// pairs of two colliders that both stood still stay as they were (see <see cref="DetectContacts"/>). Most triggers
    /// of a level stand still among walls that do too, and a search of a large level's tree for each of them at every
    /// step cost more than all the rest.
    /// </summary>
    private void DetectTriggers()
    {
        searchedAll = detectAllTriggers;
        detectAllTriggers = false;
        searching.Clear();
        for (int i = 0; i < movedColliders.Count; i++)
        {
            // Only trigger pairs hold by standing still (a collision pair is measured whenever it is not reported).
            if (i + MemoryAhead.Distance < movedColliders.Count) MemoryAhead.Fetch(movedColliders[i + MemoryAhead.Distance], lines: 3);
            var c = movedColliders[i];
            if (c.movedStep != stepIndex || c.triggerPairs == 0 || c.pairs is not { } held) continue;
            for (int k = 0; k < held.Count; k++) held[k].MovedStep = stepIndex;
        }
        for (int i = 0; i < movedColliders.Count && !searchedAll; i++)
        {
            FetchMoversAhead(i);
            var c = movedColliders[i];
            if (c.world != this || c.shape is not { } s) continue;
            if (c.IsTrigger)
            {
                Call(c);
                continue;
            }
            var box = s.WorldBoundingBox;
            if (!CellRange(box, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1))
            {
                // Too large to look up by cells (something thrown far and fast, swept over a long way): the tree says
                // which triggers its box meets.
                triggerCandidates.Clear();
                var near = new ProxySink(triggerCandidates);
                tree.Query(ref near, box);
                foreach (var proxy in triggerCandidates)
                    if (proxy is ColliderShape { Owner: { IsTrigger: true } t }) Meet(t, c, s, box);
                continue;
            }
            // Most movers walk among cells without a trigger: while they stay in the same ones, and the triggers are
            // filed as they were, there is nothing to look up.
            var range = (x0, y0, z0, x1, y1, z1);
            if (c.emptyCellsFiling == triggerFiling && c.emptyCells == range && wideTriggers.Count == 0) continue;
            bool found = false;
            for (int x = x0; x <= x1; x++)
                for (int y = y0; y <= y1; y++)
                    for (int z = z0; z <= z1; z++)
                        if (triggerCells.TryGetValue(CellKey(x, y, z), out var filed))
                        {
                            found = true;
                            for (int k = 0; k < filed.Count; k++)
                                if (!JBoundingBox.Disjoint(filed[k].Box, box)) Meet(filed[k].Trigger, c, s, box);
                        }
            for (int k = 0; k < wideTriggers.Count; k++) Meet(wideTriggers[k], c, s, box);
            c.emptyCells = range;
            c.emptyCellsFiling = found ? 0 : triggerFiling;
        }
        movedColliders.Clear();
        if (searchedAll)
        {
            searching.Clear();
            searching.AddRange(triggers);
        }

        foreach (var trigger in searching)
        {
            if (trigger.shape is not { } ts || ts.RigidBody is not { } tb) continue;
            var box = ts.WorldBoundingBox;
            File(trigger, box);
            triggerCandidates.Clear();
            var sink = new ProxySink(triggerCandidates);
            tree.Query(ref sink, box);
            foreach (var proxy in triggerCandidates)
            {
                if (proxy is not ColliderShape os || os == ts || os.RigidBody is not { } ob) continue;
                var other = os.Owner;
                if (!MayTouch(trigger, other) || TouchedThisStep(trigger, other)) continue;
                if (!Overlap(trigger, ts, tb, other, os, ob)) continue;
                Touch(trigger, other, isTrigger: true, OverlapMiddle(ts.WorldBoundingBox, os.WorldBoundingBox), Vector3.Zero);
            }
        }
        searching.Clear();
        triggerCandidates.Clear();
    }

    /// <summary>While mover <paramref name="i"/> is looked up: the one further on, and the shape of the one half as far.</summary>
    private void FetchMoversAhead(int i)
    {
        int far = i + MemoryAhead.Distance, near = i + MemoryAhead.Distance / 2;
        if (far < movedColliders.Count) MemoryAhead.Fetch(movedColliders[far], lines: 3);
        if (near < movedColliders.Count) MemoryAhead.Fetch(movedColliders[near].shape, lines: 3);
    }

    /// <summary>A standing trigger and a collider that moved near it: whether they touch now.</summary>
    private void Meet(Collider trigger, Collider other, ColliderShape os, in JBoundingBox otherBox)
    {
        if (trigger.movedStep == stepIndex) return; // it searches the tree itself
        if (trigger.shape is not { } ts || ts.RigidBody is not { } tb || os.RigidBody is not { } ob) return;
        if (JBoundingBox.Disjoint(ts.WorldBoundingBox, otherBox) || !MayTouch(trigger, other) || TouchedThisStep(trigger, other)) return;
        if (!Overlap(trigger, ts, tb, other, os, ob)) return;
        Touch(trigger, other, isTrigger: true, OverlapMiddle(ts.WorldBoundingBox, otherBox), Vector3.Zero);
    }

    /// <summary>Puts a trigger on this step's list of searches, once.</summary>
    private void Call(Collider trigger)
    {
        if (trigger.searchStep == stepIndex || !trigger.IsTrigger || trigger.world != this) return;
        trigger.searchStep = stepIndex;
        searching.Add(trigger);
    }

    /// <summary>Files a trigger under the cells its box covers (again, if they changed).</summary>
    private void File(Collider t, in JBoundingBox box)
    {
        bool fits = CellRange(box, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1);
        if (t.filed && (t.filedWide ? !fits : fits && t.cells == (x0, y0, z0, x1, y1, z1)))
        {
            if (!t.filedWide) ForEachFiling(t, box, keep: true);
            return;
        }
        Unfile(t);
        triggerFiling++;
        t.filed = true;
        t.filedWide = !fits;
        if (!fits)
        {
            wideTriggers.Add(t);
            return;
        }
        t.cells = (x0, y0, z0, x1, y1, z1);
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                {
                    long key = CellKey(x, y, z);
                    if (!triggerCells.TryGetValue(key, out var list))
                    {
                        list = cellListPool.Count > 0 ? cellListPool.Pop() : new List<FiledTrigger>(2);
                        triggerCells.Add(key, list);
                    }
                    list.Add(new FiledTrigger(t, box));
                }
    }

    /// <summary>Gives a trigger's filings under its cells its new box (keep), or takes them out.</summary>
    private void ForEachFiling(Collider t, in JBoundingBox box, bool keep)
    {
        var (x0, y0, z0, x1, y1, z1) = t.cells;
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                {
                    long key = CellKey(x, y, z);
                    if (!triggerCells.TryGetValue(key, out var list)) continue;
                    int at = IndexOf(list, t);
                    if (at < 0) continue;
                    if (keep)
                    {
                        list[at] = new FiledTrigger(t, box);
                        continue;
                    }
                    list.RemoveAt(at);
                    if (list.Count > 0) continue;
                    triggerCells.Remove(key);
                    cellListPool.Push(list);
                }
    }

    private static int IndexOf(List<FiledTrigger> list, Collider t)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i].Trigger == t) return i;
        return -1;
    }

    /// <summary>Takes a trigger out of the cells (it left the world or stopped being a trigger).</summary>
    private void Unfile(Collider t)
    {
        if (!t.filed) return;
        t.filed = false;
        triggerFiling++;
        if (t.filedWide)
        {
            wideTriggers.Remove(t);
            return;
        }
        ForEachFiling(t, default, keep: false);
    }

    private static bool CellRange(in JBoundingBox box, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1)
    {
        static int Cell(float v) => (int)float.Clamp(float.Floor(v / CellSize), -1_000_000f, 1_000_000f);
        x0 = Cell(box.Min.X); y0 = Cell(box.Min.Y); z0 = Cell(box.Min.Z);
        x1 = Cell(box.Max.X); y1 = Cell(box.Max.Y); z1 = Cell(box.Max.Z);
        long count = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        return count > 0 && count <= MostCells;
    }

    private static long CellKey(int x, int y, int z) => ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (uint)(z & 0x1FFFFF);

    /// <summary>
    /// Whether a trigger and another collider overlap. Two boxes that stand on their own (no rigid body carries
    /// them) are tested exactly by their separating axes, at a cost that does not depend on their sizes: the general
    /// test slows down the larger one box is against the other, and a level-sized floor meets every trigger on it.
    /// </summary>
    private static bool Overlap(Collider a, ColliderShape sa, SimBody ba, Collider b, ColliderShape sb, SimBody bb)
    {
        if (a.attached is null && b.attached is null && a.geometry.Kind == ShapeKind.Box && b.geometry.Kind == ShapeKind.Box)
            return BoxesOverlap(a.geometry, b.geometry);
        return NarrowPhase.Overlap(sa, sb, ba.Orientation, bb.Orientation, ba.Position, bb.Position);
    }

    /// <summary>Whether two boxes overlap or touch: no one of the 15 axes that can part two boxes parts them.</summary>
    internal static bool BoxesOverlap(in ShapeGeometry a, in ShapeGeometry b)
    {
        Vector3 ha = a.Dims * 0.5f, hb = b.Dims * 0.5f, d = b.Center - a.Center;
        Vector3 a0 = Vector3.Transform(Vector3.UnitX, a.Rotation), a1 = Vector3.Transform(Axes.Up, a.Rotation), a2 = Vector3.Transform(Vector3.UnitZ, a.Rotation);
        Vector3 b0 = Vector3.Transform(Vector3.UnitX, b.Rotation), b1 = Vector3.Transform(Axes.Up, b.Rotation), b2 = Vector3.Transform(Vector3.UnitZ, b.Rotation);
        // A little room, in proportion to the boxes, so that faces that meet count as touching whatever the rounding.
        float slack = 1e-5f * (1f + float.Max(float.Max(ha.X, ha.Y), float.Max(float.Max(ha.Z, hb.X), float.Max(hb.Y, hb.Z))));

        bool Parts(Vector3 axis)
        {
            float length = axis.Length();
            if (length < 1e-6f) return false; // parallel edges: their cross gives no axis
            float reachA = ha.X * float.Abs(Vector3.Dot(a0, axis)) + ha.Y * float.Abs(Vector3.Dot(a1, axis)) + ha.Z * float.Abs(Vector3.Dot(a2, axis));
            float reachB = hb.X * float.Abs(Vector3.Dot(b0, axis)) + hb.Y * float.Abs(Vector3.Dot(b1, axis)) + hb.Z * float.Abs(Vector3.Dot(b2, axis));
            return float.Abs(Vector3.Dot(d, axis)) > reachA + reachB + slack * length;
        }

        return !(Parts(a0) || Parts(a1) || Parts(a2) || Parts(b0) || Parts(b1) || Parts(b2)
            || Parts(Vector3.Cross(a0, b0)) || Parts(Vector3.Cross(a0, b1)) || Parts(Vector3.Cross(a0, b2))
            || Parts(Vector3.Cross(a1, b0)) || Parts(Vector3.Cross(a1, b1)) || Parts(Vector3.Cross(a1, b2))
            || Parts(Vector3.Cross(a2, b0)) || Parts(Vector3.Cross(a2, b1)) || Parts(Vector3.Cross(a2, b2)));
    }

    private void DetectCollisions()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            FetchBodiesAhead(i);
            if (bodies[i].body is not { } body) continue;
            foreach (var arbiter in body.Contacts)
            {
                ref var data = ref arbiter.Handle.Data;
                if (ShapeOf(arbiter, data.Key.Key1) is not { } sa || ShapeOf(arbiter, data.Key.Key2) is not { } sb) continue;
                var a = sa.Owner;
                var b = sb.Owner;
                if (a.IsTrigger || b.IsTrigger || !MayTouch(a, b)) continue;
                pairs.TryGetValue(KeyOf(a, b), out var held);
                if (held is not null && held.Stamp == stepIndex) continue; // touched already in this step
                if (sa.RigidBody is not { } ba || sb.RigidBody is not { } bb) continue;
                Measure(a, sa, ba, b, sb, bb, out var point, out var normal, out float penetration);
                if (!(penetration >= -ContactSkin)) continue;
                Touch(a, b, isTrigger: false, point, normal, held);
            }
        }
    }

    /// <summary>One of our shapes in a contact of the simulation's, found on the contact's own bodies.</summary>
    private static ColliderShape? ShapeOf(Arbiter arbiter, ulong id) => ShapeOf(arbiter.Body1, id) ?? ShapeOf(arbiter.Body2, id);

    private static ColliderShape? ShapeOf(SimBody body, ulong id)
    {
        var shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
            if (shapes[i].ShapeId == id) return shapes[i] as ColliderShape;
        return null;
    }

    /// <summary>
    /// A collision contact lasts while the pair stays within touching distance, whether or not the simulation still
    /// keeps a contact of its own for it (it lets go of resting and slow pairs when it likes): a pair in contact that
    /// the simulation did not report this step is measured again.
    /// </summary>
    private void Hold(ContactPair p)
    {
        var a = p.A;
        var b = p.B;
        if (a.shape is not { } sa || b.shape is not { } sb || sa.RigidBody is not { } ba || sb.RigidBody is not { } bb) return;
        if (!MayTouch(a, b)) return;
        Measure(a, sa, ba, b, sb, bb, out var point, out var normal, out float penetration);
        if (!(penetration >= -ContactSkin)) return;
        Touch(a, b, isTrigger: false, point, normal, p);
    }

    /// <summary>
    /// How deep two solid colliders overlap (negative: how far apart), the middle of their contact and the normal
    /// from <paramref name="a"/> towards <paramref name="b"/>. A sphere against a free-standing box is worked out
    /// exactly, at a cost that does not depend on their sizes (a ball on a level-sized floor is the common case, and
    /// the general test slows down with the floor's size); other pairs go to the simulation's general test.
    /// </summary>
    private static void Measure(Collider a, ColliderShape sa, SimBody ba, Collider b, ColliderShape sb, SimBody bb,
        out Vector3 point, out Vector3 normal, out float penetration)
    {
        if (a.geometry.Kind == ShapeKind.Sphere && b.attached is null && b.geometry.Kind == ShapeKind.Box)
        {
            SphereAgainstBox(SphereCentre(a, ba), a.geometry.Dims.X, b.geometry, out var onSphere, out var onBox, out normal, out penetration);
            point = (onSphere + onBox) * 0.5f;
            return;
        }
        if (b.geometry.Kind == ShapeKind.Sphere && a.attached is null && a.geometry.Kind == ShapeKind.Box)
        {
            SphereAgainstBox(SphereCentre(b, bb), b.geometry.Dims.X, a.geometry, out var onSphere, out var onBox, out normal, out penetration);
            point = (onSphere + onBox) * 0.5f;
            normal = -normal;
            return;
        }
        NarrowPhase.Collision(sa, sb, ba.Orientation, bb.Orientation, ba.Position, bb.Position,
            out JVector pointA, out JVector pointB, out JVector n, out penetration);
        point = ((Vector3)pointA + (Vector3)pointB) * 0.5f;
        normal = n;
    }

    // A free-standing sphere's geometry is kept where its object is; one carried by a body is where the body now is.
    private static Vector3 SphereCentre(Collider c, SimBody body) =>
        c.attached is null ? c.geometry.Center : (Vector3)body.Position + Vector3.Transform(c.relativeOffset, (Quaternion)body.Orientation);

    /// <summary>
    /// A sphere against a box: the overlap depth, the sphere's point deepest towards the box, the box's point nearest
    /// the sphere's centre (on its surface), and the normal from the sphere towards the box.
    /// </summary>
    internal static void SphereAgainstBox(Vector3 centre, float radius, in ShapeGeometry box, out Vector3 onSphere, out Vector3 onBox,
        out Vector3 normal, out float penetration)
    {
        var local = Vector3.Transform(centre - box.Center, Quaternion.Conjugate(box.Rotation));
        var half = box.Dims * 0.5f;
        var closest = Vector3.Clamp(local, -half, half);
        var towards = closest - local;
        float distance = towards.Length();
        Vector3 localNormal;
        if (distance > 1e-6f)
        {
            localNormal = towards / distance;
            penetration = radius - distance;
        }
        else
        {
            // The centre is inside: out through the nearest face, so the sphere is pushed the shortest way.
            var gap = half - Vector3.Abs(local);
            int axis = gap.X <= gap.Y && gap.X <= gap.Z ? 0 : gap.Y <= gap.Z ? 1 : 2;
            float side = local[axis] < 0f ? -1f : 1f;
            localNormal = Vector3.Zero;
            localNormal[axis] = -side;
            closest[axis] = side * half[axis];
            penetration = radius + gap[axis];
        }
        normal = Vector3.Transform(localNormal, box.Rotation);
        onBox = box.Center + Vector3.Transform(closest, box.Rotation);
        onSphere = centre + normal * radius;
    }

    /// <summary>
    /// Gives the simulation the contact of a rolling ball (a dynamic sphere not being swept) with a free-standing box,
    /// worked out exactly, in place of its general test, which slows down the larger the box (a level-sized floor
    /// under every ball). True when this pair is settled here.
    /// </summary>
    private bool BallOnBox(ColliderShape a, ColliderShape b)
    {
        ColliderShape ball, box;
        // The kinds kept on the shapes: a pair that is not a ball and a box is let go without reading its colliders.
        if (a.Kind == ShapeKind.Sphere && b.FreeStanding && b.Kind == ShapeKind.Box) (ball, box) = (a, b);
        else if (b.Kind == ShapeKind.Sphere && a.FreeStanding && a.Kind == ShapeKind.Box) (ball, box) = (b, a);
        else return false;
        if (ball.RigidBody is not { } body || box.RigidBody is not { } stand) return false;
        // A swept ball is the sweep's (it asks this filter too); a sleeping or kinematic one the simulation leaves alone.
        if (body.EnableCcd || body.MotionType != MotionType.Dynamic || !body.IsActive) return false;
        // From what the ball's shape keeps (its offset on the body and its radius): a large level's balls' colliders are
        // not fetched from memory at every step.
        var centre = (Vector3)body.Position + Vector3.Transform((Vector3)ball.Translation, (Quaternion)body.Orientation);
        SphereAgainstBox(centre, ball.Radius, box.Owner.geometry, out var onSphere, out var onBox, out var normal, out float depth);
        if (depth > 0f)
        {
            // The simulation files a pair under the lower shape id first, with the normal from that one to the other.
            bool ballFirst = ball.ShapeId < box.ShapeId;
            // A ball resting on the box has its contact already: found among the ball's own few, not in the
            // simulation's table of every contact.
            if (ContactOf(body, ball.ShapeId, box.ShapeId) is { } known)
            {
                if (ballFirst) world.RegisterContact(known, onSphere, onBox, normal);
                else world.RegisterContact(known, onBox, onSphere, -normal);
            }
            else if (ballFirst) world.RegisterContact(ball.ShapeId, box.ShapeId, body, stand, onSphere, onBox, normal);
            else world.RegisterContact(box.ShapeId, ball.ShapeId, stand, body, onBox, onSphere, -normal);
        }
        return true;
    }

    /// <summary>The simulation's contact between two shapes, among the contacts of the body of one of them.</summary>
    private static Arbiter? ContactOf(SimBody body, ulong shape, ulong other)
    {
        foreach (var arbiter in body.Contacts)
        {
            var key = arbiter.Handle.Data.Key;
            if ((key.Key1 == shape && key.Key2 == other) || (key.Key1 == other && key.Key2 == shape)) return arbiter;
        }
        return null;
    }

    private bool MayTouch(Collider a, Collider b) =>
        a.SceneObject != b.SceneObject
        && (a.attached is null || a.attached != b.attached)
        && LayersTouch(a.Layer, b.Layer);

    private static long KeyOf(Collider a, Collider b) =>
        a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    private bool TouchedThisStep(Collider a, Collider b) => pairs.TryGetValue(KeyOf(a, b), out var p) && p.Stamp == stepIndex;

    /// <summary>Records that <paramref name="a"/> and <paramref name="b"/> touch in this step; <paramref name="normal"/> runs from a to b.</summary>
    private void Touch(Collider a, Collider b, bool isTrigger, Vector3 point, Vector3 normal, ContactPair? held = null)
    {
        if (a.id > b.id)
        {
            (a, b) = (b, a);
            normal = -normal;
        }
        long key = KeyOf(a, b);
        if ((held ?? (pairs.TryGetValue(key, out var found) ? found : null)) is not { } p)
        {
            p = pairPool.Count > 0 ? pairPool.Pop() : new ContactPair();
            p.A = a;
            p.B = b;
            p.Key = key;
            p.IsTrigger = isTrigger;
            p.ObjectA = a.SceneObject;
            p.ObjectB = b.SceneObject;
            pairs.Add(key, p);
            a.pairs!.Add(p);
            b.pairs!.Add(p);
            if (isTrigger)
            {
                a.triggerPairs++;
                b.triggerPairs++;
            }
            activePairs.Add(p);
        }
        p.Stamp = stepIndex;
        p.Point = point;
        p.Normal = normal;
        if (p.BodyA != a.attached || p.TransformA is null)
        {
            p.BodyA = a.attached;
            p.TransformA = a.attached?.Transform ?? a.Transform;
            p.HearersVersion = -1;
        }
        if (p.BodyB != b.attached || p.TransformB is null)
        {
            p.BodyB = b.attached;
            p.TransformB = b.attached?.Transform ?? b.Transform;
            p.HearersVersion = -1;
        }
    }

    private static Vector3 OverlapMiddle(in JBoundingBox a, in JBoundingBox b)
    {
        var min = Vector3.Max(a.Min, b.Min);
        var max = Vector3.Min(a.Max, b.Max);
        return (min + max) * 0.5f;
    }

    /// <summary>Ends every contact of a collider that leaves the world; the ends go out with the next contacts.</summary>
    private void EndPairsOf(Collider c)
    {
        if (c.pairs is not { } list) return;
        while (list.Count > 0)
        {
            var p = list[^1];
            Detach(p);
            droppedPairs.Add(p);
        }
    }

    private void Detach(ContactPair p)
    {
        pairs.Remove(p.Key);
        p.A.pairs?.Remove(p);
        p.B.pairs?.Remove(p);
        if (p.IsTrigger)
        {
            p.A.triggerPairs--;
            p.B.triggerPairs--;
        }
        p.Removed = true;
    }

    // A pair object is used again only once it is out of the active list and its end has gone out.
    private void LeaveActive(ContactPair p)
    {
        p.OutOfActive = true;
        if (p.EndDelivered) Recycle(p);
    }

    private void EndDelivered(ContactPair p)
    {
        p.EndDelivered = true;
        if (p.OutOfActive) Recycle(p);
    }

    private void Recycle(ContactPair p)
    {
        p.Reset();
        pairPool.Push(p);
    }

    // ---- telling the components ----

    /// <summary>Tells the components of both sides of every pair about the contacts of the last physics step.</summary>
    internal void DeliverContacts()
    {
        DeliverDropped();

        foreach (var p in endedPairs)
        {
            if (p.Begun) Deliver(p, Moment.End);
            EndDelivered(p);
        }
        endedPairs.Clear();

        delivering.AddRange(activePairs);
        for (int i = 0; i < delivering.Count; i++)
        {
            FetchAhead(delivering, i);
            var p = delivering[i];
            if (p.Removed) continue; // a side left during this delivery
            if (p.Begun)
            {
                Deliver(p, Moment.Stay);
            }
            else
            {
                p.Begun = true;
                Deliver(p, Moment.Begin);
            }
        }
        delivering.Clear();

        DeliverDropped();
    }

    /// <summary>
    /// While pair <paramref name="i"/> is told: the pair further on and the hearers of the one half as far (its pair
    /// fetched by now), so that the misses of a large level's thousands of stays overlap instead of following each other.
    /// </summary>
    private static void FetchAhead(List<ContactPair> list, int i)
    {
        int far = i + MemoryAhead.Distance, near = i + MemoryAhead.Distance / 2;
        if (far < list.Count) MemoryAhead.Fetch(list[far], lines: 3);
        if (near < list.Count)
        {
            var q = list[near];
            MemoryAhead.Fetch(q.OnlyHearerA);
            MemoryAhead.Fetch(q.OnlyHearerB);
        }
    }

    private void DeliverDropped()
    {
        // Ends can drop more pairs (a component that disables a collider): those go out in the same pass.
        for (int i = 0; i < droppedPairs.Count; i++)
        {
            var p = droppedPairs[i];
            if (p.Begun) Deliver(p, Moment.End);
            EndDelivered(p);
        }
        droppedPairs.Clear();
    }

    private void Deliver(ContactPair p, Moment moment)
    {
        int version = engine.Scene.contactHearersVersion;
        if (p.HearersVersion != version) Listen(p, version);
        // Most sides hear nothing (a wall, the floor): neither side's contact is put together then.
        if (p.HearerCountA + p.HearerCountB == 0) return;
        var handler = (p.IsTrigger, moment) switch
        {
            (true, Moment.Begin) => TriggerBegin,
            (true, Moment.Stay) => TriggerStay,
            (true, _) => TriggerEnd,
            (false, Moment.Begin) => CollisionBegin,
            (false, Moment.Stay) => CollisionStay,
            _ => CollisionEnd,
        };
        var bodyA = p.BodyA;
        var bodyB = p.BodyB;
        var va = bodyA?.velocityAtStepStart ?? Vector3.Zero;
        var vb = bodyB?.velocityAtStepStart ?? Vector3.Zero;
        var forA = new ContactInfo
        {
            Collider = p.A,
            OtherCollider = p.B,
            Other = p.ObjectB,
            OtherRigidBody = bodyB,
            OtherTransform = p.TransformB,
            IsTrigger = p.IsTrigger,
            Point = p.Point,
            Normal = -p.Normal,
            RelativeVelocity = va - vb,
        };
        var forB = new ContactInfo
        {
            Collider = p.B,
            OtherCollider = p.A,
            Other = p.ObjectA,
            OtherRigidBody = bodyA,
            OtherTransform = p.TransformA,
            IsTrigger = p.IsTrigger,
            Point = p.Point,
            Normal = p.Normal,
            RelativeVelocity = vb - va,
        };
        // The components of each collider's object, then those of its rigid body's object when that is another one.
        TellSide(p.HearerCountA, p.OnlyHearerA, p.ObjectA, p.BodyA, forA, handler);
        TellSide(p.HearerCountB, p.OnlyHearerB, p.ObjectB, p.BodyB, forB, handler);
    }

    /// <summary>Counts the hearing components of both sides afresh.</summary>
    private static void Listen(ContactPair p, int version)
    {
        (p.HearerCountA, p.OnlyHearerA) = HearersOf(p.ObjectA, p.BodyA);
        (p.HearerCountB, p.OnlyHearerB) = HearersOf(p.ObjectB, p.BodyB);
        p.HearersVersion = version;
    }

    private static (int Count, Component? Only) HearersOf(SceneObject own, RigidBody? body)
    {
        var mine = own.contactHearers;
        var carrier = BodyObject(own, body)?.contactHearers ?? [];
        int count = mine.Length + carrier.Length;
        return (count, count != 1 ? null : mine.Length == 1 ? mine[0] : carrier[0]);
    }

    /// <summary>The object of the rigid body that carries a side, when it is not the side's own object.</summary>
    private static SceneObject? BodyObject(SceneObject own, RigidBody? body) => body is not null && body.SceneObject != own ? body.SceneObject : null;

    private void TellSide(int count, Component? only, SceneObject own, RigidBody? body, in ContactInfo info, Action<Component, ContactInfo> handler)
    {
        if (count == 0) return;
        if (only is not null)
        {
            if (only.enabledCalled) engine.Call(only, info, handler);
            return;
        }
        Tell(own.contactHearers, info, handler);
        if (BodyObject(own, body) is { } carrier) Tell(carrier.contactHearers, info, handler);
    }

    private void Tell(Component[] hearers, in ContactInfo info, Action<Component, ContactInfo> handler)
    {
        // The hearers there were when this began: components added by a handler wait for the next contact. Enabled
        // and active is tracked by the enabling moment, as for every other moment; destruction disables first.
        for (int i = 0; i < hearers.Length; i++)
        {
            var component = hearers[i];
            if (component.enabledCalled) engine.Call(component, info, handler);
        }
    }
}
