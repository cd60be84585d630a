using System.Numerics;
using Drawbridge.Framework;
using Drawbridge.Platform.Animation;
using Drawbridge.Platform.Cameras;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Physics;

namespace Orvane.Behaviours;

/// <summary>Spins at <see cref="Speed"/> degrees a second about each of its own axes.</summary>
public sealed class AutoRotator : Component
{
    public Vector3 Speed;

    protected override void OnFrame() =>
        Transform.LocalRotation *= EulerAngles.ToQuaternion(Speed * Running.Time.DeltaTime);
}

/// <summary>Spins at 120 degrees a second about its own up axis.</summary>
public sealed class DevCameraRotator : Component
{
    protected override void OnFrame() =>
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 120f * Running.Time.DeltaTime * 0.017453292f);
}

/// <summary>
/// Once, when created, sets the main camera's vertical field of view so that the view is as wide as
/// <see cref="referenceVerticalFOV"/> makes it at <see cref="referenceAspectRatio"/>: the width stays the same on every
/// screen shape and the height follows.
/// </summary>
public sealed class CameraAutoFOV : Component
{
    private const float Deg2Rad = 0.017453292f, Rad2Deg = 57.29578f;

    public float referenceVerticalFOV = 60f;
    public float referenceAspectRatio = 0.5625f;

    protected override void OnCreate()
    {
        var camera = Running.Rendering.MainCamera;
        if (camera is null) return;
        float horizontal = 2f * float.Atan(float.Tan(referenceVerticalFOV * Deg2Rad / 2f) * referenceAspectRatio);
        camera.FieldOfView = 2f * float.Atan(float.Tan(horizontal / 2f) / camera.Aspect) * Rad2Deg;
    }
}

/// <summary>
/// Raises <see cref="OnCameraBlendStarted"/> in the first frame the camera rig on this object blends between two
/// views, and <see cref="OnCameraBlendFinished"/> in the first frame after. The events are shared by every instance.
/// </summary>
public sealed class CheckForCameraBlending : Component
{
    private static Action[] started = [];
    private static Action[] finished = [];

    [NotCopied] private CameraRig? cameraBrain;
    [NotCopied] private bool wasBlendingLastFrame;

    public static void AddBlendStartedListener(Action listener) => Add(ref started, listener);
    public static void RemoveBlendStartedListener(Action listener) => Remove(ref started, listener);
    public static void AddBlendFinishedListener(Action listener) => Add(ref finished, listener);
    public static void RemoveBlendFinishedListener(Action listener) => Remove(ref finished, listener);

    private static void OnCameraBlendStarted() => Raise(Volatile.Read(ref started));
    private static void OnCameraBlendFinished() => Raise(Volatile.Read(ref finished));

    protected override void OnCreate() => cameraBrain = GetComponent<CameraRig>();

    protected override void OnFrame()
    {
        if (cameraBrain is { IsBlending: true })
        {
            if (!wasBlendingLastFrame) OnCameraBlendStarted();
            wasBlendingLastFrame = true;
        }
        else if (wasBlendingLastFrame)
        {
            OnCameraBlendFinished();
            wasBlendingLastFrame = false;
        }
    }

    private static void Raise(Action[] listeners)
    {
        foreach (var listener in listeners) listener();
    }

    // The list is replaced whole, so a raise on another thread always sees a complete one.
    private static void Add(ref Action[] list, Action listener)
    {
        while (true)
        {
            var old = Volatile.Read(ref list);
            Action[] grown = [.. old, listener];
            if (Interlocked.CompareExchange(ref list, grown, old) == old) return;
        }
    }

    private static void Remove(ref Action[] list, Action listener)
    {
        while (true)
        {
            var old = Volatile.Read(ref list);
            int at = Array.IndexOf(old, listener);
            if (at < 0) return;
            Action[] shrunk = [.. old[..at], .. old[(at + 1)..]];
            if (Interlocked.CompareExchange(ref list, shrunk, old) == old) return;
        }
    }
}

/// <summary>
/// Shows its target's pose of the previous frame: it leaves its parent, and every frame stands where the target was at
/// the end of the last one, with its own starting local rotation applied. It ends its own object when the target goes.
/// </summary>
public sealed class FollowLastFramesLate : Component
{
    public Transform? target;
    [NotCopied] private Quaternion rotationOffset = Quaternion.Identity;
    [NotCopied] private Vector3 lastFramePos;
    [NotCopied] private Quaternion lastFrameRot = Quaternion.Identity;

    protected override void OnBeforeFirstFrame()
    {
        if (target is null)
        {
            Enabled = false;
            return;
        }
        rotationOffset = Transform.LocalRotation;
        lastFramePos = target.Position;
        lastFrameRot = target.Rotation;
        Transform.SetParent(null, keepWorldPlacement: true);
    }

    protected override void OnFrame() =>
        Transform.SetPositionAndRotation(lastFramePos, lastFrameRot * rotationOffset);

    protected override void OnLateFrame()
    {
        if (!target.Exists())
        {
            Running.Scene.Destroy(SceneObject);
            return;
        }
        lastFramePos = target!.Position;
        lastFrameRot = target.Rotation;
    }
}

/// <summary>Keeps the world rotation it had when created, whatever its parents do.</summary>
public sealed class LockRotation : Component
{
    [NotCopied] private Quaternion initialRotation = Quaternion.Identity;

    protected override void OnCreate() => initialRotation = Transform.Rotation;

    protected override void OnFrame() => Transform.Rotation = initialRotation;
}

/// <summary>Late in every frame, faces the main camera, then turns by its original rotation (when kept) and by <see cref="additionalRotation"/>.</summary>
public sealed class LookAtCamera : Component
{
    public Vector3 worldUp = Vector3.UnitY;
    public bool KeepOriginalRotation;
    public Vector3 additionalRotation;
    [NotCopied] private Quaternion _original = Quaternion.Identity;

    protected override void OnBeforeFirstFrame() => _original = Transform.Rotation;

    protected override void OnLateFrame()
    {
        var camera = Running.Rendering.MainCamera;
        if (camera is null) return;
        if (worldUp.Length() == 0f) worldUp = Vector3.UnitY;
        Transform.LookAt(camera.Transform.Position, worldUp);
        var rotation = Transform.Rotation;
        if (KeepOriginalRotation) rotation *= _original;
        Transform.Rotation = rotation * EulerAngles.ToQuaternion(additionalRotation);
    }
}

/// <summary>Late in every frame, faces the target object (when there is one), then turns by <see cref="postRotation"/>.</summary>
public sealed class LookAtTargetGameObject : Component
{
    public ValueReference<SceneObject?>? target;
    public Vector3 worldUp = Vector3.UnitY;
    public Vector3 postRotation;

    protected override void OnLateFrame()
    {
        if (target?.Value is not { } aim || !aim.Exists()) return;
        if (worldUp.Length() == 0f) worldUp = Vector3.UnitY;
        Transform.LookAt(aim.Transform.Position, worldUp);
        Transform.Rotation *= EulerAngles.ToQuaternion(postRotation);
    }
}

/// <summary>
/// Bobs vertically between its start height and <see cref="magnitude"/> above it (below it when reversed), a triangle
/// wave of period 2 / <see cref="speed"/> seconds shaped by <see cref="easeCurve"/>, on game time.
/// </summary>
public sealed class PingPongMover : Component
{
    public float speed = 1f;
    public float magnitude = 0.5f;
    public bool isReverse;
    public bool randomReverse;
    public AnimationCurve easeCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    [NotCopied] private Vector3 startPos;
    [NotCopied] private Vector3 lastPos;

    protected override void OnCreate()
    {
        startPos = lastPos = Transform.Position;
        if (randomReverse) isReverse = Running.Random.Value > 0.5f;
    }

    protected override void OnFrame()
    {
        float t = (float)Running.Time.Time * speed;
        float r = Math.Clamp(t - 2f * float.Floor(t / 2f), 0f, 2f);
        float s = 1f - float.Abs(r - 1f);
        float v = easeCurve.Evaluate(s);
        float y = isReverse ? startPos.Y - v * magnitude : startPos.Y + v * magnitude;
        lastPos = new Vector3(startPos.X, y, startPos.Z);
        Transform.Position = lastPos;
    }
}

/// <summary>
/// Caps the speed of the physics body on its object in every physics step; the cap can be raised or lowered for a
/// while (in real time) or for good.
/// </summary>
public sealed class RigidbodyVelocityLimiter : Component
{
    public float maxVelocity = 100f;
    public RigidBody? rigidbody;
    [NotCopied] private float currMaxVelocity;
    [NotCopied] private float initialSpeedLimit;
    [NotCopied] private RoutineHandle? tempVelocityCoroutine;

    /// <summary>The cap in force.</summary>
    public float CurrentMaxVelocity => currMaxVelocity;

    protected override void OnCreate()
    {
        currMaxVelocity = initialSpeedLimit = maxVelocity;
        rigidbody ??= GetComponent<RigidBody>(); // what the editor fills in when the field is left empty
    }

    protected override void OnPhysicsStep()
    {
        if (rigidbody is null) return;
        var velocity = rigidbody.Velocity;
        float length = velocity.Length();
        if (length > currMaxVelocity) rigidbody.Velocity = velocity / length * currMaxVelocity;
    }

    public void TemporarilyOverrideMaxVelocity(float newMax, float duration)
    {
        currMaxVelocity = newMax;
        if (tempVelocityCoroutine is not null) StopRoutine(tempVelocityCoroutine);
        tempVelocityCoroutine = StartRoutine(RestoreAfter(duration));
    }

    public void OverrideMaxVelocity(float newMax) => currMaxVelocity = newMax;

    public void RestoreInitialLimit() => currMaxVelocity = initialSpeedLimit;

    private System.Collections.IEnumerator RestoreAfter(float duration)
    {
        yield return new WaitRealSeconds(duration);
        RestoreInitialLimit();
    }
}
