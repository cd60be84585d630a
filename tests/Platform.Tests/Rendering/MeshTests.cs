/*
 * Checks the built-in shapes, meshes made from a caller's own vertices, and the coarser versions
 * used for low detail. Mesh.Primitive and Mesh.LowDetail return the same instance when asked
 * again, so the tests share these meshes and must not write to their arrays. The shape theories
 * take their cases from the PrimitiveShape enum and check winding, normals and size by
 * calculation. The low-detail tests compare triangle counts and bounds between levels, and treat
 * null as the answer for no coarser mesh.
 */
using Drawbridge.Platform.Core;
using System.Numerics;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Platform.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// Read from the enum itself, so a shape added there is tested by both theories that use this
    /// list.
    /// </summary>
    public static TheoryData<PrimitiveShape> Shapes => new(Enum.GetValues<PrimitiveShape>());

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Built_in_shapes_are_made_once_and_refuse_changes(PrimitiveShape shape)
    {
        var mesh = Mesh.Primitive(shape);
        Assert.Same(mesh, Mesh.Primitive(shape));
        Assert.True(mesh.IsReadOnly);
        // New normals would show up for everyone holding the shared mesh, so a read-only mesh
        // throws instead.
        Assert.Throws<InvalidOperationException>(() => mesh.RecalculateNormals());
        Assert.True(mesh.TriangleCount > 0);
        // Normals and UVs run in step with the vertices, one of each per vertex.
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.Uvs.Length);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_faces_out_the_way_its_vertex_normals_point(PrimitiveShape shape)
    {
        var mesh = Mesh.Primitive(shape);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            // The cross product gives the side the triangle faces from the order of its corners:
            // (0,0,0), (1,0,0), (0,1,0) faces +Z. A positive dot product with the summed normals
            // means that both point to the same side.
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            Assert.True(Vector3.Dot(face, n[a] + n[b] + n[c]) > 0f, $"{shape} triangle {t / 3} faces inwards");
            // For these shapes "out" is also away from the middle.
            var centroid = (v[a] + v[b] + v[c]) / 3f;
            // The plane and the quad are flat and pass through the origin, so for them this dot
            // product is 0 and the test could not pass.
            if (shape is not (PrimitiveShape.Plane or PrimitiveShape.Quad))
                Assert.True(Vector3.Dot(face, centroid) > 0f, $"{shape} triangle {t / 3} points at the middle");
        }
    }

    /// <summary>
    /// Each row gives the shape, its lowest corner and its highest corner. Cylinder and capsule are
    /// 2 high and the plane is 10 by 10, while the others fit within one unit, so the same scale
    /// gives different sizes.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveShape.Cube, -0.5f, -0.5f, -0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(PrimitiveShape.Sphere, -0.5f, -0.5f, -0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(PrimitiveShape.Cylinder, -0.5f, -1f, -0.5f, 0.5f, 1f, 0.5f)]
    [InlineData(PrimitiveShape.Capsule, -0.5f, -1f, -0.5f, 0.5f, 1f, 0.5f)]
    [InlineData(PrimitiveShape.Plane, -5f, 0f, -5f, 5f, 0f, 5f)]
    [InlineData(PrimitiveShape.Cone, -0.5f, -0.5f, -0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(PrimitiveShape.Quad, -0.5f, -0.5f, 0f, 0.5f, 0.5f, 0f)]
    public void Built_in_shapes_have_their_documented_size(PrimitiveShape shape, float x0, float y0, float z0, float x1, float y1, float z1)
    {
        var mesh = Mesh.Primitive(shape);
        Assert.True(Vector3.Distance(new Vector3(x0, y0, z0), mesh.BoundsMin) < 1e-3f, $"{shape} min {mesh.BoundsMin}");
        Assert.True(Vector3.Distance(new Vector3(x1, y1, z1), mesh.BoundsMax) < 1e-3f, $"{shape} max {mesh.BoundsMax}");
    }

    [Fact]
    public void A_mesh_from_vertices_works_out_its_normals_and_bounds_and_counts_its_changes()
    {
        Vector3[] vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)];
        var mesh = new Mesh("tri", vertices, [0, 1, 2]);
        // No normals were passed, so they come from the winding: (1,0,0) × (0,1,0) is +Z.
        Assert.Equal(Vector3.UnitZ, mesh.Normals[0]);
        Assert.Equal(new Vector3(1, 1, 0), mesh.BoundsMax);
        int version = mesh.Version;
        mesh.Vertices[1] = new Vector3(3, 0, 0);
        // Call this after writing into the vertex array. It brings the bounds up to date, here X
        // from 1 to 3, and raises Version, by which a holder of the old number can tell that the
        // mesh has changed.
        mesh.MarkChanged();
        Assert.Equal(3f, mesh.BoundsMax.X);
        Assert.True(mesh.Version > version);
    }

    [Fact]
    public void A_mesh_refuses_broken_triangle_lists()
    {
        Vector3[] vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)];
        // Three faults, one per line: two indices do not make a triangle, index 3 is past the last
        // of three vertices, and one normal cannot serve three vertices.
        Assert.Throws<ArgumentException>(() => new Mesh("bad", vertices, [0, 1]));
        Assert.Throws<ArgumentException>(() => new Mesh("bad", vertices, [0, 1, 3]));
        Assert.Throws<ArgumentException>(() => new Mesh("bad", vertices, [0, 1, 2], normals: [Axes.Up]));
    }

    [Theory]
    [InlineData(PrimitiveShape.Sphere)]
    [InlineData(PrimitiveShape.Capsule)]
    [InlineData(PrimitiveShape.Cylinder)]
    public void Round_shapes_come_coarser_at_each_level_with_the_same_bounds(PrimitiveShape shape)
    {
        Mesh full = Mesh.Primitive(shape);
        Mesh low = Mesh.LowDetail(full, 1)!, lower = Mesh.LowDetail(full, 2)!, lowest = Mesh.LowDetail(full, 3)!;

        Assert.True(low.TriangleCount < full.TriangleCount && lower.TriangleCount < low.TriangleCount, $"{full} {low} {lower}");
        // Equal counts are allowed here because the cylinder uses one mesh for levels 2 and 3. The
        // two steps before must each drop triangles.
        Assert.True(lowest.TriangleCount <= lower.TriangleCount, $"{lower} {lowest}");
        Assert.Same(low, Mesh.LowDetail(full, 1));
        Assert.True(low.IsReadOnly);
        foreach (Mesh m in new[] { low, lower, lowest })
        {
            // With equal bounds, a coarser mesh can take the place of the full one without the
            // object changing size.
            Assert.True(Vector3.Distance(full.BoundsMin, m.BoundsMin) < 1e-3f && Vector3.Distance(full.BoundsMax, m.BoundsMax) < 1e-3f, $"{m}");
        }
    }

    [Fact]
    public void A_cone_keeps_its_sides_until_it_is_small()
    {
        // Null means that there is no coarser mesh at this level, so a caller has to be ready to
        // go on with the full one.
        Assert.Null(Mesh.LowDetail(Mesh.Cone, 1));
        Mesh small = Mesh.LowDetail(Mesh.Cone, 2)!;
        Assert.True(small.TriangleCount < Mesh.Cone.TriangleCount, $"{small}");
        Assert.True(Vector3.Distance(Mesh.Cone.BoundsMin, small.BoundsMin) < 1e-3f && Vector3.Distance(Mesh.Cone.BoundsMax, small.BoundsMax) < 1e-3f, $"{small}");
        Assert.Same(small, Mesh.LowDetail(Mesh.Cone, 2));
    }

    [Theory]
    [InlineData(PrimitiveShape.Cylinder)]
    [InlineData(PrimitiveShape.Cone)]
    public void Shapes_without_rings_share_one_mesh_for_their_last_two_levels(PrimitiveShape shape) =>
        Assert.Same(Mesh.LowDetail(Mesh.Primitive(shape), 2), Mesh.LowDetail(Mesh.Primitive(shape), 3));

    [Fact]
    public void Only_built_in_round_shapes_have_low_detail_versions()
    {
        // Null covers four cases without an exception: a shape with no coarser version, level 0, a
        // level past the last, and a mesh that is not built in, whatever its level.
        Assert.Null(Mesh.LowDetail(Mesh.Cube, 1));
        Assert.Null(Mesh.LowDetail(Mesh.Sphere, 0));
        Assert.Null(Mesh.LowDetail(Mesh.Sphere, 9));
        Assert.Null(Mesh.LowDetail(new Mesh("Own", [Vector3.Zero, Vector3.UnitX, Axes.Up], [0, 1, 2]), 1));
    }
}
