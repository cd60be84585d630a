using System.Numerics;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Platform.Cameras;

/// <summary>How a blend between two views moves over its time.</summary>
public enum CameraBlendEase
{
    /// <summary>Smooth start and stop (the default).</summary>
    EaseInOut,
    Linear,
    EaseIn,
    EaseOut,
    /// <summary>No blend: jumps at once.</summary>
    Cut,
}

/// <summary>
/// Sits on the camera object and, late in every frame, moves it to the live virtual camera of highest priority.
/// When that view changes, the camera blends from where it was to the new view over <see cref="BlendTime"/> seconds
/// with <see cref="Ease"/>, following the new view if it moves; <see cref="IsBlending"/> is true from the frame
/// the blend starts until the frame it ends. The first view found is taken at once, without a blend. With no live
/// view the camera stays where it is.
/// </summary>
public sealed class CameraRig : Component
{
    private float blendTime = 1f;
    [NotCopied] private VirtualCamera? active;
    [NotCopied] private bool blending;
    [NotCopied] private float blendElapsed;
    [NotCopied] private Vector3 fromPosition;
    [NotCopied] private Quaternion fromRotation = Quaternion.Identity;
    [NotCopied] private float fromFieldOfView;
    [NotCopied] private float fromOrthographicSize;

    /// <summary>Seconds a change of view takes, 1 unless set; 0 cuts.</summary>
    public float BlendTime
    {
        get => blendTime;
        set { if (float.IsFinite(value)) blendTime = Math.Max(0f, value); }
    }

    public CameraBlendEase Ease { get; set; } = CameraBlendEase.EaseInOut;

    /// <summary>Blends run in real time, unaffected by the game's time scale (off unless set).</summary>
    public bool IgnoreTimeScale { get; set; }

    /// <summary>The view being shown or blended to.</summary>
    public VirtualCamera? ActiveVirtualCamera => active;

    /// <summary>True while the camera moves between two views.</summary>
    public bool IsBlending => blending;

    /// <summary>How far the running blend has come, 0 to 1 (1 when not blending).</summary>
    public float BlendProgress => blending && blendTime > 0f ? Math.Clamp(blendElapsed / blendTime, 0f, 1f) : 1f;

    protected override void OnLateFrame()
    {
        var engine = Engine;
        if (engine is null) return;
        var camera = GetComponent<Camera>();
        var best = Highest(engine.Rendering.VirtualCameras);
        float delta = IgnoreTimeScale ? engine.Time.UnscaledDeltaTime : engine.Time.FrameDeltaTime;

        if (best != active)
        {
            bool first = active is null && !blending;
            active = best;
            if (best is null)
            {
                blending = false;
                return;
            }
            if (first || Ease == CameraBlendEase.Cut || blendTime <= 0f)
            {
                blending = false;
            }
            else
            {
                // Blend from wherever the camera is now, mid-blend included.
                fromPosition = Transform.Position;
                fromRotation = Transform.Rotation;
                fromFieldOfView = camera?.FieldOfView ?? best.FieldOfView;
                fromOrthographicSize = camera?.OrthographicSize ?? best.OrthographicSize;
                blendElapsed = 0f;
                blending = true;
                delta = 0f; // the frame a blend starts shows its first step
            }
        }
        if (active is null) return;

        if (blending)
        {
            blendElapsed += delta;
            if (blendElapsed >= blendTime - 1e-5f) blending = false; // a hair of slack for summed frame times
        }
        float t = blending ? Shape(Ease, blendElapsed / blendTime) : 1f;
        Transform.Position = Vector3.Lerp(fromPosition, active.Position, t);
        Transform.Rotation = t >= 1f ? active.Rotation : Quaternion.Slerp(fromRotation, active.Rotation, t);
        if (camera is not null)
        {
            camera.FieldOfView = fromFieldOfView + (active.FieldOfView - fromFieldOfView) * t;
            camera.OrthographicSize = fromOrthographicSize + (active.OrthographicSize - fromOrthographicSize) * t;
        }
    }

    private static VirtualCamera? Highest(IReadOnlyList<VirtualCamera> views)
    {
        VirtualCamera? best = null;
        for (int i = 0; i < views.Count; i++)
        {
            var v = views[i];
            if (!v.IsLive) continue;
            if (best is null || v.Priority > best.Priority || (v.Priority == best.Priority && v.enabledOrder > best.enabledOrder)) best = v;
        }
        return best;
    }

    private static float Shape(CameraBlendEase ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            CameraBlendEase.Linear => t,
            CameraBlendEase.EaseIn => t * t,
            CameraBlendEase.EaseOut => 1f - (1f - t) * (1f - t),
            CameraBlendEase.Cut => 1f,
            _ => t * t * (3f - 2f * t),
        };
    }
}
