/*
 * Names the tween curves and loop styles and computes the curves. Easing.Evaluate depends on
 * nothing but its arguments: it clamps the progress, picks the formula, works in double and
 * returns a float. Each InOut curve joins two halves that meet at 0.5 halfway, and the bounce
 * curves are all built from OutBounce by mirroring and halving.
 */
namespace Corvane.Engine.Tween;

/// <summary>Shape of a tween's progress over one loop.</summary>
public enum Ease
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InSine, OutSine, InOutSine,
    InExpo, OutExpo, InOutExpo,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
    InElastic, OutElastic, InOutElastic,
}

/// <summary>How a tween with several loops plays each one.</summary>
public enum LoopType
{
    /// <summary>Every loop runs from the start value to the end value.</summary>
    Restart,
    /// <summary>Loops alternate forwards and backwards.</summary>
    Yoyo,
}

/// <summary>The ease curves: each maps progress 0..1 to a factor that is 0 at 0 and 1 at 1.</summary>
public static class Easing
{
    /// <summary>
    /// Sets how far the Back curves go past their ends: with this value OutBack peaks at about 1.1
    /// and InBack dips to about -0.1.
    /// </summary>
    const double Overshoot = 1.70158;
    /// <summary>
    /// InOutBack halves the height of each half, and the larger factor, about 2.595, keeps its dip
    /// at about 0.1 too.
    /// </summary>
    const double OvershootInOut = Overshoot * 1.525;
    /// <summary>
    /// The sine's angle grows with ten times the progress, so one swing takes 0.3 of the loop.
    /// </summary>
    const double ElasticPeriod = 2 * Math.PI / 3;
    const double ElasticPeriodInOut = 2 * Math.PI / 4.5;

    /// <summary>
    /// Back and Elastic results can leave 0..1, so callers must not use the factor as a bounded
    /// fraction.
    /// </summary>
    public static float Evaluate(Ease ease, float progress)
    {
        double t = Math.Clamp(progress, 0f, 1f);
        // Expo and Elastic pin the ends their powers only come near: InExpo's formula would give
        // 2^-10, about 0.001, at 0.
        return (float)(ease switch
        {
            Ease.Linear => t,
            Ease.InQuad => t * t,
            Ease.OutQuad => 1 - (1 - t) * (1 - t),
            Ease.InOutQuad => t < 0.5 ? 2 * t * t : 1 - Math.Pow(-2 * t + 2, 2) / 2,
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1 - Math.Pow(1 - t, 3),
            Ease.InOutCubic => t < 0.5 ? 4 * t * t * t : 1 - Math.Pow(-2 * t + 2, 3) / 2,
            Ease.InSine => 1 - Math.Cos(t * Math.PI / 2),
            Ease.OutSine => Math.Sin(t * Math.PI / 2),
            Ease.InOutSine => -(Math.Cos(Math.PI * t) - 1) / 2,
            Ease.InExpo => t == 0 ? 0 : Math.Pow(2, 10 * t - 10),
            Ease.OutExpo => t == 1 ? 1 : 1 - Math.Pow(2, -10 * t),
            Ease.InOutExpo => t == 0 ? 0 : t == 1 ? 1 : t < 0.5 ? Math.Pow(2, 20 * t - 10) / 2 : (2 - Math.Pow(2, -20 * t + 10)) / 2,
            Ease.InBack => (Overshoot + 1) * t * t * t - Overshoot * t * t,
            Ease.OutBack => 1 + (Overshoot + 1) * Math.Pow(t - 1, 3) + Overshoot * Math.Pow(t - 1, 2),
            Ease.InOutBack => t < 0.5
                ? Math.Pow(2 * t, 2) * ((OvershootInOut + 1) * 2 * t - OvershootInOut) / 2
                : (Math.Pow(2 * t - 2, 2) * ((OvershootInOut + 1) * (t * 2 - 2) + OvershootInOut) + 2) / 2,
            Ease.InBounce => 1 - OutBounce(1 - t),
            Ease.OutBounce => OutBounce(t),
            Ease.InOutBounce => t < 0.5 ? (1 - OutBounce(1 - 2 * t)) / 2 : (1 + OutBounce(2 * t - 1)) / 2,
            Ease.InElastic => t == 0 ? 0 : t == 1 ? 1 : -Math.Pow(2, 10 * t - 10) * Math.Sin((t * 10 - 10.75) * ElasticPeriod),
            Ease.OutElastic => t == 0 ? 0 : t == 1 ? 1 : Math.Pow(2, -10 * t) * Math.Sin((t * 10 - 0.75) * ElasticPeriod) + 1,
            Ease.InOutElastic => t == 0 ? 0 : t == 1 ? 1 : t < 0.5
                ? -(Math.Pow(2, 20 * t - 10) * Math.Sin((20 * t - 11.125) * ElasticPeriodInOut)) / 2
                : Math.Pow(2, -20 * t + 10) * Math.Sin((20 * t - 11.125) * ElasticPeriodInOut) / 2 + 1,
            _ => throw new ArgumentOutOfRangeException(nameof(ease), ease, "unknown ease"),
        });
    }

    // Four parabolic arcs, each lower than the last, touching 1 at their ends.
    static double OutBounce(double t)
    {
        // k is d squared, so the first arc reaches exactly 1 at t = 1 / d, about 0.364.
        const double k = 7.5625, d = 2.75;
        if (t < 1 / d) return k * t * t;
        // Shifting t puts the arc's lowest point, 0.75, at 1.5 / d; half a unit of 1 / d to either
        // side adds 0.25, which meets the neighbouring arcs at 1.
        if (t < 2 / d) { t -= 1.5 / d; return k * t * t + 0.75; }
        if (t < 2.5 / d) { t -= 2.25 / d; return k * t * t + 0.9375; }
        t -= 2.625 / d;
        return k * t * t + 0.984375;
    }
}
