/*
 * Maps linear progress to eased progress with pure functions that keep no state. Evaluate settles
 * the two ends first, then picks a closed formula by Ease value; the bounce curves are all built
 * from OutBounce. InOut curves pass through 0.5 at the middle, InOutSine by one formula and the
 * others by two half-size pieces.
 */
namespace Spinara.Host;

/// <summary>Easing curves: progress in [0, 1] to eased progress; every curve maps 0 to 0 and 1 to 1.</summary>
public enum Ease : byte
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InSine, OutSine, InOutSine,
    InCirc, OutCirc, InOutCirc,
    InExpo, OutExpo, InOutExpo,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>How a looping tween starts its next loop.</summary>
public enum LoopType : byte
{
    /// <summary>Every loop runs from the start values again.</summary>
    Restart,
    /// <summary>Every other loop runs backwards.</summary>
    Yoyo,
}

public static class Easing
{
    const float kBack = 1.70158f;
    /// <summary>
    /// About 2.59. Each InOutBack half is scaled by 0.5, so the larger constant keeps its overshoot
    /// near the 0.1 that kBack gives InBack and OutBack.
    /// </summary>
    const float kBackInOut = kBack * 1.525f;
    /// <summary>
    /// Multiplies 10t, so one swing takes 0.3 of the run; the InOut factor multiplies 20t, giving
    /// 0.225.
    /// </summary>
    const float kElasticPeriod = 2f * MathF.PI / 3f;
    const float kElasticPeriodInOut = 2f * MathF.PI / 4.5f;

    /// <summary>The eased progress at <paramref name="t"/> (clamped to [0, 1]). Back and elastic overshoot.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // The ends are returned exactly because some formulas miss them: InExpo at 0 would give
        // 2^-10, about 0.001. Staying inside 0 to 1 also keeps the square roots of the Circ curves
        // real.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Pow3(1f - t);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - 4f * Pow3(1f - t);
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: return 1f - Pow4(1f - t);
            case Ease.InOutQuart: return t < 0.5f ? 8f * Pow4(t) : 1f - 8f * Pow4(1f - t);
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) * 0.5f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - 4f * t * t)) * 0.5f
                    : (MathF.Sqrt(1f - (-2f * t + 2f) * (-2f * t + 2f)) + 1f) * 0.5f;
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) * 0.5f : (2f - MathF.Pow(2f, -20f * t + 10f)) * 0.5f;
            case Ease.InBack: return (kBack + 1f) * t * t * t - kBack * t * t;
            case Ease.OutBack: return 1f + (kBack + 1f) * Pow3(t - 1f) + kBack * (t - 1f) * (t - 1f);
            case Ease.InOutBack:
                return t < 0.5f
                    ? 4f * t * t * ((kBackInOut + 1f) * 2f * t - kBackInOut) * 0.5f
                    : ((2f * t - 2f) * (2f * t - 2f) * ((kBackInOut + 1f) * (2f * t - 2f) + kBackInOut) + 2f) * 0.5f;
            case Ease.InElastic: return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * kElasticPeriod);
            // The 0.75 shift is a quarter swing, so the sine starts at -1 and the curve leaves
            // from 0.
            case Ease.OutElastic: return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * kElasticPeriod) + 1f;
            case Ease.InOutElastic:
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * kElasticPeriodInOut)) * 0.5f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * kElasticPeriodInOut) * 0.5f + 1f;
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            // Each half runs a whole bounce at double speed and half height: t = 0.25 gives (1 -
            // OutBounce(0.5)) / 2, about 0.117.
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) * 0.5f : (1f + OutBounce(2f * t - 1f)) * 0.5f;
            // An undefined Ease value plays as Linear instead of throwing.
            default: return t;
        }
    }

    static float Pow3(float x) => x * x * x;
    static float Pow4(float x) => x * x * x * x;

    /// <summary>
    /// Four parabolas of equal steepness, for t in 0 to 1. As n is d squared, the first reaches 1
    /// at t = 1/d; each later one is centred by the subtraction and dips to 0.75, 0.9375 and
    /// 0.984375, touching 1 at its edges. Changing one number alone breaks these joins.
    /// </summary>
    static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return n * t * t + 0.75f;
        }
        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return n * t * t + 0.9375f;
        }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
