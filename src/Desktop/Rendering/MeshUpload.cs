using System.Numerics;
using Raylib_cs;

namespace Drawbridge.Desktop.Rendering;

/// <summary>
/// Makes a GPU mesh from the game's vertex arrays. Triangles wind counter-clockwise seen from
/// the side their normals point to (outward), the same rule raylib's generated meshes follow.
/// </summary>
public static unsafe class MeshUpload
{
    public const int MaxVertices = ushort.MaxValue + 1;

    /// <param name="uvs">Empty, or one per vertex.</param>
    /// <param name="triangles">Three vertex indices a triangle.</param>
    public static Mesh Upload(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals,
        ReadOnlySpan<Vector2> uvs, ReadOnlySpan<int> triangles)
    {
        int count = positions.Length;
        if (count == 0 || count > MaxVertices) throw new ArgumentException($"a mesh holds 1 to {MaxVertices} vertices, not {count}");
        if (normals.Length != count) throw new ArgumentException("one normal a vertex is needed");
        if (!uvs.IsEmpty && uvs.Length != count) throw new ArgumentException("uvs must be empty or one a vertex");
        if (triangles.Length == 0 || triangles.Length % 3 != 0) throw new ArgumentException("triangles come in threes");
        foreach (int index in triangles)
            if ((uint)index >= (uint)count) throw new ArgumentException($"triangle index {index} is outside the {count} vertices");

        var mesh = new Mesh(count, triangles.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        positions.CopyTo(mesh.VerticesAs<Vector3>());
        normals.CopyTo(mesh.NormalsAs<Vector3>());
        if (!uvs.IsEmpty) uvs.CopyTo(mesh.TexCoordsAs<Vector2>());
        else mesh.TexCoordsAs<Vector2>().Clear();
        Span<ushort> indices = mesh.IndicesAs<ushort>();
        for (int i = 0; i < triangles.Length; i++) indices[i] = (ushort)triangles[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
