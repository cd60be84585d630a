using System.Numerics;
using Drawbridge.Platform.Core;

namespace Drawbridge.Platform.Navigation;

/// <summary>
/// Fills the geometry of a surface from what the scene holds at the moment of a rebuild: the walkable floors
/// and the obstacles. The physics adapter implements it from colliders; a surface asks its own source first,
/// then the one set on <see cref="NavigationWorld.GeometrySource"/>.
/// </summary>
public interface INavigationGeometrySource
{
    /// <summary>
    /// Adds to <paramref name="into"/> (already cleared) one floor per collider of
    /// <see cref="NavigationSurface.FloorColliders"/> and one obstacle per solid collider of the scene that may
    /// stand in the way, with its object's layer. The surface keeps only the obstacles on its
    /// <see cref="NavigationSurface.ObstacleLayers"/>, drops trigger volumes, and never cuts out an object that
    /// carries a navigation agent.
    /// </summary>
    void Collect(NavigationSurface surface, NavigationGeometry into);
}

/// <summary>Which outline an obstacle footprint has on the ground.</summary>
internal enum FootprintShape : byte
{
    /// <summary>A convex polygon (the shadow of a box seen from above).</summary>
    Polygon,

    /// <summary>A segment widened by a radius (circles and lying capsules).</summary>
    Capsule,

    /// <summary>An oriented rectangle (the shadow of an upright box): centre, half size and its two ground axes.</summary>
    Rectangle,
}

/// <summary>A walkable floor: a convex outline on the ground at one walking height.</summary>
internal struct FloorShape
{
    public int FirstVertex;
    public int VertexCount;
    public float Height;
    public Vector2 Min;
    public Vector2 Max;
}

/// <summary>An obstacle footprint with its vertical extent, layer and owner.</summary>
internal struct ObstacleShape
{
    public FootprintShape Shape;
    public int FirstVertex;
    public int VertexCount;
    public Vector2 A;
    public Vector2 B;
    public float Radius;
    public Vector2 AxisX;
    public Vector2 AxisZ;
    public float Bottom;
    public float Top;
    public int Layer;
    public bool IsTrigger;
    public SceneObject? Owner;
    public Vector2 Min;
    public Vector2 Max;
}

/// <summary>
/// Plain world-space shapes from which a navigation surface is built: walkable floors, and obstacle footprints
/// (oriented boxes, upright circles, capsules, spheres) each with a layer. Ground coordinates are (x, z); heights
/// are world y. A shape with a non-finite number or a size that is not positive is ignored (the Add call returns
/// false). The lists are kept between rebuilds, so refilling the same geometry allocates nothing.
/// </summary>
[DesignerData]
public sealed class NavigationGeometry
{
    internal readonly List<Vector2> vertices = new();
    internal readonly List<FloorShape> floors = new();
    internal readonly List<ObstacleShape> obstacles = new();

    public int FloorCount => floors.Count;
    public int ObstacleCount => obstacles.Count;

    public void Clear()
    {
        vertices.Clear();
        floors.Clear();
        obstacles.Clear();
    }

    // ---- floors ----

    /// <summary>
    /// A flat floor rectangle walked at height <paramref name="center"/>.Y, <paramref name="size"/> long along its
    /// own x and z, turned <paramref name="yawDegrees"/> about the vertical axis.
    /// </summary>
    public bool AddFloorRectangle(Vector3 center, Vector2 size, float yawDegrees = 0f)
    {
        if (!Finite(center) || !Finite(size) || !float.IsFinite(yawDegrees) || size.X <= 0f || size.Y <= 0f) return false;
        var rotation = Quaternion.CreateFromAxisAngle(Axes.Up, yawDegrees * (float.Pi / 180f));
        return AddFloorBox(center, rotation, new Vector3(size.X, 0f, size.Y));
    }

    /// <summary>
    /// A floor box (a box collider, say): its shadow on the ground is walkable at the height of its highest
    /// corner. <paramref name="size"/> is the full size along the box's own axes; a zero height is a plane.
    /// </summary>
    public bool AddFloorBox(Vector3 center, Quaternion rotation, Vector3 size)
    {
        if (!Finite(center) || !Finite(size) || !Finite(rotation) || size.X < 0f || size.Y < 0f || size.Z < 0f) return false;
        int first = vertices.Count;
        if (!AddBoxFootprint(center, rotation, size, out float bottom, out float top) || PolygonArea(first) < 1e-6f)
        {
            vertices.RemoveRange(first, vertices.Count - first);
            return false;
        }
        _ = bottom;
        var shape = new FloorShape { FirstVertex = first, VertexCount = vertices.Count - first, Height = top };
        Bounds(first, shape.VertexCount, out shape.Min, out shape.Max);
        floors.Add(shape);
        return true;
    }

    // ---- obstacles ----

    /// <summary>An oriented box obstacle (centre, rotation, full size along its own axes).</summary>
    public bool AddObstacleBox(Vector3 center, Quaternion rotation, Vector3 size, int layer = 0, bool isTrigger = false, SceneObject? owner = null)
    {
        if (!Finite(center) || !Finite(size) || !Finite(rotation) || size.X <= 0f || size.Y <= 0f || size.Z <= 0f) return false;
        int first = vertices.Count;
        AddBoxFootprint(center, rotation, size, out float bottom, out float top);
        var shape = new ObstacleShape
        {
            Shape = FootprintShape.Polygon, FirstVertex = first, VertexCount = vertices.Count - first,
            Bottom = bottom, Top = top, Layer = layer, IsTrigger = isTrigger, Owner = owner,
        };
        Bounds(first, shape.VertexCount, out shape.Min, out shape.Max);
        var q = Quaternion.Normalize(rotation);
        if (float.Abs(Vector3.Transform(Axes.Up, q).Y) > 0.9999f)
        {
            // Standing upright, the shadow is the box's own rectangle: a cheaper distance test.
            var ax = Vector3.Transform(Vector3.UnitX, q);
            var az = Vector3.Transform(Vector3.UnitZ, q);
            shape.Shape = FootprintShape.Rectangle;
            shape.A = new Vector2(center.X, center.Z);
            shape.B = new Vector2(size.X * 0.5f, size.Z * 0.5f);
            shape.AxisX = Vector2.Normalize(new Vector2(ax.X, ax.Z));
            shape.AxisZ = Vector2.Normalize(new Vector2(az.X, az.Z));
        }
        obstacles.Add(shape);
        return true;
    }

    /// <summary>An upright cylinder: a circle of <paramref name="radius"/> on the ground, <paramref name="height"/> tall around <paramref name="center"/>.</summary>
    public bool AddObstacleCircle(Vector3 center, float radius, float height, int layer = 0, bool isTrigger = false, SceneObject? owner = null)
    {
        if (!Finite(center) || !float.IsFinite(radius) || !float.IsFinite(height) || radius <= 0f || height <= 0f) return false;
        var c = new Vector2(center.X, center.Z);
        return AddCapsuleShape(c, c, radius, center.Y - height * 0.5f, center.Y + height * 0.5f, layer, isTrigger, owner);
    }

    /// <summary>A capsule between two end points (standing or lying), widened by <paramref name="radius"/>.</summary>
    public bool AddObstacleCapsule(Vector3 pointA, Vector3 pointB, float radius, int layer = 0, bool isTrigger = false, SceneObject? owner = null)
    {
        if (!Finite(pointA) || !Finite(pointB) || !float.IsFinite(radius) || radius <= 0f) return false;
        return AddCapsuleShape(new Vector2(pointA.X, pointA.Z), new Vector2(pointB.X, pointB.Z), radius,
            float.Min(pointA.Y, pointB.Y) - radius, float.Max(pointA.Y, pointB.Y) + radius, layer, isTrigger, owner);
    }

    public bool AddObstacleSphere(Vector3 center, float radius, int layer = 0, bool isTrigger = false, SceneObject? owner = null) =>
        AddObstacleCapsule(center, center, radius, layer, isTrigger, owner);

    private bool AddCapsuleShape(Vector2 a, Vector2 b, float radius, float bottom, float top, int layer, bool isTrigger, SceneObject? owner)
    {
        var r = new Vector2(radius);
        obstacles.Add(new ObstacleShape
        {
            Shape = FootprintShape.Capsule, A = a, B = b, Radius = radius, Bottom = bottom, Top = top,
            Layer = layer, IsTrigger = isTrigger, Owner = owner,
            Min = Vector2.Min(a, b) - r, Max = Vector2.Max(a, b) + r,
        });
        return true;
    }

    // ---- footprints ----

    private readonly Vector2[] corners = new Vector2[8];
    private readonly Vector2[] hull = new Vector2[17];

    /// <summary>Appends the convex shadow of a box on the ground, counter-clockwise seen from above, to <see cref="vertices"/>.</summary>
    private bool AddBoxFootprint(Vector3 center, Quaternion rotation, Vector3 size, out float bottom, out float top)
    {
        var q = Quaternion.Normalize(rotation);
        var half = size * 0.5f;
        bottom = float.MaxValue;
        top = float.MinValue;
        int n = 0;
        for (int sx = -1; sx <= 1; sx += 2)
        for (int sy = -1; sy <= 1; sy += 2)
        for (int sz = -1; sz <= 1; sz += 2)
        {
            var p = center + Vector3.Transform(new Vector3(sx * half.X, sy * half.Y, sz * half.Z), q);
            corners[n++] = new Vector2(p.X, p.Z);
            bottom = float.Min(bottom, p.Y);
            top = float.Max(top, p.Y);
        }
        int count = ConvexHull(corners, n, hull);
        for (int i = 0; i < count; i++) vertices.Add(hull[i]);
        return count >= 3;
    }

    /// <summary>Andrew's monotone chain; writes the hull counter-clockwise (x right, z up) and returns its size.</summary>
    private static int ConvexHull(Vector2[] points, int n, Vector2[] output)
    {
        Array.Sort(points, 0, n, PointOrder.Instance);
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            while (k >= 2 && Cross(output[k - 2], output[k - 1], points[i]) <= 1e-9f) k--;
            output[k++] = points[i];
        }
        for (int i = n - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(output[k - 2], output[k - 1], points[i]) <= 1e-9f) k--;
            output[k++] = points[i];
        }
        k = Math.Max(1, k - 1); // the last point repeats the first
        if (k < 3)
        {
            // Seen edge-on the box is a segment (or a point); keep its two ends so distance tests still work.
            output[0] = points[0];
            output[1] = points[n - 1];
            return points[0] == points[n - 1] ? 1 : 2;
        }
        return k;
    }

    private sealed class PointOrder : IComparer<Vector2>
    {
        public static readonly PointOrder Instance = new();
        public int Compare(Vector2 a, Vector2 b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y);
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    private float PolygonArea(int first)
    {
        float area = 0f;
        int count = vertices.Count - first;
        for (int i = 0; i < count; i++)
        {
            var a = vertices[first + i];
            var b = vertices[first + (i + 1) % count];
            area += a.X * b.Y - b.X * a.Y;
        }
        return float.Abs(area) * 0.5f;
    }

    private void Bounds(int first, int count, out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        for (int i = 0; i < count; i++)
        {
            min = Vector2.Min(min, vertices[first + i]);
            max = Vector2.Max(max, vertices[first + i]);
        }
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    private static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
    private static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-12f;
}
