using System.Numerics;
using Drawbridge.Platform.Core;

namespace Drawbridge.Platform.Rendering;

/// <summary>The built-in shapes, each made once and shared (<see cref="Mesh.Primitive"/>).</summary>
public enum PrimitiveShape
{
    /// <summary>1 × 1 × 1, centred on the origin.</summary>
    Cube,
    /// <summary>Radius 0.5, centred on the origin.</summary>
    Sphere,
    /// <summary>Radius 0.5, 2 high along y (−1 to 1), capped.</summary>
    Cylinder,
    /// <summary>Radius 0.5, 2 high along y in all (−1 to 1), with round ends.</summary>
    Capsule,
    /// <summary>10 × 10 in the x-z plane, facing up (+y), centred on the origin.</summary>
    Plane,
    /// <summary>Base radius 0.5 at y = −0.5, tip at y = 0.5, capped below.</summary>
    Cone,
    /// <summary>1 × 1 in the x-y plane, centred on the origin, facing −z (towards an unturned camera behind it).</summary>
    Quad,
}

/// <summary>
/// Triangles to draw: positions, normals and texture coordinates per vertex, and a triangle list of indices
/// (three per triangle). Winding: for a triangle (a, b, c), cross(b − a, c − a) points out of the surface, the side
/// it is seen from. In this left-handed world (+x right, +y up, +z forward) such a front face appears clockwise on
/// the screen. Texture coordinates use the texture's convention: (0, 0) top-left, (1, 1) bottom-right.
/// Shared by reference (an asset); <see cref="Version"/> goes up with every change so that a host re-uploads it.
/// </summary>
public sealed class Mesh : ISharedAsset
{
    private static readonly Mesh?[] Primitives = new Mesh?[Enum.GetValues<PrimitiveShape>().Length];
    private static readonly Mesh?[] LowDetailPrimitives = new Mesh?[Enum.GetValues<PrimitiveShape>().Length * (MeshBuilder.DetailLevels - 1)];
    private static readonly Lock PrimitiveLock = new();

    private Vector3[] vertices = [];
    private Vector3[] normals = [];
    private Vector2[] uvs = [];
    private int[] indices = [];

    public Mesh(string name = "Mesh") => Name = name;

    /// <summary>A mesh from vertices and a triangle list; normals are worked out when not given, texture coordinates are zero when not given.</summary>
    public Mesh(string name, Vector3[] vertices, int[] indices, Vector3[]? normals = null, Vector2[]? uvs = null)
    {
        Name = name;
        Set(vertices, indices, normals, uvs);
    }

    public string Name { get; set; }

    /// <summary>True for the shared built-in shapes, which refuse changes.</summary>
    public bool IsReadOnly { get; private set; }

    /// <summary>Goes up by one with every change.</summary>
    public int Version { get; private set; }

    public Vector3[] Vertices => vertices;
    public Vector3[] Normals => normals;

    /// <summary>Texture coordinates, (0, 0) at the texture's top-left.</summary>
    public Vector2[] Uvs => uvs;

    /// <summary>Three indices per triangle.</summary>
    public int[] Indices => indices;

    public int VertexCount => vertices.Length;
    public int TriangleCount => indices.Length / 3;

    /// <summary>The corners of the box that holds every vertex, in the mesh's own space.</summary>
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }
    public Vector3 BoundsCentre => (BoundsMin + BoundsMax) * 0.5f;
    public Vector3 BoundsSize => BoundsMax - BoundsMin;

    /// <summary>Replaces the whole mesh. Normals are worked out when not given; missing texture coordinates are zero.</summary>
    public void Set(Vector3[] newVertices, int[] newIndices, Vector3[]? newNormals = null, Vector2[]? newUvs = null)
    {
        ArgumentNullException.ThrowIfNull(newVertices);
        ArgumentNullException.ThrowIfNull(newIndices);
        ThrowIfReadOnly();
        if (newIndices.Length % 3 != 0) throw new ArgumentException($"A triangle list needs a multiple of 3 indices, not {newIndices.Length}.", nameof(newIndices));
        foreach (int i in newIndices)
            if ((uint)i >= (uint)newVertices.Length) throw new ArgumentException($"Index {i} is outside the {newVertices.Length} vertices.", nameof(newIndices));
        if (newNormals is not null && newNormals.Length != newVertices.Length) throw new ArgumentException("One normal per vertex is needed.", nameof(newNormals));
        if (newUvs is not null && newUvs.Length != newVertices.Length) throw new ArgumentException("One texture coordinate per vertex is needed.", nameof(newUvs));
        vertices = newVertices;
        indices = newIndices;
        uvs = newUvs ?? new Vector2[newVertices.Length];
        if (newNormals is null) RecalculateNormalsCore();
        else normals = newNormals;
        RecalculateBoundsCore();
        Version++;
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted sum of its triangles' face normals.</summary>
    public void RecalculateNormals()
    {
        ThrowIfReadOnly();
        RecalculateNormalsCore();
        Version++;
    }

    /// <summary>Call after changing the arrays in place: bounds are worked out again and the version goes up.</summary>
    public void MarkChanged()
    {
        ThrowIfReadOnly();
        RecalculateBoundsCore();
        Version++;
    }

    /// <summary>The shared mesh of a built-in shape (made on first use, then the same object every time).</summary>
    public static Mesh Primitive(PrimitiveShape shape)
    {
        int i = (int)shape;
        if ((uint)i >= (uint)Primitives.Length) throw new ArgumentOutOfRangeException(nameof(shape));
        var mesh = Volatile.Read(ref Primitives[i]);
        if (mesh is not null) return mesh;
        lock (PrimitiveLock)
        {
            mesh = Primitives[i];
            if (mesh is null)
            {
                mesh = MeshBuilder.Build(shape);
                mesh.IsReadOnly = true;
                Volatile.Write(ref Primitives[i], mesh);
            }
            return mesh;
        }
    }

    /// <summary>
    /// The same built-in round shape (sphere, capsule, cylinder, cone) with fewer segments, for
    /// drawing it small on the screen: <paramref name="level"/> 1 has half the segments, 2 a third
    /// around and a quarter of the rings, 3 (for the tiniest) a third around and only the equator
    /// between the poles. Null for any other mesh, and for level 0 (the mesh itself is that). The
    /// cone has no level 1: it is cheap in full (48 triangles), and its sides, lit face by face at
    /// the tip, show as facets first, so a half-detail cone the size of a hood reads as a pyramid;
    /// from level 2 on it is small enough to take 8 sides.
    /// </summary>
    public static Mesh? LowDetail(Mesh mesh, int level)
    {
        if (level <= 0 || level >= MeshBuilder.DetailLevels) return null;
        int shape = Array.IndexOf(Primitives, mesh);
        if (shape < 0) return null;
        switch ((PrimitiveShape)shape)
        {
            case PrimitiveShape.Sphere or PrimitiveShape.Capsule: break;
            // No rings to drop: the last level is the one before it, the same object, so copies stay one group.
            case PrimitiveShape.Cylinder: level = Math.Min(level, 2); break;
            case PrimitiveShape.Cone when level >= 2: level = 2; break;
            default: return null;
        }
        int slot = shape * (MeshBuilder.DetailLevels - 1) + level - 1;
        var low = Volatile.Read(ref LowDetailPrimitives[slot]);
        if (low is not null) return low;
        lock (PrimitiveLock)
        {
            low = LowDetailPrimitives[slot];
            if (low is null)
            {
                low = MeshBuilder.Build((PrimitiveShape)shape, level);
                low.IsReadOnly = true;
                Volatile.Write(ref LowDetailPrimitives[slot], low);
            }
            return low;
        }
    }

    public static Mesh Cube => Primitive(PrimitiveShape.Cube);
    public static Mesh Sphere => Primitive(PrimitiveShape.Sphere);
    public static Mesh Cylinder => Primitive(PrimitiveShape.Cylinder);
    public static Mesh Capsule => Primitive(PrimitiveShape.Capsule);
    public static Mesh Plane => Primitive(PrimitiveShape.Plane);
    public static Mesh Cone => Primitive(PrimitiveShape.Cone);
    public static Mesh Quad => Primitive(PrimitiveShape.Quad);

    private void RecalculateNormalsCore()
    {
        var n = new Vector3[vertices.Length];
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Axes.Up;
        normals = n;
    }

    private void RecalculateBoundsCore()
    {
        if (vertices.Length == 0)
        {
            BoundsMin = BoundsMax = Vector3.Zero;
            return;
        }
        var min = vertices[0];
        var max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        BoundsMin = min;
        BoundsMax = max;
    }

    private void ThrowIfReadOnly()
    {
        if (IsReadOnly) throw new InvalidOperationException($"{Name} is a shared built-in shape; build a mesh of your own to change it.");
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
