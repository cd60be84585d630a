using System.Numerics;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Platform.Interface;

/// <summary>
/// The rectangle of an interface element inside its parent's rectangle: two anchors (0-1 fractions of the
/// parent's rectangle from its lower-left), a pivot (0-1 of its own rectangle), an anchored position (the pivot's
/// offset from the anchor point) and a size delta (its size minus the anchors' span). With both anchors at one
/// point, the size delta is the size; with anchors apart, the element stretches with its parent.
/// </summary>
/// <remarks>
/// The element's transform carries the result: its local x and y are kept at the anchor point plus the anchored
/// position (its z is left alone), so world matrices, parenting, rotation and scale work as for any object, and
/// writing the transform's local position directly moves the anchored position with it. The rectangle
/// is cached and worked out again only when this element's values, its parent or its parent's rectangle change;
/// children follow when they are next read or at the end of the frame. Units are canvas units (on a screen
/// overlay canvas, one unit is one pixel times the canvas's scale factor).
/// </remarks>
public sealed class RectTransform : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100f, 100f);

    // The local position last written; a different one means someone moved the transform directly.
    private Vector3 appliedLocal;
    private bool applied;

    [NotCopied] private Transform? seenParentTransform;
    [NotCopied] private RectTransform? seenParent;
    [NotCopied] private int seenParentVersion = -1;
    [NotCopied] private bool dirty = true;
    [NotCopied] private Vector2 size;
    [NotCopied] private Vector2 sizedPivot = new(float.NaN, float.NaN);
    [NotCopied] internal int rectVersion;
    [NotCopied] internal bool drivenByCanvas;
    [NotCopied] internal Vector2 drivenSize;

    // Parts of the element on the same object, registered while they are enabled.
    [NotCopied] internal InterfaceGraphic? graphic;
    [NotCopied] internal CanvasGroup? group;
    [NotCopied] internal RowLayout? layout;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => Change(ref anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => Change(ref anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => pivot;
        set => Change(ref pivot, value);
    }

    /// <summary>The pivot's offset from the anchor point, in canvas units.</summary>
    public Vector2 AnchoredPosition
    {
        get { Validate(); return anchoredPosition; }
        set => Change(ref anchoredPosition, value);
    }

    /// <summary>The size minus the anchors' span of the parent (the size itself when both anchors coincide).</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => Change(ref sizeDelta, value);
    }

    /// <summary>The element's size in canvas units.</summary>
    public Vector2 Size { get { Validate(); return size; } }

    /// <summary>The rectangle in the element's own space: the pivot is at (0, 0).</summary>
    public Rect Rect
    {
        get
        {
            Validate();
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Sets both anchors at once.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        Validate();
        if (min == anchorMin && max == anchorMax) return;
        anchorMin = min;
        anchorMax = max;
        dirty = true;
        Validate();
    }

    /// <summary>Stretches the element over its whole parent (anchors 0 and 1, no size delta, no offset).</summary>
    public void Stretch()
    {
        SetAnchors(Vector2.Zero, Vector2.One);
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Sets the size, keeping the anchors: the size delta becomes the size minus the anchors' span.</summary>
    public void SetSize(Vector2 newSize)
    {
        Validate();
        var span = ParentSize() * (anchorMax - anchorMin);
        SizeDelta = newSize - span;
    }

    // ---- corners ----

    /// <summary>
    /// World positions of the four corners: lower-left, upper-left, upper-right, lower-right (on a screen overlay canvas,
    /// screen pixels from the lower-left). The element's transform holds its world placement from the end of the
    /// frame in which it was laid out.
    /// </summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Room for four corners is needed.", nameof(corners));
        FindRootCanvas()?.Place();
        var r = Rect;
        var m = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0f), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0f), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0f), m);
    }

    /// <summary>
    /// Screen positions (pixels from the lower-left) of the four corners: lower-left, upper-left, upper-right,
    /// lower-right. An element outside any canvas gives its world x and y.
    /// </summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Room for four corners is needed.", nameof(corners));
        var canvas = FindRootCanvas();
        canvas?.Place();
        var quad = ComputeScreenQuad(canvas);
        corners[0] = quad.BottomLeft;
        corners[1] = quad.TopLeft;
        corners[2] = quad.TopRight;
        corners[3] = quad.BottomRight;
    }

    /// <summary>The smallest screen rectangle (pixels from the lower-left) that holds the element.</summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetScreenCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>
    /// The point of the element's own plane under a screen point (pixels from the lower-left), in its own space
    /// (the pivot at 0, 0). False when the element is not on a canvas.
    /// </summary>
    public bool TryScreenPointToLocalPoint(Vector2 screen, out Vector2 local)
    {
        local = default;
        var canvas = FindRootCanvas();
        if (canvas is null) return false;
        canvas.Place();
        if (!Matrix4x4.Invert(canvas.WorldToScreenMatrix, out var screenToWorld)) return false;
        var world = Vector3.Transform(new Vector3(screen, 0f), screenToWorld);
        var p = Vector3.Transform(world, Transform.WorldToLocalMatrix);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>Whether a screen point (pixels from the lower-left) falls inside the element's rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        var canvas = FindRootCanvas();
        canvas?.Place();
        return ComputeScreenQuad(canvas).Contains(screen);
    }

    /// <summary>The canvas this element is drawn on (the outermost one above it, or on its own object), or null.</summary>
    public Canvas? FindRootCanvas()
    {
        Canvas? found = null;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c is not null) found = c;
        }
        return found;
    }

    // ---- layout ----

    /// <summary>Brings the rectangle and the transform's local position up to date with the element's values and its parent.</summary>
    public void Validate() => Validate(parentsValid: false);

    /// <summary>The same; a walk from the canvas down, which has just validated the parents, skips them.</summary>
    internal void Validate(bool parentsValid)
    {
        if (owner is null) return;
        var t = owner.Transform;
        var parentTransform = t.Parent;
        RectTransform? parent;
        if (parentTransform == seenParentTransform && seenParent is { destroyed: false }) parent = seenParent;
        else parent = parentTransform?.SceneObject.GetComponent<RectTransform>();
        if (!parentsValid) parent?.Validate(parentsValid: false);

        int parentVersion = parent?.rectVersion ?? 0;
        var local = t.LocalPosition;
        bool moved = applied && (local.X != appliedLocal.X || local.Y != appliedLocal.Y);
        bool parentChanged = parentTransform != seenParentTransform || parent != seenParent || parentVersion != seenParentVersion;
        if (!dirty && applied && !moved && !parentChanged) return;

        seenParentTransform = parentTransform;
        seenParent = parent;
        seenParentVersion = parentVersion;
        dirty = false;

        Vector2 newSize;
        if (drivenByCanvas)
        {
            newSize = drivenSize;
            appliedLocal = local;
            applied = true;
        }
        else
        {
            Vector2 parentMin = Vector2.Zero, parentSize = Vector2.Zero;
            if (parent is not null)
            {
                parentSize = parent.size;
                parentMin = -parent.pivot * parentSize;
            }
            var anchorPoint = parentMin + parentSize * (anchorMin + (anchorMax - anchorMin) * pivot);
            if (!applied || moved) anchoredPosition = new Vector2(local.X, local.Y) - anchorPoint; // take the transform's word for it
            newSize = parentSize * (anchorMax - anchorMin) + sizeDelta;
            var wanted = new Vector3(anchorPoint + anchoredPosition, local.Z);
            if (wanted != local) t.LocalPosition = wanted;
            appliedLocal = t.LocalPosition;
            applied = true;
        }

        if (newSize != size || pivot != sizedPivot)
        {
            size = newSize;
            sizedPivot = pivot;
            rectVersion++;
        }
    }

    internal void DriveAsCanvas(Vector2 canvasSize)
    {
        drivenByCanvas = true;
        if (pivot != new Vector2(0.5f, 0.5f)) { pivot = new Vector2(0.5f, 0.5f); dirty = true; }
        if (drivenSize != canvasSize) { drivenSize = canvasSize; dirty = true; }
        Validate(parentsValid: true);
    }

    internal ScreenQuad ComputeScreenQuad(Canvas? canvas)
    {
        Validate();
        return ComputeScreenQuadValidated(canvas);
    }

    /// <summary>The screen quad from the cached rectangle (the caller has validated it).</summary>
    internal ScreenQuad ComputeScreenQuadValidated(Canvas? canvas)
    {
        var r = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        var m = owner!.Transform.LocalToWorldMatrix;
        if (canvas is not null && !canvas.ScreenIsWorld) m *= canvas.WorldToScreenMatrix;
        return new ScreenQuad(
            Flat(Vector3.Transform(new Vector3(r.XMin, r.YMin, 0f), m)),
            Flat(Vector3.Transform(new Vector3(r.XMin, r.YMax, 0f), m)),
            Flat(Vector3.Transform(new Vector3(r.XMax, r.YMax, 0f), m)),
            Flat(Vector3.Transform(new Vector3(r.XMax, r.YMin, 0f), m)));
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private Vector2 ParentSize()
    {
        var parent = Transform.Parent?.SceneObject.GetComponent<RectTransform>();
        if (parent is null) return Vector2.Zero;
        parent.Validate();
        return parent.size;
    }

    private void Change(ref Vector2 field, Vector2 value)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) return;
        Validate();
        if (field == value) return;
        field = value;
        dirty = true;
        Validate();
    }
}

/// <summary>Four screen corners (pixels from the lower-left) of an element, as drawn.</summary>
public readonly record struct ScreenQuad(Vector2 BottomLeft, Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight)
{
    /// <summary>The point at fractions (<paramref name="s"/> across, <paramref name="t"/> up) of the element's rectangle.</summary>
    public Vector2 PointAt(float s, float t) => BottomLeft + (BottomRight - BottomLeft) * s + (TopLeft - BottomLeft) * t;

    public float Width => Vector2.Distance(BottomLeft, BottomRight);
    public float Height => Vector2.Distance(BottomLeft, TopLeft);

    /// <summary>Whether the point is inside or on the edge of the quad (any winding; a quad without area holds nothing).</summary>
    public bool Contains(Vector2 p)
    {
        float a = Cross(TopLeft - BottomLeft, p - BottomLeft);
        float b = Cross(TopRight - TopLeft, p - TopLeft);
        float c = Cross(BottomRight - TopRight, p - TopRight);
        float d = Cross(BottomLeft - BottomRight, p - BottomRight);
        float area = Cross(TopLeft - BottomLeft, BottomRight - BottomLeft);
        if (float.Abs(area) < 1e-9f) return false;
        return (a >= 0 && b >= 0 && c >= 0 && d >= 0) || (a <= 0 && b <= 0 && c <= 0 && d <= 0);
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
}
