/*
 * Turns linear progress into eased progress: callers name a curve with the enum and pass a
 * fraction to Evaluate, which computes short formulas in place and hands longer ones to private
 * helpers. The code is pure arithmetic with no state, so calls may come in any order. Out curves
 * are in curves turned about the centre, 1 - f(1 - t), and in-out curves join two half-size legs
 * that meet at 0.5.
 */
namespace Tavrune.Engine.Tweens;

/// <summary>
/// The shape of a tween's progress over time: the standard Penner set. <see cref="Unset"/> (0)
/// means "the tween's own default": out-quad for value tweens, linear for sequences and shakes.
/// </summary>
public enum Ease
{
    Unset = 0,
    /// <summary>
    /// Values count up from 0 in this order, so a member inserted in the middle renumbers those
    /// after it.
    /// </summary>
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InQuint,
    OutQuint,
    InOutQuint,
    InExpo,
    OutExpo,
    InOutExpo,
    InCirc,
    OutCirc,
    InOutCirc,
    InElastic,
    OutElastic,
    InOutElastic,
    InBack,
    OutBack,
    InOutBack,
    InBounce,
    OutBounce,
    InOutBounce,
}

/// <summary>Evaluates an <see cref="Ease"/> at a fraction of the way, 0 at the start and 1 at the end.</summary>
public static class Easing
{
    // The usual overshoot of the back eases (about 10 % past the end) and its in-out stretch.
    private const float BackOvershoot = 1.70158f;
    /// <summary>
    /// About 2.595; it is larger because each in-out leg is drawn at half height.
    /// </summary>
    private const float BackInOut = BackOvershoot * 1.525f;
    /// <summary>
    /// Used with t * 10, this gives one full wave per 0.3 of t; the in-out step, with t * 20, gives
    /// one per 0.225.
    /// </summary>
    private const float ElasticStep = 2f * MathF.PI / 3f;
    private const float ElasticInOutStep = 2f * MathF.PI / 4.5f;

    /// <summary>
    /// The eased fraction for <paramref name="t"/> in [0, 1]. Back and elastic eases leave [0, 1]
    /// on the way, which is their point; every ease gives exactly 0 at 0 and 1 at 1.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        // The fraction is not clamped first: at 1.2 Linear returns 1.2, while the elastic eases
        // return 1.
        switch (ease)
        {
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - ((1f - t) * (1f - t));
            case Ease.InOutQuad: return InOutPower(t, 2);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Power(1f - t, 3);
            case Ease.InOutCubic: return InOutPower(t, 3);
            case Ease.InQuart: return Power(t, 4);
            case Ease.OutQuart: return 1f - Power(1f - t, 4);
            case Ease.InOutQuart: return InOutPower(t, 4);
            case Ease.InQuint: return Power(t, 5);
            case Ease.OutQuint: return 1f - Power(1f - t, 5);
            case Ease.InOutQuint: return InOutPower(t, 5);
            // Without the test, t = 0 would give 2^-10, about 0.001, and the curve would start
            // with a small jump.
            case Ease.InExpo: return t <= 0f ? 0f : MathF.Pow(2f, (10f * t) - 10f);
            case Ease.OutExpo: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo: return InOutExpo(t);
            // Max keeps the root's argument from going below zero, which would give NaN, when t
            // lands slightly above 1.
            case Ease.InCirc: return 1f - MathF.Sqrt(MathF.Max(0f, 1f - (t * t)));
            case Ease.OutCirc: return MathF.Sqrt(MathF.Max(0f, 1f - ((t - 1f) * (t - 1f))));
            case Ease.InOutCirc: return InOutCirc(t);
            case Ease.InElastic: return InElastic(t);
            case Ease.OutElastic: return OutElastic(t);
            case Ease.InOutElastic: return InOutElastic(t);
            case Ease.InBack: return (BackOvershoot + 1f) * t * t * t - (BackOvershoot * t * t);
            case Ease.OutBack: return OutBack(t);
            case Ease.InOutBack: return InOutBack(t);
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - (2f * t))) / 2f : (1f + OutBounce((2f * t) - 1f)) / 2f;
            case Ease.Linear:
            case Ease.Unset:
            default:
                // Unset is not resolved to a tween's default here; like an undefined value, it
                // comes out linear.
                return t;
        }
    }

    private static float Power(float x, int n)
    {
        // Starts from x, so n must be at least 1: an n of 0 would also return x, not 1.
        var result = x;
        for (var i = 1; i < n; i++)
        {
            result *= x;
        }

        return result;
    }

    /// <summary>
    /// The factor 2^(n-1) brings the first leg to 0.5 at halfway. For n = 2, t = 0.25 gives 2 *
    /// 0.0625 = 0.125 and t = 0.75 gives 1 - 0.25 / 2 = 0.875.
    /// </summary>
    private static float InOutPower(float t, int n) =>
        t < 0.5f ? Power(2f, n - 1) * Power(t, n) : 1f - (Power((-2f * t) + 2f, n) / 2f);

    private static float InOutExpo(float t)
    {
        if (t <= 0f || t >= 1f)
        {
            return t <= 0f ? 0f : 1f;
        }

        return t < 0.5f ? MathF.Pow(2f, (20f * t) - 10f) / 2f : (2f - MathF.Pow(2f, (-20f * t) + 10f)) / 2f;
    }

    private static float InOutCirc(float t) => t < 0.5f
        ? (1f - MathF.Sqrt(MathF.Max(0f, 1f - (4f * t * t)))) / 2f
        : (MathF.Sqrt(MathF.Max(0f, 1f - Power((-2f * t) + 2f, 2))) + 1f) / 2f;

    private static float InElastic(float t)
    {
        if (t <= 0f || t >= 1f)
        {
            return t <= 0f ? 0f : 1f;
        }

        return -MathF.Pow(2f, (10f * t) - 10f) * MathF.Sin(((t * 10f) - 10.75f) * ElasticStep);
    }

    private static float OutElastic(float t)
    {
        // The ends are returned outright because the decaying wave has not died out at t = 1: the
        // formula would give about 1.0005.
        if (t <= 0f || t >= 1f)
        {
            return t <= 0f ? 0f : 1f;
        }

        return (MathF.Pow(2f, -10f * t) * MathF.Sin(((t * 10f) - 0.75f) * ElasticStep)) + 1f;
    }

    private static float InOutElastic(float t)
    {
        if (t <= 0f || t >= 1f)
        {
            return t <= 0f ? 0f : 1f;
        }

        // At t = 0.5 the wave is -1, so both branches below give 0.5 and the legs join.
        var wave = MathF.Sin(((20f * t) - 11.125f) * ElasticInOutStep);
        return t < 0.5f
            ? -(MathF.Pow(2f, (20f * t) - 10f) * wave) / 2f
            : (MathF.Pow(2f, (-20f * t) + 10f) * wave / 2f) + 1f;
    }

    private static float OutBack(float t)
    {
        // u runs from -1 to 0. Near the end the positive square outweighs the negative cube, which
        // lifts the result to about 1.1 near t = 0.58 before it settles at 1.
        var u = t - 1f;
        return 1f + ((BackOvershoot + 1f) * u * u * u) + (BackOvershoot * u * u);
    }

    private static float InOutBack(float t)
    {
        if (t < 0.5f)
        {
            var u = 2f * t;
            return u * u * (((BackInOut + 1f) * u) - BackInOut) / 2f;
        }

        var v = (2f * t) - 2f;
        return ((v * v * (((BackInOut + 1f) * v) + BackInOut)) + 2f) / 2f;
    }

    private static float OutBounce(float t)
    {
        // n is d squared, so the first arc reaches 1 exactly at t = 1/d. Each later arc is centred
        // on its own low point (0.75, 0.9375, 0.984375) and meets 1 at its edges; changing one
        // constant alone breaks the joins.
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d)
        {
            return n * t * t;
        }

        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return (n * t * t) + 0.75f;
        }

        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return (n * t * t) + 0.9375f;
        }

        t -= 2.625f / d;
        return (n * t * t) + 0.984375f;
    }
}
