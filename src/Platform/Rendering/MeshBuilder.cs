/*
 * Turns a shape name and a level of detail into a finished mesh of positions, normals, texture
 * coordinates and triangle indices. Build makes a new builder for each call, lets one shape method
 * fill the builder's four lists, and packs them into a Mesh. The shape methods add vertices first
 * and then join them by the returned or computed indices, because a triangle reads its corners'
 * positions and normals back from the lists. Round shapes take their segment counts from the
 * chosen detail, while the cube, quad and plane come out the same at every level.
 */
using Drawbridge.Platform.Core;
using System.Numerics;

namespace Drawbridge.Platform.Rendering;

/// <summary>Builds the built-in shapes. Every triangle is wound so that its face normal agrees with the vertex normals.</summary>
internal sealed class MeshBuilder
{
    // Segments around and rings from pole to pole of the round shapes, at each level of detail.
    // Around stays a multiple of 4 and rings even, so that every level reaches the same bounds.
    private static readonly (int Around, int Rings)[] Details = [(24, 16), (12, 8), (8, 4), (8, 2)];

    /// <summary>How many levels of detail the round shapes come in (0 is the finest).</summary>
    public static int DetailLevels => Details.Length;

    /// <summary>
    /// A closed ring takes Around + 1 vertices: the last sits where the first does but carries u =
    /// 1 instead of 0, so the texture doesn't run backwards across the final segment.
    /// </summary>
    private readonly int Around;
    private readonly int Rings;

    /// <summary>
    /// Positions, normals and uvs run in parallel: entry i of each describes vertex i, so they must
    /// grow together.
    /// </summary>
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<int> indices = new();

    /// <summary>
    /// Runs before the shape is looked at, so a detail outside 0 to DetailLevels - 1 throws even
    /// for a cube.
    /// </summary>
    private MeshBuilder(int detail) => (Around, Rings) = Details[detail];

    public static Mesh Build(PrimitiveShape shape, int detail = 0)
    {
        var b = new MeshBuilder(detail);
        switch (shape)
        {
            case PrimitiveShape.Cube: b.AddCube(); break;
            case PrimitiveShape.Sphere: b.AddRoundBody(0f); break;
            case PrimitiveShape.Capsule: b.AddRoundBody(0.5f); break;
            case PrimitiveShape.Cylinder: b.AddCylinder(); break;
            case PrimitiveShape.Plane: b.AddPlane(10f, 10); break;
            case PrimitiveShape.Cone: b.AddCone(); break;
            case PrimitiveShape.Quad: b.AddFace(Vector3.Zero, new Vector3(0.5f, 0, 0), new Vector3(0, 0.5f, 0), -Vector3.UnitZ); break;
            default: throw new ArgumentOutOfRangeException(nameof(shape));
        }
        // Only the finest level keeps the bare shape name; level 2 of a sphere is called "Sphere
        // (detail 2)".
        return new Mesh(detail == 0 ? shape.ToString() : $"{shape} (detail {detail})", [.. b.positions], [.. b.indices], [.. b.normals], [.. b.uvs]);
    }

    /// <summary>
    /// Returns the new vertex's index, which is what Triangle expects.
    /// </summary>
    private int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        positions.Add(position);
        normals.Add(normal);
        uvs.Add(uv);
        return positions.Count - 1;
    }

    /// <summary>Adds a triangle, turning it round when its face normal points against its vertices' normals.</summary>
    private void Triangle(int a, int b, int c)
    {
        // The length of this cross product is twice the triangle's area. The test below uses a
        // small threshold rather than zero because the sine of float.Pi isn't exactly 0, which
        // leaves the bottom pole's points a hair apart.
        var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        if (face.LengthSquared() < 1e-14f) return; // a sliver at a pole: nothing to draw
        var wanted = normals[a] + normals[b] + normals[c];
        // Callers may therefore pass corners in either order. For the quad, bl, br, tr gives a
        // face normal along +z while its vertices say -z, so it is stored as bl, tr, br.
        if (Vector3.Dot(face, wanted) < 0f) (b, c) = (c, b);
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>A flat rectangle centred at <paramref name="centre"/> spanning ±<paramref name="right"/> and ±<paramref name="up"/>, as seen from outside.</summary>
    private void AddFace(Vector3 centre, Vector3 right, Vector3 up, Vector3 normal)
    {
        int bl = Vertex(centre - right - up, normal, new Vector2(0, 1));
        int br = Vertex(centre + right - up, normal, new Vector2(1, 1));
        int tr = Vertex(centre + right + up, normal, new Vector2(1, 0));
        int tl = Vertex(centre - right + up, normal, new Vector2(0, 0));
        Triangle(bl, br, tr);
        Triangle(bl, tr, tl);
    }

    /// <summary>
    /// Each side gets four vertices of its own, 24 in all, since a shared corner could hold only
    /// one normal and the edges would shade as if rounded.
    /// </summary>
    private void AddCube()
    {
        const float h = 0.5f;
        // "right" is the viewer's right when facing the side from outside with up as given (left-handed: right = up × view direction).
        AddFace(new Vector3(0, 0, -h), new Vector3(h, 0, 0), new Vector3(0, h, 0), -Vector3.UnitZ);
        AddFace(new Vector3(0, 0, h), new Vector3(-h, 0, 0), new Vector3(0, h, 0), Vector3.UnitZ);
        AddFace(new Vector3(h, 0, 0), new Vector3(0, 0, h), new Vector3(0, h, 0), Vector3.UnitX);
        AddFace(new Vector3(-h, 0, 0), new Vector3(0, 0, -h), new Vector3(0, h, 0), -Vector3.UnitX);
        AddFace(new Vector3(0, h, 0), new Vector3(h, 0, 0), new Vector3(0, 0, h), Axes.Up);
        AddFace(new Vector3(0, -h, 0), new Vector3(h, 0, 0), new Vector3(0, 0, -h), -Axes.Up);
    }

    /// <summary>A sphere of radius 0.5 whose two halves are pulled apart by ±<paramref name="halfGap"/> along y (a capsule when not 0).</summary>
    private void AddRoundBody(float halfGap)
    {
        const float r = 0.5f;
        var rings = new List<(float Theta, float Offset)>();
        for (int k = 0; k <= Rings / 2; k++) rings.Add((float.Pi * k / Rings, halfGap));
        // Starts at the equator again, so a capsule has two equator rings, at y = 0.5 and y =
        // -0.5, and the band joining them forms its straight wall.
        for (int k = Rings / 2; k <= Rings; k++)
        {
            if (k == Rings / 2 && halfGap == 0f) continue; // the equator once only for a plain sphere
            rings.Add((float.Pi * k / Rings, -halfGap));
        }
        float totalHeight = 2f * (r + halfGap);
        int start = positions.Count;
        foreach (var (theta, offset) in rings)
        {
            for (int j = 0; j <= Around; j++)
            {
                float phi = 2f * float.Pi * j / Around;
                var n = new Vector3(float.Sin(theta) * float.Cos(phi), float.Cos(theta), float.Sin(theta) * float.Sin(phi));
                var p = n * r + new Vector3(0, offset, 0);
                // v falls linearly with height over the whole body: on a capsule 2 high, the top
                // is 0, the upper equator at y = 0.5 is 0.25 and the bottom is 1.
                Vertex(p, n, new Vector2((float)j / Around, 0.5f - p.Y / totalHeight));
            }
        }
        int row = Around + 1;
        for (int i = 0; i + 1 < rings.Count; i++)
            for (int j = 0; j < Around; j++)
            {
                // a and b lie on ring i, with c and d below them on the next. With 24 segments a
                // row is 25 long, so i = 1, j = 2 gives 27, 28, 52 and 53 from start.
                int a = start + i * row + j, b = a + 1, c = a + row, d = c + 1;
                Triangle(a, b, d);
                Triangle(a, d, c);
            }
    }

    private void AddCylinder()
    {
        // Here h is half the height: the cylinder reaches from y = -1 to y = 1.
        const float r = 0.5f, h = 1f;
        int start = positions.Count;
        for (int j = 0; j <= Around; j++)
        {
            float phi = 2f * float.Pi * j / Around;
            var n = new Vector3(float.Cos(phi), 0, float.Sin(phi));
            Vertex(n * r + new Vector3(0, h, 0), n, new Vector2((float)j / Around, 0));
            Vertex(n * r - new Vector3(0, h, 0), n, new Vector2((float)j / Around, 1));
        }
        for (int j = 0; j < Around; j++)
        {
            // Top and bottom vertices alternate, so the next column begins two indices later.
            int top = start + 2 * j, bottom = top + 1, nextTop = top + 2, nextBottom = top + 3;
            Triangle(top, nextTop, nextBottom);
            Triangle(top, nextBottom, bottom);
        }
        AddDisc(h, Axes.Up, r);
        AddDisc(-h, -Axes.Up, r);
    }

    /// <summary>
    /// The rim gets fresh vertices with the flat normal, which keeps a hard edge against the curved
    /// side.
    /// </summary>
    private void AddDisc(float y, Vector3 normal, float r)
    {
        int centre = Vertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        // Must be read after the centre is added, so that it names the first rim vertex.
        int first = positions.Count;
        for (int j = 0; j <= Around; j++)
        {
            float phi = 2f * float.Pi * j / Around;
            float c = float.Cos(phi), s = float.Sin(phi);
            Vertex(new Vector3(c * r, y, s * r), normal, new Vector2(0.5f + c * 0.5f, 0.5f - s * 0.5f));
        }
        for (int j = 0; j < Around; j++) Triangle(centre, first + j, first + j + 1);
    }

    private void AddCone()
    {
        const float r = 0.5f, h = 1f;
        // The side's normal leans up by radius over height, here 0.5 up for each 1 outward before
        // normalising.
        float slope = r / h;
        for (int j = 0; j < Around; j++)
        {
            float phi0 = 2f * float.Pi * j / Around, phi1 = 2f * float.Pi * (j + 1) / Around, mid = (phi0 + phi1) * 0.5f;
            var n0 = Vector3.Normalize(new Vector3(float.Cos(phi0), slope, float.Sin(phi0)));
            var n1 = Vector3.Normalize(new Vector3(float.Cos(phi1), slope, float.Sin(phi1)));
            var nt = Vector3.Normalize(new Vector3(float.Cos(mid), slope, float.Sin(mid)));
            int a = Vertex(new Vector3(float.Cos(phi0) * r, -0.5f, float.Sin(phi0) * r), n0, new Vector2((float)j / Around, 1));
            int b = Vertex(new Vector3(float.Cos(phi1) * r, -0.5f, float.Sin(phi1) * r), n1, new Vector2((float)(j + 1) / Around, 1));
            // Every segment has its own tip vertex, with the normal of the segment's middle,
            // because no single normal at the point suits all sides.
            int tip = Vertex(new Vector3(0, 0.5f, 0), nt, new Vector2((j + 0.5f) / Around, 0));
            Triangle(a, b, tip);
        }
        AddDisc(-0.5f, -Axes.Up, r);
    }

    private void AddPlane(float size, int cells)
    {
        int start = positions.Count;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
            {
                float u = (float)x / cells, v = (float)z / cells;
                // v is flipped so that the picture's top row, v = 0, lies along the largest z.
                Vertex(new Vector3((u - 0.5f) * size, 0, (v - 0.5f) * size), Axes.Up, new Vector2(u, 1f - v));
            }
        int row = cells + 1;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = start + z * row + x, b = a + 1, c = a + row, d = c + 1;
                Triangle(a, b, d);
                Triangle(a, d, c);
            }
    }
}
