using System.Numerics;
using System.Text;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Physics;
using Drawbridge.Platform.Rendering;

namespace Orvane.Utility;

/// <summary>
/// The toolkit's general helpers: single-component changers and transform setters, vector, angle and colour
/// functions, rectangles, names and hierarchies, geometry, a launch-speed formula and an allocation-free integer
/// formatter. None of them checks its arguments beyond what each says; divisions by zero give what floating point
/// gives.
/// </summary>
public static partial class SceneUtilities
{
    private const float Deg2Rad = 0.017453292f;
    private const float Rad2Deg = 57.29578f;
    private const string CloneMark = "(Clone)";

    private static readonly string digits = "0123456789";

    // ---- component changers: a copy with the given components replaced ----

    public static Vector2 Change2(this Vector2 vector, float? x = null, float? y = null) =>
        new(x ?? vector.X, y ?? vector.Y);

    public static Vector3 Change3(this Vector3 vector, float? x = null, float? y = null, float? z = null) =>
        new(x ?? vector.X, y ?? vector.Y, z ?? vector.Z);

    public static Vector4 Change4(this Vector4 vector, float? x = null, float? y = null, float? z = null, float? w = null) =>
        new(x ?? vector.X, y ?? vector.Y, z ?? vector.Z, w ?? vector.W);

    public static Colour Change(this Colour color, float? r = null, float? g = null, float? b = null, float? a = null) =>
        new(r ?? color.R, g ?? color.G, b ?? color.B, a ?? color.A);

    public static Colour ChangeAlpha(this Colour color, float a) => color with { A = a };

    // ---- transform setters: change some components of one property; return the transform for chaining ----

    public static Transform SetPosition(this Transform transform, float? x = null, float? y = null, float? z = null)
    {
        transform.Position = transform.Position.Change3(x, y, z);
        return transform;
    }

    public static Transform SetLocalPosition(this Transform transform, float? x = null, float? y = null, float? z = null)
    {
        transform.LocalPosition = transform.LocalPosition.Change3(x, y, z);
        return transform;
    }

    public static Transform SetLocalScale(this Transform transform, float? x = null, float? y = null, float? z = null)
    {
        transform.LocalScale = transform.LocalScale.Change3(x, y, z);
        return transform;
    }

    public static Transform SetEulerAngles(this Transform transform, float? x = null, float? y = null, float? z = null)
    {
        transform.EulerAnglesWorld = transform.EulerAnglesWorld.Change3(x, y, z);
        return transform;
    }

    public static Transform SetLocalEulerAngles(this Transform transform, float? x = null, float? y = null, float? z = null)
    {
        transform.LocalEulerAngles = transform.LocalEulerAngles.Change3(x, y, z);
        return transform;
    }

    /// <summary>Sets the world scale: the local scale becomes the wanted world scale divided by what the parents give.</summary>
    public static Transform SetLossyScale(this Transform transform, float? x = null, float? y = null, float? z = null)
    {
        var wanted = transform.LossyScale.Change3(x, y, z);
        transform.LocalScale = Vector3.One;
        var parents = transform.LossyScale;
        transform.LocalScale = new Vector3(wanted.X / parents.X, wanted.Y / parents.Y, wanted.Z / parents.Z);
        return transform;
    }

    /// <summary>World position, then world rotation, of <paramref name="source"/>; scale stays.</summary>
    public static void CopyPositionAndRotatationFrom(this Transform transform, Transform source)
    {
        transform.Position = source.Position;
        transform.Rotation = source.Rotation;
    }

    /// <summary>Position, then rotation, relative to the parent, of <paramref name="source"/>; scale stays.</summary>
    public static void CopyLocalPositionAndRotatationFrom(this Transform transform, Transform source)
    {
        transform.LocalPosition = source.LocalPosition;
        transform.LocalRotation = source.LocalRotation;
    }

    // ---- vectors and angles ----

    /// <summary>Counter-clockwise rotation.</summary>
    public static Vector2 RotateRad(this Vector2 v, float angleRad)
    {
        float c = float.Cos(angleRad), s = float.Sin(angleRad);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    public static Vector2 RotateDeg(this Vector2 v, float angleDeg) => v.RotateRad(angleDeg * Deg2Rad);

    public static Vector2 CreateVector2AngleRad(float angleRad) => new(float.Cos(angleRad), float.Sin(angleRad));

    public static Vector2 CreateVector2AngleDeg(float angleDeg) => CreateVector2AngleRad(angleDeg * Deg2Rad);

    /// <summary>atan2(y, x); z is ignored.</summary>
    public static float GetAngleRad(this Vector3 vector) => float.Atan2(vector.Y, vector.X);

    public static float GetAngleDeg(this Vector3 vector) => vector.GetAngleRad() * Rad2Deg;

    /// <summary>True when the squared distance (not the distance) is below <paramref name="tolerancy"/>.</summary>
    public static bool V3Equal(Vector3 a, Vector3 b, float tolerancy = 0.00001f) => Vector3.DistanceSquared(a, b) < tolerancy;

    public static Vector2 XZ(this Vector3 vector) => new(vector.X, vector.Z);

    /// <summary>Limits the rotation about each axis to ± that axis's bound, in degrees.</summary>
    public static Quaternion ClampRotation(Quaternion q, Vector3 bounds)
    {
        float x = ClampAxis(q.X / q.W, bounds.X);
        float y = ClampAxis(q.Y / q.W, bounds.Y);
        float z = ClampAxis(q.Z / q.W, bounds.Z);
        float length = float.Sqrt(x * x + y * y + z * z + 1f);
        return new Quaternion(x / length, y / length, z / length, 1f / length);

        static float ClampAxis(float component, float bound)
        {
            float angle = 114.59156f * float.Atan(component);
            if (angle < -bound) angle = -bound;
            else if (angle > bound) angle = bound;
            return float.Tan(angle * 0.008726646f);
        }
    }

    /// <summary>Maps <paramref name="value"/> from [from1, to1] onto [from2, to2], without clamping.</summary>
    public static float Remap(this float value, float from1, float to1, float from2, float to2) =>
        (value - from1) / (to1 - from1) * (to2 - from2) + from2;

    public static bool RoughlyEqual(float a, float b, float threshold = 0.001f) => float.Abs(a - b) < threshold;

    // ---- rectangles (a distance grows the rectangle on every side, except in Contains) ----

    public static Vector2 Clamp2(this Rect rect, Vector2 position, float extendDistance = 0f) => new(
        Math.Clamp(position.X, rect.XMin - extendDistance, rect.XMax + extendDistance),
        Math.Clamp(position.Y, rect.YMin - extendDistance, rect.YMax + extendDistance));

    public static Vector3 Clamp3(this Rect rect, Vector3 position, float extendDistance = 0f)
    {
        var xy = rect.Clamp2(new Vector2(position.X, position.Y), extendDistance);
        return new Vector3(xy.X, xy.Y, position.Z);
    }

    public static Rect Extend(this Rect rect, float extendDistance) =>
        new(rect.X - extendDistance, rect.Y - extendDistance, rect.Width + 2f * extendDistance, rect.Height + 2f * extendDistance);

    /// <summary>Strictly inside the rectangle shrunk by <paramref name="extendDistance"/> on every side.</summary>
    public static bool Contains(this Rect rect, Vector2 position, float extendDistance) =>
        position.X > rect.XMin + extendDistance && position.Y > rect.YMin + extendDistance
        && position.X < rect.XMax - extendDistance && position.Y < rect.YMax - extendDistance;

    /// <summary>Lower left, lower right, upper right, upper left.</summary>
    public static Vector2[] GetCornerPoints(this Rect rect) =>
        [new(rect.XMin, rect.YMin), new(rect.XMax, rect.YMin), new(rect.XMax, rect.YMax), new(rect.XMin, rect.YMax)];

    public static bool HasElements<T>(T[]? array) => array is { Length: > 0 };

    // ---- hierarchy and names ----

    /// <summary>Destroys every direct child's object, first to last, at the end of the frame.</summary>
    public static Transform DestroyAllChildren(this Transform transform)
    {
        var scene = transform.SceneObject.Scene;
        for (int i = 0; i < transform.ChildCount; i++) scene?.Destroy(transform.GetChild(i).SceneObject);
        return transform;
    }

    public static Transform DisableAllChildren(this Transform transform)
    {
        for (int i = 0; i < transform.ChildCount; i++) transform.GetChild(i).SceneObject.SetActive(false);
        return transform;
    }

    /// <summary>The nearest ancestor (not the object itself) whose tag is exactly <paramref name="tag"/>.</summary>
    public static SceneObject? FindParentWithTag(SceneObject childObject, string tag)
    {
        for (var t = childObject.Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.Tag == tag) return t.SceneObject;
        return null;
    }

    /// <summary>Every descendant tagged <paramref name="tag"/>, depth first, each before its own descendants.</summary>
    public static List<SceneObject> FindObjectsWithTag(Transform parent, string tag)
    {
        var found = new List<SceneObject>();
        Collect(parent, tag, found);
        return found;

        static void Collect(Transform parent, string tag, List<SceneObject> found)
        {
            for (int i = 0; i < parent.ChildCount; i++)
            {
                var child = parent.GetChild(i);
                if (child.SceneObject.Tag == tag) found.Add(child.SceneObject);
                if (child.ChildCount > 0) Collect(child, tag, found);
            }
        }
    }

    /// <summary>Scales about a pivot in the space of the local position; only the x scales set the ratio.</summary>
    public static void ScaleAround(Transform target, Vector3 pivot, Vector3 newScale)
    {
        var a = target.LocalPosition;
        float ratio = newScale.X / target.LocalScale.X;
        target.LocalScale = newScale;
        target.LocalPosition = pivot + (a - pivot) * ratio;
    }

    /// <summary>Sets the layer of the object and its descendants that are active in the hierarchy.</summary>
    public static void AssignLayerToHierarchy(SceneObject gameObject, int layer)
    {
        if (!gameObject.ActiveInHierarchy) return;
        gameObject.Layer = layer;
        var t = gameObject.Transform;
        for (int i = 0; i < t.ChildCount; i++) AssignLayerToHierarchy(t.GetChild(i).SceneObject, layer);
    }

    /// <summary>The name cut before its first "(Clone)" (exact match); the whole name when it holds none.</summary>
    public static string GetNameWithoutClone(this SceneObject gameObject)
    {
        int at = gameObject.Name.IndexOf(CloneMark, StringComparison.Ordinal);
        return at < 0 ? gameObject.Name : gameObject.Name[..at];
    }

    public static void StripCloneFromName(this SceneObject gameObject) => gameObject.Name = gameObject.GetNameWithoutClone();

    /// <summary>For each component, the first <typeparamref name="T"/> on its object; objects without one are skipped.</summary>
    public static List<T> GetItemsAsT<T>(Component[] objects) where T : class
    {
        var items = new List<T>(objects.Length);
        foreach (var c in objects)
            if (c.SceneObject.GetComponent<T>() is { } item) items.Add(item);
        return items;
    }

    // ---- geometry ----

    /// <summary>The smallest box holding the world bounds of every collider; needs at least one.</summary>
    public static AxisAlignedBox CombineColliderBounds(Collider[] colliders)
    {
        var bounds = colliders[0].Bounds;
        for (int i = 1; i < colliders.Length; i++) bounds = bounds.Encapsulate(colliders[i].Bounds);
        return bounds;
    }

    /// <summary>
    /// The two sphere centres and the radius of <paramref name="characterController"/>'s upright capsule placed at
    /// <paramref name="origin"/>, scaled by its world scale (the centre is scaled, not rotated).
    /// </summary>
    public static void GetCapsuleCastData(CapsuleCollider characterController, Vector3 origin, out Vector3 point1, out Vector3 point2, out float radius)
    {
        var scale = characterController.Transform.LossyScale;
        radius = characterController.Radius * scale.X;
        float h = characterController.Height * scale.Y - 2f * radius;
        var centre = origin + characterController.Center * scale;
        point1 = centre - Vector3.UnitY * (h / 2f);
        point2 = point1 + Vector3.UnitY * h;
    }

    /// <summary>
    /// The speed at which a projectile launched <paramref name="angle"/> radians above the horizontal lands
    /// <paramref name="distance"/> away, from <paramref name="yOffset"/> above the landing point, under a positive
    /// <paramref name="gravity"/>.
    /// </summary>
    public static float CalculateLaunchSpeed(float distance, float yOffset, float gravity, float angle)
    {
        float s = float.Sin(angle), k = float.Cos(angle);
        return float.Sqrt(gravity) * distance * float.Sqrt(1f / k) / float.Sqrt(2f * distance * s + 2f * yOffset * k);
    }

    /// <summary>The width and height of the view at <paramref name="distance"/>; an aspect ratio of 0 takes the camera's.</summary>
    public static Vector2 CalculateViewportWorldSizeAtDistance(Camera camera, float distance, float aspectRatio = 0f)
    {
        float h = 2f * distance * float.Tan(camera.FieldOfView * 0.5f * Deg2Rad);
        float aspect = aspectRatio == 0f ? camera.Aspect : aspectRatio;
        return new Vector2(aspect * h, h);
    }

    /// <summary>
    /// <paramref name="position"/> seen through <paramref name="camera"/>, as a local point of <paramref name="canvasRect"/>;
    /// (0, 0) when the screen point cannot be brought onto the canvas plane. The canvas knows whether it is drawn over
    /// the screen (no camera) or through its own camera.
    /// </summary>
    public static Vector2 WorldToCanvasPosition(Canvas canvas, RectTransform canvasRect, Camera camera, Vector3 position)
    {
        _ = canvas;
        var screen = camera.WorldToScreenPoint(position);
        return canvasRect.TryScreenPointToLocalPoint(new Vector2(screen.X, screen.Y), out var local) ? local : Vector2.Zero;
    }

    // ---- text ----

    /// <summary>Appends the decimal form of <paramref name="i"/> one character at a time, making no text.</summary>
    public static StringBuilder AppendNonAlloc(this StringBuilder s, int i)
    {
        if (i == 0) return s.Append('0');
        if (i < 0) s.Append('-');
        AppendDigits(s, i < 0 ? (uint)-(long)i : (uint)i);
        return s;

        static void AppendDigits(StringBuilder s, uint magnitude)
        {
            if (magnitude / 10 > 0) AppendDigits(s, magnitude / 10);
            s.Append(digits[(int)(magnitude % 10)]);
        }
    }
}
