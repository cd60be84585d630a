using System.Numerics;
using Drawbridge.Platform.Core;

namespace Drawbridge.Platform.Cameras;

/// <summary>
/// A view the main camera can be moved to: the position and rotation of its object, a field of view and a priority.
/// While enabled on an active object it is live; the camera rig shows the live view of highest priority (on a tie,
/// the one enabled last).
/// </summary>
public sealed class VirtualCamera : Component
{
    private float fieldOfView = 60f;
    private float orthographicSize = 5f;
    [NotCopied] internal int enabledOrder;

    /// <summary>Higher wins. 10 unless set.</summary>
    public int Priority { get; set; } = 10;

    /// <summary>Vertical field of view in degrees given to a perspective main camera (0.01 to 179).</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set { if (float.IsFinite(value)) fieldOfView = Math.Clamp(value, 0.01f, 179f); }
    }

    /// <summary>Half view height given to an orthographic main camera.</summary>
    public float OrthographicSize
    {
        get => orthographicSize;
        set { if (float.IsFinite(value) && value > 1e-6f) orthographicSize = value; }
    }

    public bool IsLive => IsActiveAndEnabled;

    public Vector3 Position => Transform.Position;
    public Quaternion Rotation => Transform.Rotation;

    protected override void OnEnable()
    {
        if (Engine is { } engine) enabledOrder = engine.Rendering.Add(this);
    }

    protected override void OnDisable() => Engine?.Rendering.Remove(this);
}
