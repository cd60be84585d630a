using System.Numerics;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Content.Art;

/// <summary>
/// Builds one mesh out of many simple pieces (boxes, cylinders, cones, copies of other meshes), so that a wall with
/// its battlements or a tree is one thing to draw. Boxes and cylinders get texture coordinates in world units
/// (<see cref="UvPerUnit"/> repeats a unit), so a tiled texture keeps its scale however long a piece is.
/// Every triangle is wound so that cross(b − a, c − a) points out of the surface.
/// </summary>
public sealed class MeshComposer
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<int> indices = new();

    /// <summary>Texture repeats per world unit on boxes and cylinders; 0.5 unless set.</summary>
    public float UvPerUnit { get; set; } = 0.5f;

    /// <summary>
    /// When set, every vertex added takes this texture coordinate instead of its own: the piece is painted in one
    /// cell of a palette texture (<see cref="ArtPalette"/>), so one mesh can carry several colours.
    /// </summary>
    public Vector2? FixedUv { get; set; }

    public int VertexCount => positions.Count;

    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        positions.Add(position);
        normals.Add(normal);
        uvs.Add(FixedUv ?? uv);
        return positions.Count - 1;
    }

    /// <summary>Adds a triangle, turned round when its face points against its vertices' normals.</summary>
    public void Triangle(int a, int b, int c)
    {
        var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        if (face.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(face, normals[a] + normals[b] + normals[c]) < 0f) (b, c) = (c, b);
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>A flat four-cornered face (corners in order round its edge) with one normal.</summary>
    public void Face(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Vector2 uvA, Vector2 uvB, Vector2 uvC, Vector2 uvD)
    {
        int ia = Vertex(a, normal, uvA), ib = Vertex(b, normal, uvB), ic = Vertex(c, normal, uvC), id = Vertex(d, normal, uvD);
        Triangle(ia, ib, ic);
        Triangle(ia, ic, id);
    }

    /// <summary>A box of <paramref name="size"/> centred at <paramref name="centre"/>, turned by <paramref name="rotation"/>.</summary>
    public void Box(Vector3 centre, Vector3 size, Quaternion? rotation = null, bool bottom = false)
    {
        var q = rotation ?? Quaternion.Identity;
        var h = size * 0.5f;
        Vector3 X = Vector3.Transform(Axes.Right, q) * h.X, Y = Vector3.Transform(Axes.Up, q) * h.Y, Z = Vector3.Transform(Axes.Forward, q) * h.Z;
        float k = UvPerUnit;
        // Offsetting the coordinates by the centre keeps neighbouring boxes from all starting their texture at one spot.
        float ox = centre.X * k, oy = centre.Y * k, oz = centre.Z * k;
        void Side(Vector3 n, Vector3 u, Vector3 v, float uLength, float vLength, float uOffset, float vOffset)
        {
            var c = centre + n;
            var normal = Vector3.Normalize(n);
            float u0 = uOffset - uLength * 0.5f * k, u1 = uOffset + uLength * 0.5f * k;
            float v0 = -vOffset - vLength * 0.5f * k, v1 = -vOffset + vLength * 0.5f * k;
            Face(c - u - v, c + u - v, c + u + v, c - u + v, normal,
                new Vector2(u0, v1), new Vector2(u1, v1), new Vector2(u1, v0), new Vector2(u0, v0));
        }
        Side(X, Z, Y, size.Z, size.Y, oz, oy);
        Side(-X, -Z, Y, size.Z, size.Y, -oz, oy);
        Side(Z, -X, Y, size.X, size.Y, -ox, oy);
        Side(-Z, X, Y, size.X, size.Y, ox, oy);
        Side(Y, X, Z, size.X, size.Z, ox, oz);
        if (bottom) Side(-Y, X, -Z, size.X, size.Z, ox, -oz);
    }

    /// <summary>
    /// An upright cylinder standing on <paramref name="bottomCentre"/>, radius <paramref name="bottomRadius"/> below
    /// narrowing (or widening) to <paramref name="topRadius"/> above; a top radius of 0 makes a cone.
    /// </summary>
    public void Cylinder(Vector3 bottomCentre, float bottomRadius, float topRadius, float height, int segments = 20, bool topCap = true, bool bottomCap = false)
    {
        float k = UvPerUnit;
        float slope = (bottomRadius - topRadius) / float.Max(height, 1e-6f);
        float circumference = float.Pi * (bottomRadius + topRadius);
        var top = bottomCentre + new Vector3(0, height, 0);
        int ring0 = positions.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = i * float.Tau / segments;
            var dir = new Vector3(float.Sin(a), 0, float.Cos(a));
            var normal = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            float u = circumference * k * i / segments;
            Vertex(bottomCentre + dir * bottomRadius, normal, new Vector2(u, (-bottomCentre.Y) * k));
            Vertex(top + dir * topRadius, normal, new Vector2(u, (-bottomCentre.Y - height) * k));
        }
        for (int i = 0; i < segments; i++)
        {
            int b0 = ring0 + i * 2, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            Triangle(b0, b1, t1);
            if (topRadius > 1e-5f) Triangle(b0, t1, t0);
        }
        if (topCap && topRadius > 1e-5f) Disc(top, topRadius, Axes.Up, segments);
        if (bottomCap) Disc(bottomCentre, bottomRadius, -Axes.Up, segments);
    }

    /// <summary>A flat round disc facing <paramref name="normal"/> (up or down).</summary>
    public void Disc(Vector3 centre, float radius, Vector3 normal, int segments = 20)
    {
        float k = UvPerUnit;
        int c = Vertex(centre, normal, new Vector2(centre.X * k, -centre.Z * k));
        int first = positions.Count;
        for (int i = 0; i < segments; i++)
        {
            float a = i * float.Tau / segments;
            var p = centre + new Vector3(float.Sin(a), 0, float.Cos(a)) * radius;
            Vertex(p, normal, new Vector2(p.X * k, -p.Z * k));
        }
        for (int i = 0; i < segments; i++) Triangle(c, first + i, first + (i + 1) % segments);
    }

    /// <summary>A copy of <paramref name="mesh"/> moved by <paramref name="transform"/> (scale, rotation, position; p × M).</summary>
    public void Add(Mesh mesh, Matrix4x4 transform)
    {
        int start = positions.Count;
        Matrix4x4.Invert(transform, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Uvs;
        for (int i = 0; i < v.Length; i++)
        {
            var normal = Vector3.TransformNormal(n[i], normalMatrix);
            Vertex(Vector3.Transform(v[i], transform), normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Axes.Up, t[i]);
        }
        var idx = mesh.Indices;
        for (int i = 0; i + 2 < idx.Length; i += 3) Triangle(start + idx[i], start + idx[i + 1], start + idx[i + 2]);
    }

    /// <summary>A copy of <paramref name="mesh"/> scaled, turned and placed.</summary>
    public void Add(Mesh mesh, Vector3 position, Vector3 scale, Quaternion? rotation = null) =>
        Add(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(position));

    public Mesh Build(string name) => new(name, [.. positions], [.. indices], [.. normals], [.. uvs]);
}
