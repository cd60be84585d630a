using System.Numerics;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Desktop.Rendering;

/// <summary>
/// The view of the engine's camera as the drawer uses it. The engine's own view and projection are
/// the one convention: its matrices take row vectors (System.Numerics), raylib's take column
/// vectors, so raylib gets their transposes and its clip space receives the very same numbers. The
/// engine's camera space is left-handed (+z in front) and its projection keeps x right and y up,
/// so faces whose triangles turn outward (the engine's rule) arrive clockwise on the screen: the
/// drawer culls OpenGL's front faces.
/// </summary>
public readonly struct EngineView
{
    private readonly Vector4 left, right, bottom, top, near, far;

    public EngineView(Matrix4x4 view, Matrix4x4 projection, Vector3 eye, Vector3 forward)
    {
        View = view;
        Projection = projection;
        ViewProjection = view * projection;
        Eye = eye;
        Forward = forward;

        // Clip = p × M, so each clip coordinate is a column of M; a point is inside when -w <= x, y, z <= w.
        var m = ViewProjection;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        left = c4 + c1;
        right = c4 - c1;
        bottom = c4 + c2;
        top = c4 - c2;
        near = c4 + c3;
        far = c4 - c3;
    }

    public static EngineView Of(Camera camera) =>
        new(camera.ViewMatrix, camera.ProjectionMatrix, camera.Position, camera.Forward);

    /// <summary>World to camera space, row vectors (the engine's).</summary>
    public Matrix4x4 View { get; }

    /// <summary>Camera to clip space, row vectors (the engine's).</summary>
    public Matrix4x4 Projection { get; }

    public Matrix4x4 ViewProjection { get; }
    public Vector3 Eye { get; }
    public Vector3 Forward { get; }

    /// <summary>The view in raylib's layout (column vectors), for Rlgl.SetMatrixModelView.</summary>
    public Matrix4x4 RaylibView => Matrix4x4.Transpose(View);

    /// <summary>The projection in raylib's layout, for Rlgl.SetMatrixProjection.</summary>
    public Matrix4x4 RaylibProjection => Matrix4x4.Transpose(Projection);

    /// <summary>How far in front of the camera a world point is.</summary>
    public float Depth(Vector3 world) => Vector3.Transform(world, View).Z;

    /// <summary>
    /// About how many pixels a ball of <paramref name="radius"/> around <paramref name="centre"/>
    /// spans from its middle to its rim on a screen <paramref name="screenHeight"/> pixels high;
    /// infinite for one at or behind the eye.
    /// </summary>
    public float ScreenRadius(Vector3 centre, float radius, float screenHeight)
    {
        float w = Vector4.Transform(new Vector4(centre, 1f), ViewProjection).W;
        if (!(w > 1e-4f)) return float.PositiveInfinity;
        return radius * float.Abs(Projection.M22) / w * screenHeight * 0.5f;
    }

    /// <summary>False only when the box lies wholly outside one side of the view.</summary>
    public bool MayShow(Vector3 min, Vector3 max)
    {
        Vector3 centre = (min + max) * 0.5f, extent = (max - min) * 0.5f;
        return Inside(left, centre, extent) && Inside(right, centre, extent) && Inside(bottom, centre, extent)
            && Inside(top, centre, extent) && Inside(near, centre, extent) && Inside(far, centre, extent);
    }

    private static bool Inside(Vector4 plane, Vector3 centre, Vector3 extent)
    {
        float distance = plane.X * centre.X + plane.Y * centre.Y + plane.Z * centre.Z + plane.W;
        float reach = float.Abs(plane.X) * extent.X + float.Abs(plane.Y) * extent.Y + float.Abs(plane.Z) * extent.Z;
        return distance + reach >= 0f;
    }

    /// <summary>Where a world point lands in the clip space raylib sees, through the transposed matrices (for tests).</summary>
    public Vector4 RaylibClip(Vector3 world) =>
        CameraView.Apply(RaylibProjection, CameraView.Apply(RaylibView, new Vector4(world, 1f)));
}
