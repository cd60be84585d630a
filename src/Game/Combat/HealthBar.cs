using Drawbridge.Framework;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Interface;

namespace Drawbridge.Game.Combat;

/// <summary>
/// A bar showing a health fraction for a while after every change: shown when the fraction changes, hidden
/// 1 / <see cref="disableTime"/> seconds after the last change. Steady health shows no bar.
/// </summary>
public class HealthBar : Component
{
    /// <summary>The health shown.</summary>
    public HealthBase healthBase = null!;

    /// <summary>A filled image; its fill fraction is the health fraction.</summary>
    public Image fillImage = null!;

    /// <summary>A rate: the bar stays visible 1 / this many seconds after the last change.</summary>
    public ValueReference<float> disableTime = new();

    /// <summary>The object shown and hidden; not this component's own, which must keep running while the bar is hidden.</summary>
    public Transform parent = null!;

    [NotCopied] private float currentTime;
    [NotCopied] private float _fillAmount;
    [NotCopied] private Image? filled;
    [NotCopied] private float filledWith;

    private float fillAmount
    {
        get => _fillAmount;
        set
        {
            if (value == _fillAmount) return;
            _fillAmount = value;
            parent.SceneObject.SetActive(true);
            currentTime = 0f;
        }
    }

    protected override void OnCreate()
    {
        _fillAmount = Fraction();
        currentTime = 1f / disableTime.Value;
    }

    protected override void OnFrame()
    {
        fillAmount = Fraction();
        // The image keeps its fill; it is written again only when the fraction moved (or the image is another).
        if (!ReferenceEquals(filled, fillImage) || filledWith != _fillAmount)
        {
            fillImage.FillAmount = _fillAmount;
            filled = fillImage;
            filledWith = _fillAmount;
        }
        currentTime += Running.Time.DeltaTime;
        if (currentTime >= 1f / disableTime.Value && parent.SceneObject.ActiveSelf)
        {
            parent.SceneObject.SetActive(false);
            currentTime = 0f;
        }
    }

    // A health without a maximum shows as empty rather than as a fraction that is not a number.
    private float Fraction()
    {
        int max = healthBase.maxHp.Value;
        return max > 0 ? (float)healthBase.currentHP.Value / max : 0f;
    }

    /// <summary>The fraction the bar shows.</summary>
    public float ShownFraction => _fillAmount;
}
