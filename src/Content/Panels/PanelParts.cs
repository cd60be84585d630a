using System.Globalization;
using System.Numerics;
using Drawbridge.Framework;
using Drawbridge.Game.Drawing;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Services;
using Drawbridge.Platform.Tweening;
using Orvane.UiKit;

namespace Drawbridge.Content.Panels;

/// <summary>
/// A panel over the game: <see cref="Show"/> activates it, fades its backdrop in and slides its card up from below
/// with a little overshoot, then sounds, buzzes and starts its coin count; <see cref="Hide"/> puts it away. Its motion
/// runs in real time, so that it moves while the game stands still.
/// </summary>
public sealed class PanelView : Component
{
    /// <summary>The card that slides in.</summary>
    public RectTransform card = null!;

    /// <summary>The group whose alpha fades the whole panel in.</summary>
    public CanvasGroup group = null!;

    /// <summary>How far below its place the card starts, in canvas units.</summary>
    public float slideFrom = 1600f;

    public float slideSeconds = 0.5f;
    public float fadeSeconds = 0.25f;

    /// <summary>Counts the panel's coins once it is shown; optional.</summary>
    public CoinCountUp? countUp;

    /// <summary>Played when the panel shows; optional.</summary>
    public SoundSet? showSound;
    public SoundSetEvent? playSound;

    /// <summary>Felt when the panel shows; optional.</summary>
    public VibrationBehaviour? vibration;
    public HapticType showHaptic = HapticType.None;

    /// <summary>Logged after the panel's name once its card has come to rest.</summary>
    public const string ShownLine = " is shown";

    [NotCopied] private Vector2 restingPosition;
    [NotCopied] private bool placed;

    public bool IsShown => SceneObject.ActiveSelf;

    public void Show()
    {
        if (!placed)
        {
            restingPosition = card.AnchoredPosition;
            placed = true;
        }
        SceneObject.SetActive(true);
        var tweens = Running.Tweens;
        tweens.Stop(card);
        tweens.Stop(group);
        group.Alpha = 0f;
        tweens.Value(() => group.Alpha, a => group.Alpha = a, 1f, fadeSeconds).WithEase(Ease.OutQuad).InUnscaledTime().WithTarget(group);
        card.AnchoredPosition = restingPosition - new Vector2(0, slideFrom);
        tweens.Value(() => card.AnchoredPosition, p => card.AnchoredPosition = p, restingPosition, slideSeconds)
            .WithEase(Ease.OutBack).InUnscaledTime().WithTarget(card).WhenComplete(() => Running.Log.Info(Name + ShownLine));
        if (showSound is not null) playSound?.Raise(showSound);
        if (showHaptic != HapticType.None) vibration?.Custom(showHaptic);
        countUp?.Count();
    }

    public void Hide()
    {
        if (placed)
        {
            Running.Tweens.Stop(card);
            card.AnchoredPosition = restingPosition;
        }
        Running.Tweens.Stop(group);
        SceneObject.SetActive(false);
    }
}

/// <summary>
/// Counts a coin amount up on a label ("+0" to "+120") in real time, after a short wait, in a fixed number of steps.
/// The texts of the steps are made when the count starts, so the frames of the count make no new text, and the label
/// is written only when the shown step changes. At the end a coin sound plays.
/// </summary>
public sealed class CoinCountUp : Component
{
    public TextLabel text = null!;

    /// <summary>The level whose coins are counted: its win coins, or its fail coins with <see cref="isFail"/>. Without one, <see cref="amount"/>.</summary>
    public LevelSettings? levelSettings;
    public bool isFail;
    public int amount;

    public string prefix = "+";
    public float delaySeconds = 0.35f;
    public float countSeconds = 1.1f;

    /// <summary>How many steps the count takes at most (fewer for a small amount).</summary>
    public int maxSteps = 40;

    public SoundSet? doneSound;
    public SoundSetEvent? playSound;

    [NotCopied] private string[] texts = [];
    [NotCopied] private float elapsed;
    [NotCopied] private int shown = -1;
    [NotCopied] private bool counting;

    /// <summary>The amount that is counted to.</summary>
    public int Target => levelSettings is null ? amount : isFail ? levelSettings.FailCoins : levelSettings.WinCoins;

    public bool IsCounting => counting;

    /// <summary>Starts the count from 0.</summary>
    public void Count()
    {
        int target = Math.Max(0, Target);
        int steps = Math.Clamp(target, 1, Math.Max(1, maxSteps));
        texts = new string[steps + 1];
        for (int i = 0; i <= steps; i++)
            texts[i] = prefix + ((long)target * i / steps).ToString(CultureInfo.InvariantCulture);
        elapsed = 0f;
        shown = -1;
        counting = true;
        Show(0);
    }

    protected override void OnFrame()
    {
        if (!counting) return;
        elapsed += Running.Time.UnscaledDeltaTime;
        int steps = texts.Length - 1;
        float t = countSeconds > 0f ? (elapsed - delaySeconds) / countSeconds : 1f;
        int step = t <= 0f ? 0 : t >= 1f ? steps : (int)(steps * (1f - (1f - t) * (1f - t)));
        Show(step);
        if (step < steps) return;
        counting = false;
        if (doneSound is not null) playSound?.Raise(doneSound);
    }

    private void Show(int step)
    {
        if (step == shown) return;
        shown = step;
        text.Text = texts[step];
    }
}

/// <summary>Plays one sound set through the play channel; a button's click runs <see cref="Play"/>.</summary>
public sealed class PlaySoundSet : Component
{
    public SoundSetEvent playSound = null!;
    public SoundSet sound = null!;

    public void Play() => playSound.Raise(sound);
}

