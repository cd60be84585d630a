using System.Collections;
using Drawbridge.Framework;
using Drawbridge.Platform.Animation;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Rendering;

namespace Orvane.UiKit;

/// <summary>
/// Drives the fade material's "_Progress" (1 covers the screen, 0 leaves it clear) along a designer-drawn curve,
/// frame by frame in game time. A fade-in brings the cover in and raises <see cref="fadeCompleted"/>; a fade-out
/// takes it away, hides the cover and raises the channel it was given, when it was given one.
/// </summary>
public class FadeManagerBehaviour : Component
{
    public const string ProgressProperty = "_Progress";

    /// <summary>The shader name of a fade material: the host draws an image with it as a cover over the whole screen.</summary>
    public const string FadeShader = "Fade";

    /// <summary>The cover's material; its shader reads <see cref="ProgressProperty"/>.</summary>
    public Material fadeMaterial = null!;

    /// <summary>Progress against time; the time of its last key is the fade's length.</summary>
    public AnimationCurve transition = null!;

    /// <summary>Speed factor applied to the frame time.</summary>
    public SharedConstant<float> timeScale = null!;

    /// <summary>Raised when a fade-in has brought the cover in (and when a fade-out given a channel has taken it away).</summary>
    public EventChannel? fadeCompleted;

    /// <summary>The screen starts covered; the first fade-in request clears it.</summary>
    public SharedVariable<bool> startFaded = null!;

    [NotCopied] private Image image = null!;
    [NotCopied] private bool fadeIn;
    [NotCopied] private float time;
    [NotCopied] private bool fading;

    /// <summary>The cover image found at creation.</summary>
    public Image? CoverImage => image;

    /// <summary>Whether a fade is running.</summary>
    public bool IsFading => fading;

    protected override void OnCreate()
    {
        image = GetComponentInChildren<Image>(includeInactive: true)!;
        image.Material = fadeMaterial;
        if (!startFaded.Value)
        {
            image.SceneObject.SetActive(false);
            return;
        }
        fadeMaterial.SetFloat(ProgressProperty, 1f);
        image.SceneObject.SetActive(true);
    }

    /// <summary>Brings the cover in, then raises <paramref name="onComplete"/>.</summary>
    public void StartFadeIn(EventChannel? onComplete)
    {
        fadeCompleted = onComplete;
        StartFade(true);
    }

    /// <summary>Takes the cover away, then hides it and raises <paramref name="onComplete"/> when one is given.</summary>
    public void StartFadeOut(EventChannel? onComplete)
    {
        fadeCompleted = onComplete;
        StartFade(false);
    }

    public void StartFade(bool fadeIn)
    {
        if (startFaded.Value && fadeIn)
        {
            // Already covered: nothing to animate; the news comes a frame later, as it would from a short fade.
            startFaded.Value = false;
            StartRoutine(AnnounceNextFrame(fadeCompleted!));
            return;
        }
        this.fadeIn = fadeIn;
        fading = true;
        image.SceneObject.SetActive(true);
        time = 0f;
    }

    protected override void OnFrame()
    {
        if (!fading) return;
        float end = transition.EndTime;
        time = float.Min(time + Running.Time.DeltaTime * timeScale.Value, end);
        float v = transition.Evaluate(time);
        fadeMaterial.SetFloat(ProgressProperty, fadeIn ? v : 1f - v);
        if (time != 0f && time != end) return;

        fading = false;
        if (fadeIn)
        {
            fadeCompleted!.Raise();
            return;
        }
        image.SceneObject.SetActive(false);
        fadeCompleted?.Raise();
    }

    protected override void OnDestroy() => fadeMaterial.SetFloat(ProgressProperty, 0f);

    /// <summary>Raises the channel that was asked for, even if another fade has been asked for since.</summary>
    private static IEnumerator AnnounceNextFrame(EventChannel completed)
    {
        yield return null;
        completed.Raise();
    }
}
