using System.Numerics;
using Drawbridge.Framework;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Particles;
using Drawbridge.Platform.Physics;
using Drawbridge.Platform.Rendering;
using Drawbridge.Platform.Services;
using Drawbridge.Platform.Tweening;

namespace Orvane.Behaviours;

/// <summary>Destroys <see cref="target"/> (its own object when empty) at the end of the frame, or after a delay.</summary>
public sealed class DestroyHelper : Component
{
    public SceneObject? target;

    public void Destroy() => Running.Scene.Destroy(target ??= SceneObject);

    public void DestroyDelayed(float delay) => Running.Scene.Destroy(target ??= SceneObject, delay);
}

/// <summary>Destroys its own object when created, unless the game is a development build.</summary>
public sealed class DestroyOnReleaseBuild : Component
{
    protected override void OnCreate()
    {
        if (!Running.Application.IsDevelopmentBuild) Running.Scene.Destroy(SceneObject);
    }
}

/// <summary>Adds an object to, or removes it from, a shared list, when one is set.</summary>
public sealed class GameObjectValueListAdapter : Component
{
    public SharedList<SceneObject>? gameObjectList;

    public void Add(SceneObject value) => gameObjectList?.Add(value);

    public void Remove(SceneObject value) => gameObjectList?.Remove(value);
}

/// <summary>Each time it is enabled, writes its own object into <see cref="gameObjectVariable"/>.</summary>
public sealed class GameObjectVariableSetter : Component
{
    public SharedVariable<SceneObject?> gameObjectVariable = null!;

    protected override void OnEnable() => gameObjectVariable.Value = SceneObject;
}

/// <summary>
/// Switches the collector to manual mode when created, then runs one short collection step every
/// <see cref="collectInterval"/> seconds of game time (every frame for an interval of 0 or less). What the platform's
/// collector can and cannot promise in manual mode is said on <see cref="GarbageCollection"/>.
/// </summary>
public sealed class GCManualControl : Component
{
    public int collectInterval;
    [NotCopied] private double nextStep;

    protected override void OnCreate()
    {
        Running.GarbageCollection.Mode = GarbageCollectionMode.Manual;
        nextStep = Running.Time.Time + collectInterval;
    }

    protected override void OnFrame()
    {
        var engine = Running;
        if (engine.Time.Time < nextStep) return;
        nextStep = engine.Time.Time + collectInterval;
        engine.GarbageCollection.CollectIncremental(0);
    }
}

/// <summary>Fills an interface image to a value divided by <see cref="scaleFactor"/>, at once or over <see cref="fillDuration"/>.</summary>
public sealed class ImageFillSetter : Component
{
    public Image? image;
    public float scaleFactor = 1f;
    public float fillDuration = 0.25f;

    protected override void OnCreate() => image ??= GetComponent<Image>();

    /// <summary>Stops the image's running tweens where they are and tweens the fill from there.</summary>
    public void SetFill(float fillAmount)
    {
        image!.StopTweens();
        image!.FillTo(fillAmount / scaleFactor, fillDuration);
    }

    /// <summary>Sets the fill at once; a running tween goes on from the new value.</summary>
    public void SetFillNoTween(float fillAmount) => image!.FillAmount = fillAmount / scaleFactor;
}

/// <summary>Plays its particle system (the one on its object when empty) unless it is already playing.</summary>
public sealed class ParticleSystemHelper : Component
{
    public ParticleSystem? particleSystemTarget;

    protected override void OnCreate() => particleSystemTarget ??= GetComponent<ParticleSystem>();

    public void PlayIfNotPlaying()
    {
        if (particleSystemTarget is { IsPlaying: false }) particleSystemTarget.Play();
    }
}

/// <summary>Plays, stops or clears a particle system (the one on its object when empty).</summary>
public sealed class ParticlesController : Component
{
    public ParticleSystem? particle;

    protected override void OnBeforeFirstFrame() => particle ??= GetComponent<ParticleSystem>();

    public void Play() => particle!.Play();
    public void Stop() => particle!.Stop();
    public void Clear() => particle!.Clear();
}

/// <summary>Pauses the game by its time scale: 0 when paused, else 1.</summary>
public sealed class PauseBehaviour : Component
{
    public void SetPauseState(bool isPaused) => Running.Time.TimeScale = isPaused ? 0f : 1f;
}

/// <summary>
/// Shows or hides a group of interface objects. Listed objects are activated or deactivated with their whole subtree;
/// its own object, when listed, only turns transparent (its image and first text label) so that it stays clickable.
/// </summary>
public sealed class ToggleHideUI : Component
{
    public SceneObject[] images = [];
    public bool state = true;

    public void Toggle()
    {
        state = !state;
        Apply();
    }

    public void SetState(bool value)
    {
        state = value;
        Apply();
    }

    private void Apply()
    {
        foreach (var obj in images)
        {
            if (obj == SceneObject)
            {
                obj.GetComponent<Image>()!.Colour = state ? Colour.White : Colour.Clear;
                obj.GetComponentInChildren<TextLabel>(includeInactive: true)!.Colour = state ? Colour.Black : Colour.Clear;
            }
            else
            {
                SetActiveDeep(obj, state);
            }
        }
    }

    private static void SetActiveDeep(SceneObject obj, bool active)
    {
        obj.SetActive(active);
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) SetActiveDeep(t.GetChild(i).SceneObject, active);
    }
}

/// <summary>
/// Late in every frame, pins its interface element (anchored at its canvas's centre) over <see cref="target"/>'s world
/// position plus <see cref="worldOffset"/>, moved by <see cref="screenOffset"/> in canvas units.
/// </summary>
public sealed class UIScreenFromWorldTarget : Component
{
    public Transform? target;
    public Vector3 worldOffset;
    public Vector3 screenOffset;
    [NotCopied] public Camera? cam;
    [NotCopied] public RectTransform? rect;
    [NotCopied] public Canvas? canvas;
    public Image? img;

    protected override void OnBeforeFirstFrame()
    {
        cam = Running.Rendering.MainCamera;
        rect = GetComponent<RectTransform>();
        canvas = GetComponentInParent<Canvas>();
    }

    public void SetTargetGameObject(SceneObject targetObject) => target = targetObject.Transform;

    public void SetTargetTransform(Transform targetTransform) => target = targetTransform;

    protected override void OnLateFrame()
    {
        if (!target.Exists() || canvas is null || rect is null || cam is null) return;
        var p = cam.WorldToScreenPoint(target!.Position + worldOffset);
        float scale = canvas.ScaleFactor;
        rect.AnchoredPosition = new Vector2(
            (p.X - cam.PixelWidth * 0.5f) / scale + screenOffset.X,
            (p.Y - cam.PixelHeight * 0.5f) / scale + screenOffset.Y);
    }
}

/// <summary>
/// Before its first frame, gives each interface graphic on it and its descendants (or those listed) a copy of its
/// material whose depth comparison is <see cref="desiredUIComparison"/> (always pass by default), so that world-space
/// interface draws over the scene. Graphics sharing a material share one copy; the shared material is never changed.
/// Text labels are left as they are.
/// </summary>
public sealed class WorldSpaceOverlayUI : Component
{
    public const string shaderTestMode = InterfaceGraphic.DepthCompareProperty;

    /// <summary>0 disabled, 1 never, 2 less, 3 equal, 4 less or equal, 5 greater, 6 not equal, 7 greater or equal, 8 always.</summary>
    public int desiredUIComparison = 8;
    public InterfaceGraphic[] uiElementsToApplyTo = [];
    [NotCopied] public Dictionary<Material, Material> materialMappings = new(ReferenceEqualityComparer.Instance);

    protected override void OnBeforeFirstFrame()
    {
        if (uiElementsToApplyTo.Length == 0)
            uiElementsToApplyTo = SceneObject.GetComponentsInChildren<InterfaceGraphic>(includeInactive: true).ToArray();
        foreach (var graphic in uiElementsToApplyTo)
        {
            if (graphic.GetComponent<TextLabel>() is not null) continue;
            var material = graphic.MaterialForDrawing;
            if (material is null)
            {
                Running.Log.Error($"WorldSpaceOverlayUI: skipping target without material {graphic.SceneObject.Name}.{graphic.GetType().Name}");
                continue;
            }
            if (!materialMappings.TryGetValue(material, out var copy))
            {
                copy = new Material(material);
                materialMappings.Add(material, copy);
            }
            copy.DeclareInt(shaderTestMode, desiredUIComparison);
            graphic.Material = copy;
        }
    }
}

/// <summary>Forwards its object's collision contacts to callbacks set by code.</summary>
public sealed class CollisionCallbacks : Component
{
    [NotCopied] public Action<ContactInfo>? OnContactBeginCallback;
    [NotCopied] public Action<ContactInfo>? OnContactStayCallback;
    [NotCopied] public Action<ContactInfo>? OnContactEndCallback;

    protected override void OnCollisionBegin(ContactInfo contact) => OnContactBeginCallback?.Invoke(contact);
    protected override void OnCollisionOngoing(ContactInfo contact) => OnContactStayCallback?.Invoke(contact);
    protected override void OnCollisionEnd(ContactInfo contact) => OnContactEndCallback?.Invoke(contact);
}

/// <summary>Fires a wired event at each moment of its life.</summary>
public sealed class LifecycleCallbacks : Component
{
    public WiredEvent OnCreatedCallback = new();
    public WiredEvent OnEnabledCallback = new();
    public WiredEvent OnFirstFrameCallback = new();
    public WiredEvent OnDisabledCallback = new();
    public WiredEvent OnDestroyedCallback = new();

    protected override void OnCreate() => OnCreatedCallback?.Invoke();
    protected override void OnEnable() => OnEnabledCallback?.Invoke();
    protected override void OnBeforeFirstFrame() => OnFirstFrameCallback?.Invoke();
    protected override void OnDisable() => OnDisabledCallback?.Invoke();
    protected override void OnDestroy() => OnDestroyedCallback?.Invoke();
}

/// <summary>A note for developers; it does nothing while the game runs.</summary>
public sealed class DevCommentary : Component
{
    public string commentaryText = "";
}

/// <summary>Names the object an editor selects instead of this one; it does nothing while the game runs.</summary>
public sealed class SelectParent : Component
{
    public SceneObject? targetSelection;
}

/// <summary>Shows a range while editing; the game has no editor, so it removes itself when created.</summary>
public sealed class RangeGizmo : Component
{
    public ValueReference<float>? range;
    public Colour gizmoColor = Colour.Yellow;

    protected override void OnCreate() => Running.Scene.Destroy(this);
}
