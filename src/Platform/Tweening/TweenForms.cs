using System.Numerics;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Platform.Tweening;

/// <summary>
/// The ready tweens of transforms, interface graphics and renderers' materials. Each runs on the engine of its
/// object's scene and has that transform or component as its target (for stopping, and to end quietly when it is
/// destroyed); on an object outside a running scene (a template) it does nothing and gives <see cref="Tween.None"/>.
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

    // ---- interface graphics ----

    /// <summary>Fades the graphic's colour alpha (0 clear, 1 opaque) over <paramref name="duration"/> seconds.</summary>
    public static Tween FadeTo(this InterfaceGraphic graphic, float alpha, float duration) =>
        graphic.Engine?.Tweens.Value(() => graphic.Colour.A, a => graphic.Colour = graphic.Colour.WithAlpha(a), alpha, duration)
            .WithTarget(graphic) ?? Tween.None;

    /// <summary>Tweens the graphic's whole colour (red, green, blue and alpha) over <paramref name="duration"/> seconds.</summary>
    public static Tween ColourTo(this InterfaceGraphic graphic, Colour colour, float duration) =>
        graphic.Engine?.Tweens.Value(() => graphic.Colour.ToVector4(), v => graphic.Colour = new Colour(v.X, v.Y, v.Z, v.W), colour.ToVector4(), duration)
            .WithTarget(graphic) ?? Tween.None;

    /// <summary>Tweens a filled image's fill amount (0 to 1) over <paramref name="duration"/> seconds.</summary>
    public static Tween FillTo(this Image image, float amount, float duration) =>
        image.Engine?.Tweens.Value(() => image.FillAmount, f => image.FillAmount = f, amount, duration)
            .WithTarget(image) ?? Tween.None;

    /// <summary>Stops every tween of this component (an image's fade and fill, a renderer's material tweens, ...).</summary>
    public static int StopTweens(this Component component, bool complete = false) =>
        component.Engine?.Tweens.Stop(component, complete) ?? 0;

    // ---- materials ----

    /// <summary>
    /// Tweens a named float property of the renderer's own material (see <see cref="Renderer.Material"/>: the renderer
    /// takes its own copy, the shared material stays untouched) from its present value.
    /// </summary>
    public static Tween TweenFloat(this Renderer renderer, string property, float end, float duration) =>
        renderer.Engine?.Tweens.Value(() => renderer.Material.GetFloat(property), v => renderer.Material.SetFloat(property, v), end, duration)
            .WithTarget(renderer) ?? Tween.None;

    /// <summary>Tweens a named integer property of the renderer's own material, in whole steps.</summary>
    public static Tween TweenInt(this Renderer renderer, string property, int end, float duration) =>
        renderer.Engine?.Tweens.Value(() => renderer.Material.GetInt(property), v => renderer.Material.SetInt(property, v), end, duration)
            .WithTarget(renderer) ?? Tween.None;

    /// <summary>Tweens a named float property of <paramref name="material"/> itself (every renderer that shares it sees the change).</summary>
    public static Tween MaterialFloat(this TweenRunner tweens, Material material, string property, float end, float duration) =>
        tweens.Value(() => material.GetFloat(property), v => material.SetFloat(property, v), end, duration).WithTarget(material);

    /// <summary>Tweens a named integer property of <paramref name="material"/> itself, in whole steps.</summary>
    public static Tween MaterialInt(this TweenRunner tweens, Material material, string property, int end, float duration) =>
        tweens.Value(() => material.GetInt(property), v => material.SetInt(property, v), end, duration).WithTarget(material);
}
