using System.Numerics;

namespace Drawbridge.Platform.Rendering;

/// <summary>
/// Draws a mesh with a material at its object's placement: the host draws <see cref="Mesh"/> transformed by
/// <see cref="WorldMatrix"/> (the object's local-to-world matrix, row vectors as in System.Numerics) with
/// <see cref="Renderer.DrawnMaterial"/>.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }

    /// <summary>The object's local-to-world matrix (scale, then rotation, then position; p' = p × M).</summary>
    public Matrix4x4 WorldMatrix => Transform.LocalToWorldMatrix;

    /// <summary>The corners of the world-space box around the transformed mesh bounds (for culling and depth sorting).</summary>
    public (Vector3 Min, Vector3 Max) WorldBounds
    {
        get
        {
            if (Mesh is null) { var p = Transform.Position; return (p, p); }
            var m = Transform.LocalToWorldMatrix;
            var centre = Vector3.Transform(Mesh.BoundsCentre, m);
            var e = Mesh.BoundsSize * 0.5f;
            var extent = new Vector3(
                float.Abs(m.M11) * e.X + float.Abs(m.M21) * e.Y + float.Abs(m.M31) * e.Z,
                float.Abs(m.M12) * e.X + float.Abs(m.M22) * e.Y + float.Abs(m.M32) * e.Z,
                float.Abs(m.M13) * e.X + float.Abs(m.M23) * e.Y + float.Abs(m.M33) * e.Z);
            return (centre - extent, centre + extent);
        }
    }
}
