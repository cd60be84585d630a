using Drawbridge.Platform.Core;
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Drawbridge.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Of the colliders <see cref="CapsuleOverlap(Vector3, Vector3, float, List{QueryHit}, int, TriggerHits)"/> would
    /// report, the one whose hit transform lies nearest to <paramref name="from"/> on the ground plane (x and z only);
    /// on equal distances the one that query lists first. False, with no hit, when nothing is in reach.
    /// </summary>
    /// <remarks>
    /// Found without collecting the others: the tree is walked nearer side first, and a part of it whose box lies
    /// further from <paramref name="from"/> than the best found so far (less the furthest any collider's hit transform
    /// sits from its shape's centre) is not entered. The hit names the collider, its rigid body and the hit transform,
    /// as the hits of <c>CapsuleOverlap</c> do.
    /// </remarks>
    public bool NearestInCapsule(Vector3 pointA, Vector3 pointB, float radius, Vector3 from, out QueryHit nearest,
        int layerMask = AllLayers, TriggerHits triggers = TriggerHits.WorldDefault)
    {
        nearest = default;
        if (!PhysicsMath.IsFinite(pointA) || !PhysicsMath.IsFinite(pointB) || !PhysicsMath.IsFinite(from) || !(radius >= 0f)
            || !float.IsFinite(radius) || layerMask == 0) return false;
        SyncMoved();
        bool withTriggers = Resolve(triggers);
        radius = float.Max(radius, MinExtent);
        var reach = new Vector3(radius);
        var queryBox = new JBoundingBox(Vector3.Min(pointA, pointB) - reach, Vector3.Max(pointA, pointB) + reach);
        var query = new TreeBox(queryBox);
        var segment = new Segment(pointA, pointB);

        var nodes = tree.Nodes;
        int root = tree.Root;
        if (nodes.IsEmpty || (uint)root >= (uint)nodes.Length || TreeBox.Disjoint(in nodes[root].ExpandedBox, in query)) return false;
        int depth = nodes[root].Height + 2;
        if (nearStack.Length < depth) nearStack = new Entry[int.Max(depth, nearStack.Length * 2)];
        var stack = nearStack;

        // A hit transform may sit off its shape's centre (a collider's centre offset, a collider on a child of its
        // rigid body), by up to the slack: nothing in a box whose ground distance is more than the best distance found
        // so far plus the slack can be nearer than the best, or as near. The margin covers the small lag the world allows
        // between a transform and the simulation's copy of it, and rounding.
        float slack = reachSlack + 1e-4f * (1f + float.Max(float.Abs(from.X), float.Abs(from.Z)) + 2f * radius);
        ColliderShape? best = null;
        int bestLeaf = -1;
        float bestSquared = float.PositiveInfinity;
        float limit = float.PositiveInfinity; // squared: (best distance + slack)²
        int top = 0;
        int current = root;
        float currentBound = 0f;
        while (true)
        {
            if (currentBound <= limit)
            {
                ref readonly var node = ref nodes[current];
                if (!node.IsLeaf)
                {
                    // The nearer side is walked next, the further one kept for later.
                    int near = node.Left, far = node.Right;
                    float nearBound = Bound(in nodes[near].ExpandedBox, in query, from);
                    float farBound = Bound(in nodes[far].ExpandedBox, in query, from);
                    if (farBound < nearBound)
                    {
                        (near, far) = (far, near);
                        (nearBound, farBound) = (farBound, nearBound);
                    }
                    if (farBound <= limit && farBound != Missed) stack[top++] = new Entry(far, farBound);
                    if (nearBound <= limit && nearBound != Missed)
                    {
                        current = near;
                        currentBound = nearBound;
                        continue;
                    }
                }
                else if (node.Proxy is ColliderShape shape && ((layerMask >> shape.Object.Layer) & 1) != 0 && !(shape.IsTrigger && !withTriggers)
                    && Touches(shape, in segment, pointA, pointB, radius, in queryBox))
                {
                    // The same sum as the nearest of the collected hits is found by, so that the same one wins.
                    var p = shape.HitTransform.Position;
                    float dx = p.X - from.X, dz = p.Z - from.Z;
                    float squared = dx * dx + dz * dz;
                    if (best is null || squared < bestSquared || (squared == bestSquared && CollectedBefore(nodes, current, bestLeaf)))
                    {
                        best = shape;
                        bestLeaf = current;
                        bestSquared = squared;
                        limit = Square(float.Sqrt(squared) + slack);
                    }
                }
            }
            if (top == 0) break;
            var entry = stack[--top];
            current = entry.Node;
            currentBound = entry.Bound;
        }
        if (best is null) return false;
        nearest = new QueryHit { Collider = best.Owner, RigidBody = best.Carrier, Transform = best.HitTransform };
        return true;
    }

    private readonly record struct Entry(int Node, float Bound);

    private Entry[] nearStack = new Entry[64];

    /// <summary>How far, at most, any collider's hit transform has been found from its shape's centre on the ground plane.</summary>
    /// <remarks>It only grows over the world's life: an upper bound is all the nearest query needs.</remarks>
    private float reachSlack;

    private const float Missed = float.PositiveInfinity;

    // A box's squared ground distance from the point, or Missed for a box the reach's box misses.
    private static float Bound(in TreeBox box, in TreeBox query, Vector3 from)
    {
        if (TreeBox.Disjoint(in box, in query)) return Missed;
        float dx = float.Max(float.Max(box.Min.X - from.X, from.X - box.Max.X), 0f);
        float dz = float.Max(float.Max(box.Min.Z - from.Z, from.Z - box.Max.Z), 0f);
        return dx * dx + dz * dz;
    }

    /// <summary>
    /// Notes how far a collider's hit transform sits from its shape's centre, whenever the shape is made or a
    /// free-standing one is put in place: a shape on a rigid body keeps its offset from the body (its length bounds the
    /// offset however the body turns); a free-standing one is where its own transform puts it.
    /// </summary>
    internal void NoteReachSlack(Collider c)
    {
        if (c.shape is not { } shape) return;
        float offset;
        if (!shape.FreeStanding) offset = c.relativeOffset.Length();
        else
        {
            var p = shape.HitTransform.Position;
            var centre = c.geometry.Center;
            offset = new Vector2(centre.X - p.X, centre.Z - p.Z).Length();
        }
        // The free-standing body may stay a hair from its collider's centre (the world does not move it for less).
        offset += Tolerance(c.geometry.Center);
        if (offset > reachSlack || float.IsNaN(offset)) reachSlack = float.IsFinite(offset) ? offset : float.MaxValue;
    }

    // Whether leaf a comes before leaf b in CapsuleOverlap's walk, which takes a node's right side before its left.
    private static bool CollectedBefore(ReadOnlySpan<DynamicTree.Node> nodes, int a, int b)
    {
        int depthA = Depth(nodes, a), depthB = Depth(nodes, b);
        int childA = -1, childB = -1;
        while (depthA > depthB) { childA = a; a = nodes[a].Parent; depthA--; }
        while (depthB > depthA) { childB = b; b = nodes[b].Parent; depthB--; }
        while (a != b)
        {
            childA = a;
            childB = b;
            a = nodes[a].Parent;
            b = nodes[b].Parent;
        }
        // a is the nearest node above both; one of them may be the other's ancestor only if they are the same leaf.
        return childA >= 0 && childA == nodes[a].Right && childB != childA;
    }

    private static int Depth(ReadOnlySpan<DynamicTree.Node> nodes, int n)
    {
        int depth = 0;
        for (; nodes[n].Parent >= 0; n = nodes[n].Parent) depth++;
        return depth;
    }
}
