using Drawbridge.Framework;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Rendering;
using Drawbridge.Platform.Tweening;

namespace Orvane.UiKit;

/// <summary>
/// Fades a full-screen image's opacity: fading out covers the screen, fading in reveals it, and the chained forms do
/// both, with a channel raised or a callback run at the end, between the halves or after both. Every form comes down to
/// one or two tweens of the image's alpha; a new fade does not stop one already running.
/// </summary>
public class FadeManager : Component
{
    /// <summary>Opacity of a covered screen.</summary>
    public const float FadeOutValue = 1f;

    /// <summary>Opacity of a revealed screen.</summary>
    public const float FadeInValue = 0f;

    /// <summary>The most recently created fade manager of the running engine that still exists.</summary>
    public static FadeManager? Instance => Engine.Current?.Assets.InstanceOf<FadeManager>() is { IsDestroyed: false } found ? found : null;

    /// <summary>The full-screen cover.</summary>
    public Image fadeImage = null!;

    /// <summary>Start with the screen covered.</summary>
    public bool startFaded;

    /// <summary>Opaque black unless set; the cover's colour is the image's own, which no operation changes.</summary>
    public Colour color = new(0f, 0f, 0f, 1f);

    /// <summary>Seconds of one fade when none is given; read when each half starts.</summary>
    public ValueReference<float> fadeDuration = new(0.5f);

    public Ease fadeEaseType = Ease.Linear;

    protected override void OnCreate() => Running.Assets.SetInstance(this);

    protected override void OnDestroy()
    {
        if (Running.Assets.InstanceOf<FadeManager>() == this) Running.Assets.SetInstance<FadeManager>(null);
    }

    protected override void OnBeforeFirstFrame()
    {
        if (startFaded) SetOpacity(FadeOutValue);
    }

    // ---- cover ----

    public void FadeOut() => StartFade(FadeOutValue, fadeDuration.Value, null);
    public void FadeOut(float time) => StartFade(FadeOutValue, time, null);
    public void FadeOut(EventChannel eventFadeOver) => StartFade(FadeOutValue, fadeDuration.Value, eventFadeOver.Raise);
    public void FadeOut(Action? callback) => StartFade(FadeOutValue, fadeDuration.Value, callback);
    public void FadeOut(float time, Action? callback) => StartFade(FadeOutValue, time, callback);

    // ---- reveal ----

    public void FadeIn() => StartFade(FadeInValue, fadeDuration.Value, null);
    public void FadeIn(float time) => StartFade(FadeInValue, time, null);
    public void FadeIn(EventChannel eventFadeOver) => StartFade(FadeInValue, fadeDuration.Value, eventFadeOver.Raise);
    public void FadeIn(Action? callback) => StartFade(FadeInValue, fadeDuration.Value, callback);
    public void FadeIn(float time, Action? callback) => StartFade(FadeInValue, time, callback);

    public void FadeIn(float time, EventChannel eventFadeOver, Action? callback) => StartFade(FadeInValue, time, () =>
    {
        eventFadeOver.Raise();
        callback?.Invoke();
    });

    // ---- cover, then reveal ----

    public void FadeComplete() => StartFade(FadeOutValue, fadeDuration.Value, () => FadeIn());
    public void FadeComplete(float time) => StartFade(FadeOutValue, time, () => FadeIn(time));

    /// <summary>Covers, raises the channel while the screen is covered, then reveals.</summary>
    public void FadeCompleteWithEventBetween(EventChannel eventWhileTransition) =>
        StartFade(FadeOutValue, fadeDuration.Value, () =>
        {
            eventWhileTransition.Raise();
            FadeIn();
        });

    public void FadeCompleteWithEventBetween(Action? callbackWhileTransition) =>
        StartFade(FadeOutValue, fadeDuration.Value, () =>
        {
            callbackWhileTransition?.Invoke();
            FadeIn();
        });

    public void FadeCompleteWithEventBetween(float time, EventChannel eventWhileTransition) =>
        StartFade(FadeOutValue, time, () =>
        {
            eventWhileTransition.Raise();
            FadeIn(time);
        });

    public void FadeCompleteWithEventBetween(float time, Action? callbackWhileTransition) =>
        StartFade(FadeOutValue, time, () =>
        {
            callbackWhileTransition?.Invoke();
            FadeIn(time);
        });

    /// <summary>Covers, reveals, then raises the channel.</summary>
    public void FadeCompleteWithEventAfter(EventChannel eventAfterTransition) =>
        StartFade(FadeOutValue, fadeDuration.Value, () => FadeIn(eventAfterTransition));

    /// <summary>Covers, reveals, then runs the callback, which is required.</summary>
    public void FadeCompleteWithEventAfter(Action callbackAfterTransition) =>
        StartFade(FadeOutValue, fadeDuration.Value, () => StartFade(FadeInValue, fadeDuration.Value, callbackAfterTransition));

    public void FadeCompleteWithEventAfter(float time, EventChannel eventAfterTransition) =>
        StartFade(FadeOutValue, time, () => StartFade(FadeInValue, time, eventAfterTransition.Raise));

    public void FadeCompleteWithEventAfter(float time, Action callbackAfterTransition) =>
        StartFade(FadeOutValue, time, () => StartFade(FadeInValue, time, callbackAfterTransition));

    private void SetOpacity(float value) => fadeImage.Colour = fadeImage.Colour.WithAlpha(value);

    /// <summary>The one fade: the image's alpha from where it is to <paramref name="targetValue"/> over <paramref name="time"/> seconds.</summary>
    private void StartFade(float targetValue, float time, Action? callback) =>
        fadeImage.FadeTo(targetValue, time).WithEase(fadeEaseType).WhenComplete(callback);
}
