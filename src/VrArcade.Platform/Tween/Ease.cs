/*
 * Maps a tween's linear progress to eased progress without keeping any state. Evaluate clamps the
 * time and picks the formula; curves that need several steps have their own helpers, and the three
 * bounce curves share OutBounce, mirrored for the In forms. The InOut curves join two halves that
 * meet at 0.5 when t is 0.5.
 */
namespace VrArcade.Platform.Tween;

/// <summary>Evaluates ease curves: progress 0 at t = 0 and 1 at t = 1 (back and elastic overshoot between).</summary>
public static class Ease
{
    /// <summary>
    /// Sets how far the back curves overshoot: InBack dips to about -0.1 near t = 0.42.
    /// </summary>
    private const float BackOvershoot = 1.70158f;
    /// <summary>
    /// Each half of InOutBack is scaled down by two, so a larger constant, about 2.59, is needed
    /// for the same dip of about 0.1.
    /// </summary>
    private const float BackOvershootInOut = BackOvershoot * 1.525f;
    /// <summary>
    /// An angle factor applied to 10 * t, so the sine repeats every 0.3 of t.
    /// </summary>
    private const float ElasticPeriod = 2f * MathF.PI / 3f;
    /// <summary>
    /// Applied to 20 * t, so the sine repeats every 0.225 of t.
    /// </summary>
    private const float ElasticPeriodInOut = 2f * MathF.PI / 4.5f;

    /// <summary>The eased progress at <paramref name="t"/>, which is clamped to 0..1.</summary>
    public static float Evaluate(EaseCurve curve, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // The exponential and elastic arms return their ends exactly, because the power alone
        // leaves 2^-10, about 0.001, there. InBounce is OutBounce run backwards and upside down. A
        // value outside the enum throws.
        return curve switch
        {
            EaseCurve.Linear => t,
            EaseCurve.InQuad => t * t,
            EaseCurve.OutQuad => 1f - (1f - t) * (1f - t),
            EaseCurve.InOutQuad => t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f,
            EaseCurve.InCubic => t * t * t,
            EaseCurve.OutCubic => 1f - MathF.Pow(1f - t, 3f),
            EaseCurve.InOutCubic => t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f,
            EaseCurve.InSine => 1f - MathF.Cos(t * MathF.PI / 2f),
            EaseCurve.OutSine => MathF.Sin(t * MathF.PI / 2f),
            EaseCurve.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
            EaseCurve.InExpo => t == 0f ? 0f : MathF.Pow(2f, 10f * t - 10f),
            EaseCurve.OutExpo => t == 1f ? 1f : 1f - MathF.Pow(2f, -10f * t),
            EaseCurve.InOutExpo => InOutExpo(t),
            EaseCurve.InBack => (BackOvershoot + 1f) * t * t * t - BackOvershoot * t * t,
            EaseCurve.OutBack => 1f + (BackOvershoot + 1f) * MathF.Pow(t - 1f, 3f) + BackOvershoot * MathF.Pow(t - 1f, 2f),
            EaseCurve.InOutBack => InOutBack(t),
            EaseCurve.InElastic => t is 0f or 1f ? t : -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * ElasticPeriod),
            EaseCurve.OutElastic => t is 0f or 1f ? t : MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * ElasticPeriod) + 1f,
            EaseCurve.InOutElastic => InOutElastic(t),
            EaseCurve.InBounce => 1f - OutBounce(1f - t),
            EaseCurve.OutBounce => OutBounce(t),
            EaseCurve.InOutBounce => t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f,
            _ => throw new ArgumentOutOfRangeException(nameof(curve), curve, "Not an ease curve."),
        };
    }

    /// <summary>
    /// The ends are returned as they are, since the formula would give about 0.0005 at 0; both
    /// halves reach 0.5 in the middle.
    /// </summary>
    private static float InOutExpo(float t)
    {
        if (t is 0f or 1f)
        {
            return t;
        }
        return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
    }

    private static float InOutBack(float t) => t < 0.5f
        ? MathF.Pow(2f * t, 2f) * ((BackOvershootInOut + 1f) * 2f * t - BackOvershootInOut) / 2f
        : (MathF.Pow(2f * t - 2f, 2f) * ((BackOvershootInOut + 1f) * (t * 2f - 2f) + BackOvershootInOut) + 2f) / 2f;

    /// <summary>
    /// The 11.125 shift brings the sine to -1 at t = 0.5, where both halves give 0.5 and join
    /// without a jump.
    /// </summary>
    private static float InOutElastic(float t)
    {
        if (t is 0f or 1f)
        {
            return t;
        }
        return t < 0.5f
            ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * ElasticPeriodInOut)) / 2f
            : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * ElasticPeriodInOut) / 2f + 1f;
    }

    /// <summary>
    /// Four parabolas of the same steepness, each shifted to its own low point. As n equals d
    /// squared, neighbours meet at exactly 1: the first ends at t = 1 / 2.75 with n * t * t = 1.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d)
        {
            return n * t * t;
        }
        if (t < 2f / d)
        {
            // Measures t from this arc's low point, where the value is 0.75; t = 0.5 becomes about
            // -0.045 and gives about 0.766.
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
