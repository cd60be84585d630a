using System.Numerics;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Platform.Interface;

/// <summary>How a canvas sits on the screen.</summary>
public enum CanvasMode
{
    /// <summary>Drawn over everything; its world space is the screen: x, y in pixels from the lower-left, z = 0.</summary>
    ScreenOverlay,
    /// <summary>
    /// Placed on a plane facing the camera <see cref="Canvas.PlaneDistance"/> in front of it and filling the view, so
    /// its elements have world positions in the scene (things can fly to them). It looks the same as an overlay.
    /// </summary>
    CameraPlane,
}

/// <summary>How a canvas's units relate to pixels.</summary>
public enum CanvasScaling
{
    /// <summary>One canvas unit is <see cref="Canvas.ConstantScaleFactor"/> pixels.</summary>
    FixedPixels,
    /// <summary>The canvas is laid out for <see cref="Canvas.ReferenceResolution"/> and scaled to the screen (see <see cref="Canvas.MatchWidthOrHeight"/>).</summary>
    FollowScreen,
}

/// <summary>
/// The root of an interface: the elements below it (objects with a <see cref="RectTransform"/>) are drawn over the
/// screen, in hierarchy order (a parent before its children, siblings in order; later ones on top). Canvases are
/// drawn in <see cref="SortOrder"/> (higher on top), equal orders in the order they were enabled. A canvas below
/// another canvas is laid out and drawn as an ordinary element of the outer one.
/// </summary>
/// <remarks>
/// The canvas's rectangle is the whole screen in canvas units (the screen size divided by <see cref="ScaleFactor"/>),
/// with its pivot at the centre. Scaling with the screen size blends the width and height ratios geometrically:
/// scale = (W / refW)^(1 − m) × (H / refH)^m with m = <see cref="MatchWidthOrHeight"/>.
/// </remarks>
public sealed class Canvas : Component
{
    private Vector2 referenceResolution = new(1080f, 1920f);
    private float matchWidthOrHeight;
    private float constantScaleFactor = 1f;
    private float planeDistance = 10f;
    [NotCopied] private float scaleFactor = 1f;
    [NotCopied] private Matrix4x4 worldToScreen = Matrix4x4.Identity;
    [NotCopied] private bool screenIsWorld = true;
    [NotCopied] internal int enabledOrder;

    public CanvasMode Mode { get; set; } = CanvasMode.ScreenOverlay;

    /// <summary>The camera of a <see cref="CanvasMode.CameraPlane"/> canvas; the main camera when not set. Without any camera the canvas works as an overlay.</summary>
    public Camera? Camera { get; set; }

    /// <summary>Distance in front of the camera of a <see cref="CanvasMode.CameraPlane"/> canvas, 10 unless set.</summary>
    public float PlaneDistance
    {
        get => planeDistance;
        set { if (float.IsFinite(value) && value > 1e-4f) planeDistance = value; }
    }

    /// <summary>Higher orders draw on top and catch the pointer first.</summary>
    public int SortOrder { get; set; }

    public CanvasScaling Scaling { get; set; } = CanvasScaling.FollowScreen;

    /// <summary>The screen size the interface was laid out for, 1080 × 1920 unless set.</summary>
    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set { if (value.X > 0f && value.Y > 0f && float.IsFinite(value.X) && float.IsFinite(value.Y)) referenceResolution = value; }
    }

    /// <summary>0 follows the screen's width, 1 its height, values between blend them.</summary>
    public float MatchWidthOrHeight
    {
        get => matchWidthOrHeight;
        set { if (float.IsFinite(value)) matchWidthOrHeight = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Pixels per canvas unit with <see cref="CanvasScaling.FixedPixels"/>.</summary>
    public float ConstantScaleFactor
    {
        get => constantScaleFactor;
        set { if (float.IsFinite(value) && value > 1e-4f) constantScaleFactor = value; }
    }

    /// <summary>Sprite pixels per canvas unit are <see cref="Sprite.PixelsPerUnit"/> / this (100: one sprite pixel is one unit).</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>Screen pixels per canvas unit, as of the last layout (the end of the last frame, or the last read of the interface).</summary>
    public float ScaleFactor
    {
        get
        {
            if (owner is not null && !IsRootCanvas) return RectTransform.FindRootCanvas()?.ScaleFactor ?? scaleFactor;
            Place();
            return scaleFactor;
        }
    }

    /// <summary>The canvas's size in canvas units: the screen size over the scale factor.</summary>
    public Vector2 Size => RectTransform.Size;

    /// <summary>The canvas's own rectangle transform (added when missing).</summary>
    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent(new RectTransform());

    /// <summary>
    /// Takes world positions of this canvas's elements to screen pixels from the lower-left (x, y; z is the depth off
    /// the canvas plane). Identity for a screen overlay, whose world space is the screen.
    /// </summary>
    public Matrix4x4 WorldToScreenMatrix { get { Place(); return worldToScreen; } }

    /// <summary>True when the canvas's world space is the screen itself (an overlay).</summary>
    public bool ScreenIsWorld => screenIsWorld;

    /// <summary>The canvas is drawn by itself, not as part of an outer canvas.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    /// <summary>Works out the scale factor and places the canvas over the screen or in front of its camera.</summary>
    internal void Place()
    {
        if (owner is null || !IsRootCanvas) return;
        var rendering = Engine?.Rendering;
        float w = rendering?.ScreenWidth ?? RenderingSystem.DefaultScreenWidth;
        float h = rendering?.ScreenHeight ?? RenderingSystem.DefaultScreenHeight;
        float factor = Scaling == CanvasScaling.FixedPixels
            ? constantScaleFactor
            : float.Exp(float.Lerp(float.Log(w / referenceResolution.X), float.Log(h / referenceResolution.Y), matchWidthOrHeight));
        if (!float.IsFinite(factor) || factor < 1e-4f) factor = 1f;
        scaleFactor = factor;

        var rt = RectTransform;
        rt.DriveAsCanvas(new Vector2(w / factor, h / factor));

        var camera = Mode == CanvasMode.CameraPlane ? Camera ?? rendering?.MainCamera : null;
        if (camera is null)
        {
            SetWorldPlacement(new Vector3(w * 0.5f, h * 0.5f, 0f), Quaternion.Identity, factor);
            screenIsWorld = true;
            worldToScreen = Matrix4x4.Identity;
            return;
        }

        float d = planeDistance;
        float worldPerPixel = camera.Orthographic
            ? 2f * camera.OrthographicSize / h
            : 2f * d * float.Tan(camera.FieldOfView * (float.Pi / 360f)) / h;
        var camTransform = camera.Transform;
        SetWorldPlacement(camTransform.Position + camTransform.Forward * d, camTransform.Rotation, factor * worldPerPixel);
        screenIsWorld = false;
        // World → canvas units (the inverse of the canvas's placement) → pixels from the centre → pixels from the lower-left.
        var toCanvas = Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;
        worldToScreen = toCanvas * Matrix4x4.CreateScale(factor) * Matrix4x4.CreateTranslation(w * 0.5f, h * 0.5f, 0f);
    }

    private void SetWorldPlacement(Vector3 position, Quaternion rotation, float worldScale)
    {
        var t = Transform;
        // Written only when they really change, so that the elements' cached world matrices survive.
        if (Vector3.DistanceSquared(t.Position, position) > 1e-10f) t.Position = position;
        if (float.Abs(Quaternion.Dot(t.Rotation, rotation)) < 1f - 1e-7f) t.Rotation = rotation;
        var parentScale = t.Parent?.LossyScale ?? Vector3.One;
        var local = new Vector3(Divide(worldScale, parentScale.X), Divide(worldScale, parentScale.Y), Divide(worldScale, parentScale.Z));
        if (Vector3.DistanceSquared(t.LocalScale, local) > 1e-14f * float.Max(1f, local.LengthSquared())) t.LocalScale = local;
    }

    private static float Divide(float a, float b) => float.Abs(b) < 1e-12f ? a : a / b;

    protected override void OnEnable()
    {
        if (Engine is { } engine) engine.Interface.Add(this);
    }

    protected override void OnDisable() => Engine?.Interface.Remove(this);
}
