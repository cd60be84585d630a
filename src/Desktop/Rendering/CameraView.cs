using Drawbridge.Platform.Core;
using System.Numerics;

namespace Drawbridge.Desktop.Rendering;

/// <summary>
/// A camera in the game's world, which is left-handed: +X right, +Y up, +Z forward; a camera with
/// no rotation looks along +Z with +X to the right of the screen.
/// <para>
/// OpenGL's eye space is right-handed and looks along -Z. The view matrix here maps the world
/// straight into it by taking the camera's right, up and backward axes as rows, which makes the
/// view a mirror (determinant -1). World coordinates, model matrices and normals therefore stay
/// exactly as the game gives them; only the winding of triangles on screen turns over, so a mesh
/// whose triangles wind counter-clockwise seen from outside (the usual outward-normal rule) shows
/// its front faces when the front faces are culled (see <see cref="SceneRenderer"/>).
/// </para>
/// Matrices returned here are in raylib's layout: column vectors, translation in M14, M24, M34,
/// ready for Rlgl.SetMatrixModelView and Rlgl.SetMatrixProjection.
/// </summary>
public readonly record struct CameraView(
    Vector3 Position,
    Vector3 Right,
    Vector3 Up,
    Vector3 Forward,
    float FieldOfViewY,
    float NearPlane,
    float FarPlane)
{
    public const float DefaultFieldOfView = 60f;
    public const float DefaultNear = 0.3f;
    public const float DefaultFar = 1000f;

    /// <summary>A camera at <paramref name="position"/> with the game's rotation.</summary>
    public static CameraView FromRotation(Vector3 position, Quaternion rotation,
        float fieldOfViewY = DefaultFieldOfView, float nearPlane = DefaultNear, float farPlane = DefaultFar)
    {
        rotation = Quaternion.Normalize(rotation);
        return new CameraView(position,
            Vector3.Transform(Vector3.UnitX, rotation),
            Vector3.Transform(Axes.Up, rotation),
            Vector3.Transform(Vector3.UnitZ, rotation),
            fieldOfViewY, nearPlane, farPlane);
    }

    /// <summary>A camera at <paramref name="position"/> looking at <paramref name="target"/>.</summary>
    public static CameraView LookAt(Vector3 position, Vector3 target, Vector3? worldUp = null,
        float fieldOfViewY = DefaultFieldOfView, float nearPlane = DefaultNear, float farPlane = DefaultFar)
    {
        Vector3 forward = Vector3.Normalize(target - position);
        Vector3 up0 = worldUp ?? Axes.Up;
        // Left-handed: right = up x forward, up = forward x right (plain cross products).
        Vector3 right = Vector3.Cross(up0, forward);
        if (right.LengthSquared() < 1e-10f) right = Vector3.Cross(Vector3.UnitZ, forward);
        right = Vector3.Normalize(right);
        Vector3 up = Vector3.Cross(forward, right);
        return new CameraView(position, right, up, forward, fieldOfViewY, nearPlane, farPlane);
    }

    /// <summary>World to OpenGL eye space: rows right, up and backward (see the type's remarks).</summary>
    public Matrix4x4 ViewMatrix()
    {
        Vector3 r = Right, u = Up, b = -Forward;
        return new Matrix4x4(
            r.X, r.Y, r.Z, -Vector3.Dot(r, Position),
            u.X, u.Y, u.Z, -Vector3.Dot(u, Position),
            b.X, b.Y, b.Z, -Vector3.Dot(b, Position),
            0, 0, 0, 1);
    }

    /// <summary>OpenGL perspective projection (clip depth -1..1) for a viewport of this aspect.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        float f = 1f / float.Tan(FieldOfViewY * float.Pi / 360f);
        float n = NearPlane, fa = FarPlane;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (fa + n) / (n - fa), 2 * fa * n / (n - fa),
            0, 0, -1, 0);
    }

    /// <summary>
    /// Where a world point lands in a viewport of the given size, in pixels from the top left, or
    /// null when it is behind the camera.
    /// </summary>
    public Vector2? WorldToScreen(Vector3 point, float width, float height)
    {
        Vector4 clip = Apply(ProjectionMatrix(width / height), Apply(ViewMatrix(), new Vector4(point, 1)));
        if (clip.W <= 1e-6f) return null;
        float x = clip.X / clip.W, y = clip.Y / clip.W;
        return new Vector2((x * 0.5f + 0.5f) * width, (0.5f - y * 0.5f) * height);
    }

    /// <summary>The world ray through a screen point (pixels from the top left).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screenPoint, float width, float height)
    {
        float tan = float.Tan(FieldOfViewY * float.Pi / 360f);
        float x = (screenPoint.X / width * 2f - 1f) * tan * (width / height);
        float y = (1f - screenPoint.Y / height * 2f) * tan;
        Vector3 direction = Vector3.Normalize(Forward + Right * x + Up * y);
        return (Position, direction);
    }

    /// <summary>A raylib-layout matrix (column vectors) times a column vector.</summary>
    public static Vector4 Apply(in Matrix4x4 m, Vector4 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z + m.M14 * v.W,
        m.M21 * v.X + m.M22 * v.Y + m.M23 * v.Z + m.M24 * v.W,
        m.M31 * v.X + m.M32 * v.Y + m.M33 * v.Z + m.M34 * v.W,
        m.M41 * v.X + m.M42 * v.Y + m.M43 * v.Z + m.M44 * v.W);

    /// <summary>
    /// A System.Numerics world matrix (row vectors: scale * rotation * translation) in raylib's
    /// layout, as DrawMesh wants it.
    /// </summary>
    public static Matrix4x4 ToRaylibLayout(in Matrix4x4 worldMatrix) => Matrix4x4.Transpose(worldMatrix);

    /// <summary>A world matrix in raylib's layout from position, rotation and scale.</summary>
    public static Matrix4x4 ModelMatrix(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.Transpose(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position));
}
