namespace TapeRunner.Engine;

/// <summary>Shape of a tween's progress over its duration. The default of every tween is <see cref="OutQuad"/>.</summary>
public enum Ease
{
    Linear,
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
    InSine,
    OutSine,
    InOutSine,
    InExpo,
    OutExpo,
    InOutExpo,
    InCirc,
    OutCirc,
    InOutCirc,
    InBack,
    OutBack,
    InOutBack,
    InElastic,
    OutElastic,
    InOutElastic,
    InBounce,
    OutBounce,
    InOutBounce,
    // The flash family stays last: the evaluation tells it apart by order.
    Flash,
    InFlash,
    OutFlash,
    InOutFlash,
}

/// <summary>The ease formulas: on normalised time for tweens, and in the classic (time, duration) form.</summary>
public static class Easing
{
    /// <summary>Back overshoot, also the number of half-waves of the flash eases.</summary>
    public const float DefaultOvershoot = 1.70158f;

    private const float HalfPi = MathF.PI / 2f;
    private const float TwoPi = 2f * MathF.PI;
    private const float ElasticStep = 2f * MathF.PI / 3f; // period 0.3, amplitude 1
    private const float BounceN = 7.5625f;
    private const float BounceD = 2.75f;

    /// <summary>
    /// Eased progress at <paramref name="t"/> (clamped to [0, 1]). Every ease but the flash family
    /// returns exactly 0 at 0 and exactly 1 at 1, so finished tweens land on their end values.
    /// Elastic eases have amplitude 1 and their default period.
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot)
    {
        if (!(t > 0f)) t = 0f; // also NaN
        else if (t > 1f) t = 1f;
        if (ease < Ease.Flash)
        {
            if (t == 0f) return 0f;
            if (t == 1f) return 1f;
        }
        return EvaluateUnclamped(ease, t, 1f, overshoot, 1f, 0f);
    }

    /// <summary>
    /// The curve at <paramref name="time"/> of <paramref name="duration"/>, as the classic tween-library
    /// equations give it: nothing is clamped, so times outside the duration extrapolate the formula, and a
    /// zero duration is not guarded (0 / 0 is NaN). As in those equations, only the exponential and elastic
    /// curves return exact ends (0 at time 0, 1 at the duration).
    /// </summary>
    /// <param name="overshoot">The back curves' overshoot and the flash curves' number of half-waves.</param>
    /// <param name="amplitude">The elastic curves' amplitude; below 1 counts as 1.</param>
    /// <param name="period">
    /// The elastic curves' period in the units of <paramref name="duration"/> (0: 0.3 of it, 0.45 in-out),
    /// and the flash curves' weighting (0: none; see <see cref="WeightFlash"/>).
    /// </param>
    public static float EvaluateUnclamped(Ease ease, float time, float duration, float overshoot = DefaultOvershoot,
        float amplitude = 1f, float period = 0f)
    {
        float t = time / duration;
        if (ease >= Ease.Flash) return EvaluateFlash(ease, t, overshoot, period);
        float s = overshoot;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Sq(-2f * t + 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Cube(-2f * t + 2f) / 2f;
            case Ease.InQuart: return Sq(t * t);
            case Ease.OutQuart: return 1f - Sq(Sq(1f - t));
            case Ease.InOutQuart: return t < 0.5f ? 8f * Sq(t * t) : 1f - Sq(Sq(-2f * t + 2f)) / 2f;
            case Ease.InQuint: return Sq(t * t) * t;
            case Ease.OutQuint: { float u = 1f - t; return 1f - Sq(u * u) * u; }
            case Ease.InOutQuint:
            {
                if (t < 0.5f) return 16f * Sq(t * t) * t;
                float u = -2f * t + 2f;
                return 1f - Sq(u * u) * u / 2f;
            }
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InExpo: return time == 0f ? 0f : MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return time == duration ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (time == 0f) return 0f;
                if (time == duration) return 1f;
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: { float u = t - 1f; return MathF.Sqrt(1f - u * u); }
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - Sq(2f * t))) / 2f
                    : (MathF.Sqrt(1f - Sq(-2f * t + 2f)) + 1f) / 2f;
            // An infinite time (a zero duration) goes to its own infinity, not to ∞ − ∞.
            case Ease.InBack: return float.IsInfinity(t) ? t : (s + 1f) * t * t * t - s * t * t;
            case Ease.OutBack:
            {
                if (float.IsInfinity(t)) return t;
                float u = t - 1f;
                return 1f + (s + 1f) * u * u * u + s * u * u;
            }
            case Ease.InOutBack:
            {
                float s2 = s * 1.525f;
                return t < 0.5f
                    ? Sq(2f * t) * ((s2 + 1f) * 2f * t - s2) / 2f
                    : (Sq(2f * t - 2f) * ((s2 + 1f) * (2f * t - 2f) + s2) + 2f) / 2f;
            }
            case Ease.InElastic:
            case Ease.OutElastic:
            case Ease.InOutElastic:
                return Elastic(ease, time, duration, amplitude, period);
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            default: return t;
        }
    }

    private static float Sq(float x) => x * x;
    private static float Cube(float x) => x * x * x;

    private static float OutBounce(float t)
    {
        if (t < 1f / BounceD) return BounceN * t * t;
        if (t < 2f / BounceD) { t -= 1.5f / BounceD; return BounceN * t * t + 0.75f; }
        if (t < 2.5f / BounceD) { t -= 2.25f / BounceD; return BounceN * t * t + 0.9375f; }
        t -= 2.625f / BounceD;
        return BounceN * t * t + 0.984375f;
    }

    // The classic elastic equations. The in-out curve measures its phase in half-durations but multiplies
    // by the whole duration, as those equations do, so its waves are the ones designers know.
    private static float Elastic(Ease ease, float time, float duration, float amplitude, float period)
    {
        if (time == 0f) return 0f;
        bool inOut = ease == Ease.InOutElastic;
        float u = inOut ? time / (duration * 0.5f) : time / duration;
        if (u == (inOut ? 2f : 1f)) return 1f;
        if (!inOut && amplitude <= 1f && period == 0f)
        {
            // The default shape in closed form, as tweens have always evaluated it.
            return ease == Ease.InElastic
                ? -MathF.Pow(2f, 10f * u - 10f) * MathF.Sin((10f * u - 10.75f) * ElasticStep)
                : MathF.Pow(2f, -10f * u) * MathF.Sin((10f * u - 0.75f) * ElasticStep) + 1f;
        }
        float q = period == 0f ? duration * (inOut ? 0.45f : 0.3f) : period;
        float a = 1f;
        float phase = q / 4f;
        if (amplitude >= 1f)
        {
            a = amplitude;
            phase = q / TwoPi * MathF.Asin(1f / a);
        }
        if (ease == Ease.OutElastic) return a * MathF.Pow(2f, -10f * u) * MathF.Sin((u * duration - phase) * TwoPi / q) + 1f;
        float c = u - 1f;
        if (ease == Ease.InElastic) return -(a * MathF.Pow(2f, 10f * c) * MathF.Sin((c * duration - phase) * TwoPi / q));
        if (c < 0f) return -0.5f * (a * MathF.Pow(2f, 10f * c) * MathF.Sin((c * duration - phase) * TwoPi / q));
        return a * MathF.Pow(2f, -10f * c) * MathF.Sin((c * duration - phase) * TwoPi / q) * 0.5f + 1f;
    }

    // The flash family as tween libraries commonly define it, with count = overshoot.
    // Time is cut into half-waves of width w = 1/count; half-wave k = ceil(t·count) rises on odd k and
    // falls on even k, so its phase is u = (t − w(k−1))/w on odd k and u = 1 − (t − w(k−1))/w on even k.
    //   Flash = u,  InFlash = u²,  OutFlash = u(2 − u),  InOutFlash = in-out-quad(u),  capped at 1.
    // A period other than 0 weights the result (WeightFlash). With the default count of 1.70158 the
    // curve does not finish at 1: OutFlash(1) ≈ 0.5078, and a finished tween stays there.
    private static float EvaluateFlash(Ease ease, float t, float count, float period)
    {
        if (!float.IsFinite(t)) return float.NaN; // a zero duration has no half-waves
        if (!(count > 0f)) count = 1f;
        float width = 1f / count;
        int step = (int)MathF.Ceiling(t * count);
        float local = (t - width * (step - 1)) / width;
        bool rising = (step & 1) != 0;
        float u = rising ? local : 1f - local;
        float r = ease switch
        {
            Ease.Flash => u,
            Ease.InFlash => u * u,
            Ease.OutFlash => u * (2f - u),
            _ => u < 0.5f ? 2f * u * u : 1f - Sq(-2f * u + 2f) / 2f,
        };
        if (period != 0f) return WeightFlash(count, period, step, rising ? 1f : -1f, r);
        return r > 1f ? 1f : r;
    }

    /// <summary>
    /// The flash curves' weighting of <paramref name="value"/> on half-wave <paramref name="halfWave"/>
    /// (<paramref name="direction"/> +1 rising, −1 falling) of <paramref name="count"/>, capped at 1:
    /// a positive period fades the waves out towards the end, a negative one fades them in, 0 leaves them.
    /// </summary>
    public static float WeightFlash(float count, float period, int halfWave, float direction, float value)
    {
        float n = count;
        float p = period;
        float res = value;
        int step = halfWave;
        float fd;
        float eased;
        int whole = (int)n;
        if (direction > 0f && whole % 2 == 0) step++;
        else if (direction < 0f && whole % 2 != 0) step++;

        if (p > 0f)
        {
            float tr = MathF.Truncate(n);
            fd = n - tr;
            if (tr % 2f > 0f) fd = 1f - fd;
            fd = fd * step / n;
            eased = res * (n - step) / n;
        }
        else if (p < 0f)
        {
            p = -p;
            fd = 0f;
            eased = res * step / n;
        }
        else
        {
            fd = 0f;
            eased = 0f;
        }
        res = res + (eased - res) * p + fd;
        return res > 1f ? 1f : res;
    }
}
