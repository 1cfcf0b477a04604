/*
 * Maps a tween's time progress to value progress, one closed formula for each named ease. Evaluate
 * settles the two ends first, then picks the formula by ease, with OutBounce and Pow as helpers.
 * No state is kept, so a tween or sequence can ask for any time in any order, as rewinding and
 * yoyo rounds do. Results may leave 0..1 for the Back and Elastic curves: TweenCore extrapolates
 * with them, while SequenceTimeline clamps its playhead to the round.
 */
namespace Lingmu.Engine.Tweening;

/// <summary>The formulas behind <see cref="Ease"/>; pure functions of time progress.</summary>
public static class EaseCurves
{
    /// <summary>
    /// Sets how far the Back curves overshoot: with this value InBack dips to about -0.1 near t =
    /// 0.42.
    /// </summary>
    private const double Back = 1.70158;
    /// <summary>
    /// The in-out form halves each side's result, so the larger factor keeps its dip at about 0.1
    /// too.
    /// </summary>
    private const double BackInOut = Back * 1.525;
    /// <summary>
    /// Radians per unit of the scaled time 10 * t, so one swing lasts 0.3 of the tween.
    /// </summary>
    private const double ElasticPeriod = 2 * Math.PI / 3;
    private const double ElasticInOutPeriod = 2 * Math.PI / 4.5;

    /// <summary>
    /// Value progress at time progress <paramref name="t"/>. Outside 0..1 the result is pinned
    /// to exactly 0 or 1, so a finished tween lands on its end value with no rounding.
    /// </summary>
    public static double Evaluate(Ease ease, double t)
    {
        // The ends must be settled before the switch because some formulas miss them: InExpo would
        // give 2^-10, about 0.001, at t = 0.
        if (t <= 0)
            return 0;
        if (t >= 1)
            return 1;
        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.InSine:
                return 1 - Math.Cos(t * Math.PI / 2);
            case Ease.OutSine:
                return Math.Sin(t * Math.PI / 2);
            case Ease.InOutSine:
                return -(Math.Cos(Math.PI * t) - 1) / 2;
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return 1 - (1 - t) * (1 - t);
            case Ease.InOutQuad:
                // Both halves meet at 0.5 when t = 0.5; at t = 0.75 the second gives 1 - 0.5 * 0.5
                // / 2 = 0.875.
                return t < 0.5 ? 2 * t * t : 1 - Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                return 1 - Pow(1 - t, 3);
            case Ease.InOutCubic:
                return t < 0.5 ? 4 * t * t * t : 1 - Pow(-2 * t + 2, 3) / 2;
            case Ease.InQuart:
                return Pow(t, 4);
            case Ease.OutQuart:
                return 1 - Pow(1 - t, 4);
            case Ease.InOutQuart:
                return t < 0.5 ? 8 * Pow(t, 4) : 1 - Pow(-2 * t + 2, 4) / 2;
            case Ease.InQuint:
                return Pow(t, 5);
            case Ease.OutQuint:
                return 1 - Pow(1 - t, 5);
            case Ease.InOutQuint:
                return t < 0.5 ? 16 * Pow(t, 5) : 1 - Pow(-2 * t + 2, 5) / 2;
            case Ease.InExpo:
                return Math.Pow(2, 10 * t - 10);
            case Ease.OutExpo:
                return 1 - Math.Pow(2, -10 * t);
            case Ease.InOutExpo:
                return t < 0.5 ? Math.Pow(2, 20 * t - 10) / 2 : (2 - Math.Pow(2, -20 * t + 10)) / 2;
            case Ease.InCirc:
                return 1 - Math.Sqrt(1 - t * t);
            case Ease.OutCirc:
                return Math.Sqrt(1 - (t - 1) * (t - 1));
            case Ease.InOutCirc:
                return t < 0.5
                    ? (1 - Math.Sqrt(1 - 4 * t * t)) / 2
                    : (Math.Sqrt(1 - Pow(-2 * t + 2, 2)) + 1) / 2;
            case Ease.InBack:
                return (Back + 1) * t * t * t - Back * t * t;
            case Ease.OutBack:
                return 1 + (Back + 1) * Pow(t - 1, 3) + Back * Pow(t - 1, 2);
            case Ease.InOutBack:
                return t < 0.5
                    ? Pow(2 * t, 2) * ((BackInOut + 1) * 2 * t - BackInOut) / 2
                    : (Pow(2 * t - 2, 2) * ((BackInOut + 1) * (2 * t - 2) + BackInOut) + 2) / 2;
            case Ease.InElastic:
                return -Math.Pow(2, 10 * t - 10) * Math.Sin((10 * t - 10.75) * ElasticPeriod);
            case Ease.OutElastic:
                return Math.Pow(2, -10 * t) * Math.Sin((10 * t - 0.75) * ElasticPeriod) + 1;
            case Ease.InOutElastic:
                return t < 0.5
                    ? -(Math.Pow(2, 20 * t - 10) * Math.Sin((20 * t - 11.125) * ElasticInOutPeriod)) / 2
                    : Math.Pow(2, -20 * t + 10) * Math.Sin((20 * t - 11.125) * ElasticInOutPeriod) / 2 + 1;
            case Ease.InBounce:
                // An "in" bounce is the "out" bounce turned around in both time and value.
                return 1 - OutBounce(1 - t);
            case Ease.OutBounce:
                return OutBounce(t);
            case Ease.InOutBounce:
                return t < 0.5 ? (1 - OutBounce(1 - 2 * t)) / 2 : (1 + OutBounce(2 * t - 1)) / 2;
            default:
                throw new ArgumentOutOfRangeException(nameof(ease), ease, "unknown ease");
        }
    }

    /// <summary>
    /// Four parabolas of equal steepness; since n = d * d, the first reaches 1 exactly at t = 1 /
    /// d.
    /// </summary>
    private static double OutBounce(double t)
    {
        const double n = 7.5625;
        const double d = 2.75;
        if (t < 1 / d)
            return n * t * t;
        if (t < 2 / d)
        {
            // Recentres time on the arc's lowest point; at t = 2 / d the offset is 0.5 / d, giving
            // 0.25 + 0.75 = 1, where the next arc takes over.
            t -= 1.5 / d;
            return n * t * t + 0.75;
        }
        if (t < 2.5 / d)
        {
            t -= 2.25 / d;
            return n * t * t + 0.9375;
        }
        t -= 2.625 / d;
        return n * t * t + 0.984375;
    }

    /// <summary>
    /// Needs n of 1 or more, as anything lower returns x itself. Negative x is fine: OutBack cubes
    /// t - 1.
    /// </summary>
    private static double Pow(double x, int n)
    {
        var r = x;
        for (var i = 1; i < n; i++)
            r *= x;
        return r;
    }
}
