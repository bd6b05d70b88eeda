/*
 * Turns linear progress into eased progress for the named curves in Ease. Evaluate settles the end
 * points first, then picks one formula by enum value; the private helpers supply powers and the
 * bounce and flash shapes. No state is kept, so the same input gives the same result. Back and
 * elastic curves leave the 0..1 range between their ends, so a caller that needs a bounded value
 * must clamp it.
 */
namespace Engine.Tweening;

/// <summary>Evaluates <see cref="Ease"/> curves.</summary>
public static class Easing
{
    private const float HalfPi = MathF.PI / 2f;
    private const float BackOvershoot = 1.70158f;
    private const float BackInOut = BackOvershoot * 1.525f;
    /// <summary>
    /// Factor inside the sine, in radians: with t * 10 it gives one full oscillation for each 0.3
    /// of t.
    /// </summary>
    private const float ElasticPeriod = 2f * MathF.PI / 3f;
    private const float ElasticInOutPeriod = 2f * MathF.PI / 4.5f;
    // How far a flash runs ahead of (or behind) linear progress; below 1 keeps the curve monotonic.
    private const float FlashStrength = 0.9f;

    /// <summary>Eased progress for <paramref name="t"/> in 0..1 (values outside are clamped to the end points).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // These guards make the ends exact: InExpo's formula alone would give 2^-10 at t = 0, not
        // 0.
        if (!(t > 0f)) return 0f; // also catches NaN
        if (t >= 1f) return 1f;
        // InOut curves split at 0.5 and scale each half to half the output: InOutCubic at 0.75 is
        // 1 - 0.5^3 / 2 = 0.9375.
        return ease switch
        {
            Ease.Linear => t,
            Ease.InSine => 1f - MathF.Cos(t * HalfPi),
            Ease.OutSine => MathF.Sin(t * HalfPi),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
            Ease.InQuad => t * t,
            Ease.OutQuad => 1f - (1f - t) * (1f - t),
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - Sq(-2f * t + 2f) / 2f,
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1f - Pow(1f - t, 3),
            Ease.InOutCubic => t < 0.5f ? 4f * t * t * t : 1f - Pow(-2f * t + 2f, 3) / 2f,
            Ease.InQuart => Pow(t, 4),
            Ease.OutQuart => 1f - Pow(1f - t, 4),
            Ease.InOutQuart => t < 0.5f ? 8f * Pow(t, 4) : 1f - Pow(-2f * t + 2f, 4) / 2f,
            Ease.InQuint => Pow(t, 5),
            Ease.OutQuint => 1f - Pow(1f - t, 5),
            Ease.InOutQuint => t < 0.5f ? 16f * Pow(t, 5) : 1f - Pow(-2f * t + 2f, 5) / 2f,
            Ease.InExpo => MathF.Pow(2f, 10f * t - 10f),
            Ease.OutExpo => 1f - MathF.Pow(2f, -10f * t),
            Ease.InOutExpo => t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f,
            Ease.InCirc => 1f - MathF.Sqrt(1f - t * t),
            Ease.OutCirc => MathF.Sqrt(1f - Sq(t - 1f)),
            Ease.InOutCirc => t < 0.5f
                ? (1f - MathF.Sqrt(1f - Sq(2f * t))) / 2f
                : (MathF.Sqrt(1f - Sq(-2f * t + 2f)) + 1f) / 2f,
            Ease.InBack => (BackOvershoot + 1f) * t * t * t - BackOvershoot * t * t,
            Ease.OutBack => 1f + (BackOvershoot + 1f) * Pow(t - 1f, 3) + BackOvershoot * Sq(t - 1f),
            Ease.InOutBack => t < 0.5f
                ? Sq(2f * t) * ((BackInOut + 1f) * 2f * t - BackInOut) / 2f
                : (Sq(2f * t - 2f) * ((BackInOut + 1f) * (t * 2f - 2f) + BackInOut) + 2f) / 2f,
            Ease.InElastic => -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * ElasticPeriod),
            Ease.OutElastic => MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * ElasticPeriod) + 1f,
            Ease.InOutElastic => t < 0.5f
                ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * ElasticInOutPeriod)) / 2f
                : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * ElasticInOutPeriod) / 2f + 1f,
            Ease.InBounce => 1f - OutBounce(1f - t),
            Ease.OutBounce => OutBounce(t),
            Ease.InOutBounce => t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f,
            Ease.Flash => Flash(t, 1),
            Ease.InFlash => 2f * Flash(t / 2f, 1),
            Ease.OutFlash => 2f * Flash((1f + t) / 2f, 1) - 1f,
            Ease.InOutFlash => Flash(t, 2),
            _ => throw new ArgumentOutOfRangeException(nameof(ease), ease, "Unknown easing."),
        };
    }

    private static float Sq(float x) => x * x;

    /// <summary>
    /// Multiplies by x n - 1 times, so n must be at least 1. A negative x keeps its sign for odd n,
    /// which OutBack relies on.
    /// </summary>
    private static float Pow(float x, int n)
    {
        float r = x;
        for (int i = 1; i < n; i++) r *= x;
        return r;
    }

    /// <summary>
    /// Four parabolas of equal curvature, each meeting the next at 1, so the curve has no jumps.
    /// The subtraction centres each later arc on its lowest point: t = 0.5 becomes about -0.045 and
    /// yields 0.765625.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    // Linear progress minus a sine wave: speed dips at the ends of each burst and peaks in its middle.
    private static float Flash(float t, int bursts)
    {
        float w = 2f * MathF.PI * bursts;
        // The slope is 1 - 0.9 * cos(w * t), so it stays between 0.1 and 1.9. With one burst, t =
        // 0.25 gives about 0.107 and t = 0.5 gives 0.5, which is why InFlash and OutFlash can each
        // stretch one half by 2.
        return t - FlashStrength * MathF.Sin(w * t) / w;
    }
}
