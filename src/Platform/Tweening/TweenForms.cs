using System.Numerics;
using Drawbridge.Platform.Core;

namespace Drawbridge.Platform.Tweening;

/// <summary>
/// The ready tweens of a transform. Each runs on the engine of the transform's scene; on a transform outside a
/// running scene (a template) it does nothing and gives <see cref="Tween.None"/>.
/// </summary>
public static class TweenForms
{
    /// <summary>The tweens of the engine that runs <paramref name="transform"/>'s scene, or null.</summary>
    public static TweenRunner? TweensOf(Transform transform) => transform.SceneObject.Scene?.Engine.Tweens;

    /// <summary>Moves to a world position over <paramref name="duration"/> seconds.</summary>
    public static Tween MoveTo(this Transform transform, Vector3 worldPosition, float duration) =>
        TweensOf(transform)?.Move(transform, worldPosition, duration) ?? Tween.None;

    /// <summary>Moves to a local position over <paramref name="duration"/> seconds.</summary>
    public static Tween MoveLocalTo(this Transform transform, Vector3 localPosition, float duration) =>
        TweensOf(transform)?.MoveLocal(transform, localPosition, duration) ?? Tween.None;

    /// <summary>Moves the local y alone over <paramref name="duration"/> seconds.</summary>
    public static Tween MoveLocalYTo(this Transform transform, float localY, float duration) =>
        TweensOf(transform)?.MoveLocalY(transform, localY, duration) ?? Tween.None;

    /// <summary>Turns over <paramref name="duration"/> seconds until forward faces <paramref name="worldPoint"/>, up leaning to <paramref name="up"/> (world up unless given).</summary>
    public static Tween TurnToLookAt(this Transform transform, Vector3 worldPoint, float duration, Vector3? up = null) =>
        TweensOf(transform)?.LookAt(transform, worldPoint, duration, up) ?? Tween.None;

    /// <summary>Stops every tween of this transform (and of its scene object), completing them first when asked.</summary>
    public static int StopTweens(this Transform transform, bool complete = false) =>
        TweensOf(transform)?.Stop(transform, complete) ?? 0;

    public static bool IsTweening(this Transform transform) => TweensOf(transform)?.IsTweening(transform) ?? false;
}
