using System.Numerics;
using Drawbridge.Platform.Core;

namespace Drawbridge.Platform.Rendering;

/// <summary>
/// A view into the scene from its object's position, looking along the object's forward (+z) with the object's
/// up (+y) as up; the object's scale is ignored. Perspective (vertical field of view in degrees) or orthographic
/// (half the view's height in world units). The aspect ratio is the screen's.
/// </summary>
/// <remarks>
/// Screen points are in pixels from the LOWER-LEFT corner of the screen (x right, y up); viewport points run from
/// (0, 0) at the lower left to (1, 1) at the upper right. In both, z is the distance in world units in front of
/// the camera, measured along its forward (negative behind it).
///
/// Matrices follow System.Numerics: row vectors, p' = p × M, translation in M41..M43.
/// <see cref="ViewMatrix"/> takes world space to the camera's own left-handed space (+x right, +y up, +z forward,
/// the distance in front of the camera). <see cref="ProjectionMatrix"/> takes that space to clip space; after the
/// divide by w, x and y run from −1 (left, bottom) to 1 (right, top) across the view and z from −1 at the near
/// plane to 1 at the far plane (the OpenGL depth range); w is the distance in front of the camera (perspective)
/// or 1 (orthographic). A library that multiplies column vectors (M × p) uses the transposes; its clip space then
/// receives the same numbers. Front faces (see <see cref="Mesh"/>) appear clockwise on the screen.
/// </remarks>
public sealed class Camera : Component
{
    /// <summary>The tag that makes an enabled camera the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    private float fieldOfView = 60f;
    private float orthographicSize = 5f;
    private float nearClip = 0.3f;
    private float farClip = 1000f;

    /// <summary>Orthographic (true) or perspective (false, the default).</summary>
    public bool Orthographic { get; set; }

    /// <summary>Vertical field of view in degrees (perspective), 60 unless set; kept within 0.01 to 179.</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set { if (float.IsFinite(value)) fieldOfView = Math.Clamp(value, 0.01f, 179f); }
    }

    /// <summary>Half the height of the view in world units (orthographic), 5 unless set.</summary>
    public float OrthographicSize
    {
        get => orthographicSize;
        set { if (float.IsFinite(value) && value > 1e-6f) orthographicSize = value; }
    }

    /// <summary>Distance of the near plane, 0.3 unless set.</summary>
    public float NearClip
    {
        get => nearClip;
        set { if (float.IsFinite(value) && value > 1e-5f) nearClip = value; }
    }

    /// <summary>Distance of the far plane, 1000 unless set; always beyond the near plane.</summary>
    public float FarClip
    {
        get => float.Max(farClip, nearClip + 1e-3f);
        set { if (float.IsFinite(value) && value > 0f) farClip = value; }
    }

    /// <summary>The colour the host clears the screen to before drawing this camera's view.</summary>
    public Colour BackgroundColour { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>The layers this camera shows, one bit per layer (all unless set). The host skips renderers on other layers.</summary>
    public int VisibleLayers { get; set; } = -1;

    /// <summary>Whether this camera shows objects on <paramref name="layer"/>.</summary>
    public bool Shows(int layer) => (VisibleLayers & (1 << (layer & 31))) != 0;

    // ---- the screen ----

    /// <summary>Width of the view in pixels (the screen's).</summary>
    public int PixelWidth => Engine?.Rendering.ScreenWidth ?? RenderingSystem.DefaultScreenWidth;

    /// <summary>Height of the view in pixels (the screen's).</summary>
    public int PixelHeight => Engine?.Rendering.ScreenHeight ?? RenderingSystem.DefaultScreenHeight;

    /// <summary>Width over height of the view.</summary>
    public float Aspect => (float)PixelWidth / PixelHeight;

    public Vector3 Position => Transform.Position;
    public Quaternion Rotation => Transform.Rotation;
    public Vector3 Forward => Transform.Forward;
    public Vector3 Up => Transform.Up;
    public Vector3 Right => Transform.Right;

    // ---- matrices ----

    /// <summary>World to camera space (see the remarks on the class).</summary>
    public Matrix4x4 ViewMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation));

    /// <summary>Camera space to clip space (see the remarks on the class).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClip, f = FarClip, aspect = Aspect;
            if (Orthographic)
            {
                float s = orthographicSize;
                return new Matrix4x4(
                    1f / (s * aspect), 0, 0, 0,
                    0, 1f / s, 0, 0,
                    0, 0, 2f / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            float cot = 1f / TanHalfFov;
            return new Matrix4x4(
                cot / aspect, 0, 0, 0,
                0, cot, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2f * f * n / (f - n), 0);
        }
    }

    /// <summary><see cref="ViewMatrix"/> × <see cref="ProjectionMatrix"/>: world straight to clip space.</summary>
    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    private float TanHalfFov => float.Tan(fieldOfView * (float.Pi / 360f));

    // ---- conversions ----

    /// <summary>A world point in camera space: x right, y up, z the distance in front.</summary>
    public Vector3 WorldToCameraPoint(Vector3 world) => Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));

    /// <summary>
    /// Where a world point shows on the screen: pixels from the lower left, z = its distance in front of the camera.
    /// A point behind the camera (z &lt; 0) comes out mirrored through the centre, as the projection gives it.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    /// <summary>Where a world point shows across the view: (0, 0) lower left to (1, 1) upper right, z = its distance in front.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = WorldToCameraPoint(world);
        float halfHeight, halfWidth;
        if (Orthographic)
        {
            halfHeight = orthographicSize;
        }
        else
        {
            float depth = float.Abs(c.Z) < 1e-7f ? (c.Z < 0f ? -1e-7f : 1e-7f) : c.Z;
            halfHeight = depth * TanHalfFov;
        }
        halfWidth = halfHeight * Aspect;
        return new Vector3(0.5f + 0.5f * c.X / halfWidth, 0.5f + 0.5f * c.Y / halfHeight, c.Z);
    }

    /// <summary>The world point at a screen point (pixels from the lower left), <paramref name="screen"/>.Z units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z));

    /// <summary>The world point at a viewport point (0-1 from the lower left), <paramref name="viewport"/>.Z units in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float depth = viewport.Z;
        float halfHeight = Orthographic ? orthographicSize : depth * TanHalfFov;
        float halfWidth = halfHeight * Aspect;
        var local = new Vector3((viewport.X * 2f - 1f) * halfWidth, (viewport.Y * 2f - 1f) * halfHeight, depth);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z);
    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);

    /// <summary>
    /// The ray from the camera through a screen point (pixels from the lower left): it starts on the near plane and
    /// runs away from the camera (perspective: from the eye through the point; orthographic: along forward).
    /// </summary>
    public Ray ScreenPointToRay(Vector2 screen) => ViewportPointToRay(new Vector2(screen.X / PixelWidth, screen.Y / PixelHeight));

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var origin = ViewportToWorldPoint(new Vector3(viewport, NearClip));
        var direction = Orthographic ? Transform.Forward : ViewportToWorldPoint(new Vector3(viewport, 1f)) - Transform.Position;
        return new Ray(origin, direction);
    }

    // ---- life ----

    protected override void OnEnable() => Engine?.Rendering.Add(this);
    protected override void OnDisable() => Engine?.Rendering.Remove(this);
}
