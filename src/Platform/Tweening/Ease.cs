namespace Drawbridge.Platform.Tweening;

/// <summary>
/// How a tween moves from its start to its end over its duration. "In" eases start slowly, "Out" eases end
/// slowly, "InOut" eases do both. Back and Elastic overshoot their end points on the way; Bounce does not.
/// </summary>
/// <remarks>A tween that is not given an ease uses <see cref="Easing.Default"/>, <see cref="OutQuad"/>.</remarks>
public enum Ease : byte
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InSine, OutSine, InOutSine,
    InExpo, OutExpo, InOutExpo,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>The ease functions: each maps progress 0..1 to eased progress, 0 at 0 and 1 at 1.</summary>
public static class Easing
{
    /// <summary>The ease of every tween that is not given one: a quadratic that starts fast and settles gently.</summary>
    public const Ease Default = Ease.OutQuad;

    private const float BackOvershoot = 1.70158f;
    private const float BackOvershootInOut = BackOvershoot * 1.525f;
    private const float ElasticPeriod = 2f * float.Pi / 3f;
    private const float ElasticPeriodInOut = 2f * float.Pi / 4.5f;

    /// <summary>Eased progress for progress <paramref name="t"/>, which is clamped to 0..1 first.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (!(t > 0f)) return 0f; // also NaN
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;

            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);

            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - 4f * Cube(1f - t);

            case Ease.InQuart: { float q = t * t; return q * q; }
            case Ease.OutQuart: { float u = (1f - t) * (1f - t); return 1f - u * u; }
            case Ease.InOutQuart: { if (t < 0.5f) { float q = t * t; return 8f * q * q; } float u = (1f - t) * (1f - t); return 1f - 8f * u * u; }

            case Ease.InSine: return 1f - float.Cos(t * float.Pi * 0.5f);
            case Ease.OutSine: return float.Sin(t * float.Pi * 0.5f);
            case Ease.InOutSine: return 0.5f * (1f - float.Cos(float.Pi * t));

            case Ease.InExpo: return float.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - float.Pow(2f, -10f * t);
            case Ease.InOutExpo: return t < 0.5f ? 0.5f * float.Pow(2f, 20f * t - 10f) : 1f - 0.5f * float.Pow(2f, -20f * t + 10f);

            case Ease.InBack: return t * t * ((BackOvershoot + 1f) * t - BackOvershoot);
            case Ease.OutBack: { float u = t - 1f; return 1f + u * u * ((BackOvershoot + 1f) * u + BackOvershoot); }
            case Ease.InOutBack:
                {
                    const float s = BackOvershootInOut;
                    if (t < 0.5f) { float a = 2f * t; return 0.5f * a * a * ((s + 1f) * a - s); }
                    float b = 2f * t - 2f;
                    return 0.5f * (b * b * ((s + 1f) * b + s) + 2f);
                }

            case Ease.InElastic: return -float.Pow(2f, 10f * t - 10f) * float.Sin((10f * t - 10.75f) * ElasticPeriod);
            case Ease.OutElastic: return float.Pow(2f, -10f * t) * float.Sin((10f * t - 0.75f) * ElasticPeriod) + 1f;
            case Ease.InOutElastic:
                return t < 0.5f
                    ? -0.5f * float.Pow(2f, 20f * t - 10f) * float.Sin((20f * t - 11.125f) * ElasticPeriodInOut)
                    : 0.5f * float.Pow(2f, -20f * t + 10f) * float.Sin((20f * t - 11.125f) * ElasticPeriodInOut) + 1f;

            case Ease.InBounce: return 1f - BounceOut(1f - t);
            case Ease.OutBounce: return BounceOut(t);
            case Ease.InOutBounce: return t < 0.5f ? 0.5f * (1f - BounceOut(1f - 2f * t)) : 0.5f * (1f + BounceOut(2f * t - 1f));

            default: return t;
        }
    }

    private static float Cube(float x) => x * x * x;

    // Four parabolic arcs, each lower than the last, meeting the floor at 1.
    private static float BounceOut(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
