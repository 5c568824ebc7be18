namespace TapeRunner.Game;

public enum CoreEaseType
{
    Linear = 0,
    InSine = 1, OutSine = 2, InOutSine = 3,
    InQuad = 4, OutQuad = 5, InOutQuad = 6,
    InCubic = 7, OutCubic = 8, InOutCubic = 9,
    InQuart = 10, OutQuart = 11, InOutQuart = 12,
    InQuint = 13, OutQuint = 14, InOutQuint = 15,
    InExpo = 16, OutExpo = 17, InOutExpo = 18,
    InCirc = 19, OutCirc = 20, InOutCirc = 21,
    InElastic = 22, OutElastic = 23, InOutElastic = 24,
    InBack = 25, OutBack = 26, InOutBack = 27,
    InBounce = 28, OutBounce = 29, InOutBounce = 30,
    Flash = 31, InFlash = 32, OutFlash = 33, InOutFlash = 34,
    Default = 35,
}

/// <summary>
/// Easing curves of (time, duration) → progress. Intermediate maths is done in double precision
/// and every result returned as a float, so values match the classic tween-library equations.
/// </summary>
public static class EaseHelper
{
    /// <summary>Overshoot of the back curves, amplitude of the elastic ones, number of flashes of the flash ones.</summary>
    public static float defaultEaseOvershootOrAmplitude = 1.70158f;

    /// <summary>Period of the elastic curves and weighting of the flash curves.</summary>
    public static float defaultEasePeriod;

    private const float _PiOver2 = 1.5707964f;
    private const float _TwoPi = 6.2831855f;
    private const double PiOver2D = 1.5707963705062866;
    private const double PiD = 3.1415927410125732;
    private const double TwoPiD = 6.2831854820251465;

    private static readonly Dictionary<CoreEaseType, Func<float, float, float>> EaseTypeDict = new()
    {
        [CoreEaseType.Linear] = EaseLiner,
        [CoreEaseType.InSine] = EaseInSine,
        [CoreEaseType.OutSine] = EaseOutSine,
        [CoreEaseType.InOutSine] = EaseInOutSine,
        [CoreEaseType.InQuad] = EaseInQuad,
        [CoreEaseType.OutQuad] = EaseOutQuad,
        [CoreEaseType.InOutQuad] = EaseInOutQuad,
        [CoreEaseType.InCubic] = EaseInCubic,
        [CoreEaseType.OutCubic] = EaseOutCubic,
        [CoreEaseType.InOutCubic] = EaseInOutCubic,
        [CoreEaseType.InQuart] = EaseInQuart,
        [CoreEaseType.OutQuart] = EaseOutQuart,
        [CoreEaseType.InOutQuart] = EaseInOutQuart,
        [CoreEaseType.InQuint] = EaseInQuint,
        [CoreEaseType.OutQuint] = EaseOutQuint,
        [CoreEaseType.InOutQuint] = EaseInOutQuint,
        [CoreEaseType.InExpo] = EaseInExpo,
        [CoreEaseType.OutExpo] = EaseOutExpo,
        [CoreEaseType.InOutExpo] = EaseInOutExpo,
        [CoreEaseType.InCirc] = EaseInCirc,
        [CoreEaseType.OutCirc] = EaseOutCirc,
        [CoreEaseType.InOutCirc] = EaseInOutCirc,
        [CoreEaseType.InElastic] = EaseInElastic,
        [CoreEaseType.OutElastic] = EaseOutElastic,
        [CoreEaseType.InOutElastic] = EaseInOutElastic,
        [CoreEaseType.InBack] = EaseInBack,
        [CoreEaseType.OutBack] = EaseOutBack,
        [CoreEaseType.InOutBack] = EaseInOutBack,
        [CoreEaseType.InBounce] = EaseInBounce,
        [CoreEaseType.OutBounce] = EaseOutBounce,
        [CoreEaseType.InOutBounce] = EaseInOutBounce,
        [CoreEaseType.Flash] = EaseFlash,
        [CoreEaseType.InFlash] = EaseInFlash,
        [CoreEaseType.OutFlash] = EaseOutFlash,
        [CoreEaseType.InOutFlash] = EaseInOutFlash,
        [CoreEaseType.Default] = DefaultEase,
    };

    public static float Evaluate(float time, float duration, CoreEaseType easeType) => EaseTypeDict[easeType](time, duration);

    public static float EaseLiner(float time, float duration) => time / duration;

    public static float EaseInSine(float time, float duration) => (float)(1.0 - Math.Cos((double)(time / duration) * PiOver2D));
    public static float EaseOutSine(float time, float duration) => (float)Math.Sin((double)(time / duration) * PiOver2D);
    public static float EaseInOutSine(float time, float duration) => (float)(-0.5 * (Math.Cos(PiD * time / duration) - 1.0));

    public static float EaseInQuad(float time, float duration) { float u = time / duration; return u * u; }
    public static float EaseOutQuad(float time, float duration) { float u = time / duration; return -u * (u - 2f); }
    public static float EaseInOutQuad(float time, float duration)
    {
        float h = time / (duration * 0.5f);
        if (h < 1f) return 0.5f * h * h;
        float a = h - 1f;
        return -0.5f * ((a - 2f) * a - 1f);
    }

    public static float EaseInCubic(float time, float duration) { float u = time / duration; return u * u * u; }
    public static float EaseOutCubic(float time, float duration) { double a = (double)(time / duration) - 1.0; return (float)(a * a * a + 1.0); }
    public static float EaseInOutCubic(float time, float duration)
    {
        float h = time / (duration * 0.5f);
        if (h < 1f) return 0.5f * h * h * h;
        double b = (double)h - 2.0;
        return (float)(0.5 * (b * b * b + 2.0));
    }

    public static float EaseInQuart(float time, float duration) { float u = time / duration; return u * u * u * u; }
    public static float EaseOutQuart(float time, float duration) { double a = (double)(time / duration) - 1.0; return (float)-(a * a * a * a - 1.0); }
    public static float EaseInOutQuart(float time, float duration)
    {
        float h = time / (duration * 0.5f);
        if (h < 1f) return 0.5f * h * h * h * h;
        double b = (double)h - 2.0;
        return (float)(-0.5 * (b * b * b * b - 2.0));
    }

    public static float EaseInQuint(float time, float duration) { float u = time / duration; return u * u * u * u * u; }
    public static float EaseOutQuint(float time, float duration) { double a = (double)(time / duration) - 1.0; return (float)(a * a * a * a * a + 1.0); }
    public static float EaseInOutQuint(float time, float duration)
    {
        float h = time / (duration * 0.5f);
        if (h < 1f) return 0.5f * h * h * h * h * h;
        double b = (double)h - 2.0;
        return (float)(0.5 * (b * b * b * b * b + 2.0));
    }

    public static float EaseInExpo(float time, float duration)
        => time == 0f ? 0f : (float)Math.Pow(2.0, 10.0 * ((double)(time / duration) - 1.0));

    public static float EaseOutExpo(float time, float duration)
        => time == duration ? 1f : (float)(1.0 - Math.Pow(2.0, -10.0 * time / duration));

    public static float EaseInOutExpo(float time, float duration)
    {
        if (time == 0f) return 0f;
        if (time == duration) return 1f;
        float h = time / (duration * 0.5f);
        if (h < 1f) return (float)(0.5 * Math.Pow(2.0, 10.0 * ((double)h - 1.0)));
        return (float)(0.5 * (2.0 - Math.Pow(2.0, -10.0 * ((double)h - 1.0))));
    }

    public static float EaseInCirc(float time, float duration)
    {
        double u = time / duration;
        return (float)-(Math.Sqrt(1.0 - u * u) - 1.0);
    }

    public static float EaseOutCirc(float time, float duration)
    {
        double a = (double)(time / duration) - 1.0;
        return (float)Math.Sqrt(1.0 - a * a);
    }

    public static float EaseInOutCirc(float time, float duration)
    {
        double h = time / (duration * 0.5f);
        if (h < 1.0) return (float)(-0.5 * (Math.Sqrt(1.0 - h * h) - 1.0));
        double b = h - 2.0;
        return (float)(0.5 * (Math.Sqrt(1.0 - b * b) + 1.0));
    }

    private static void ElasticShape(float duration, double periodFactor, out double q, out double amplitude, out double phase)
    {
        double s = defaultEaseOvershootOrAmplitude;
        q = defaultEasePeriod == 0f ? duration * periodFactor : defaultEasePeriod;
        if (s < 1.0)
        {
            amplitude = 1.0;
            phase = q / 4.0;
        }
        else
        {
            amplitude = s;
            phase = q / TwoPiD * Math.Asin(1.0 / amplitude);
        }
    }

    public static float EaseInElastic(float time, float duration)
    {
        if (time == 0f) return 0f;
        double u = time / duration;
        if (u == 1.0) return 1f;
        ElasticShape(duration, 0.3, out double q, out double a, out double ph);
        double c = u - 1.0;
        return (float)-(a * Math.Pow(2.0, 10.0 * c) * Math.Sin((c * duration - ph) * TwoPiD / q));
    }

    public static float EaseOutElastic(float time, float duration)
    {
        if (time == 0f) return 0f;
        double u = time / duration;
        if (u == 1.0) return 1f;
        ElasticShape(duration, 0.3, out double q, out double a, out double ph);
        return (float)(a * Math.Pow(2.0, -10.0 * u) * Math.Sin((u * duration - ph) * TwoPiD / q) + 1.0);
    }

    public static float EaseInOutElastic(float time, float duration)
    {
        if (time == 0f) return 0f;
        double h = time / (duration * 0.5f);
        if (h == 2.0) return 1f;
        ElasticShape(duration, 0.45, out double q, out double a, out double ph);
        double c = h - 1.0;
        if (h < 1.0) return (float)(-0.5 * (a * Math.Pow(2.0, 10.0 * c) * Math.Sin((c * duration - ph) * TwoPiD / q)));
        return (float)(a * Math.Pow(2.0, -10.0 * c) * Math.Sin((c * duration - ph) * TwoPiD / q) * 0.5 + 1.0);
    }

    public static float EaseInBack(float time, float duration)
    {
        double s = defaultEaseOvershootOrAmplitude;
        double u = time / duration;
        return (float)(u * u * ((s + 1.0) * u - s));
    }

    public static float EaseOutBack(float time, float duration)
    {
        double s = defaultEaseOvershootOrAmplitude;
        double a = (double)(time / duration) - 1.0;
        return (float)(a * a * ((s + 1.0) * a + s) + 1.0);
    }

    public static float EaseInOutBack(float time, float duration)
    {
        double k = defaultEaseOvershootOrAmplitude * 1.525;
        double h = time / (duration * 0.5f);
        if (h < 1.0) return (float)(0.5 * (h * h * ((k + 1.0) * h - k)));
        double b = h - 2.0;
        return (float)(0.5 * (b * b * ((k + 1.0) * b + k) + 2.0));
    }

    public static float EaseInBounce(float time, float duration) => 1f - EaseOutBounce(duration - time, duration);

    public static float EaseOutBounce(float time, float duration)
    {
        float u = time / duration;
        if (u < 0.36363637f) return 7.5625f * u * u;
        if (u < 0.72727275f)
        {
            u -= 0.54545456f;
            return 7.5625f * u * u + 0.75f;
        }
        if (u < 0.90909094f)
        {
            u -= 0.8181818f;
            return 7.5625f * u * u + 0.9375f;
        }
        u -= 0.95454544f;
        return 7.5625f * u * u + 0.984375f;
    }

    public static float EaseInOutBounce(float time, float duration)
    {
        if (time < duration * 0.5f) return EaseInBounce(time * 2f, duration) * 0.5f;
        return EaseOutBounce(time * 2f - duration, duration) * 0.5f + 0.5f;
    }

    public static float EaseFlash(float time, float duration) => FlashCurve(time, duration, 0);
    public static float EaseInFlash(float time, float duration) => FlashCurve(time, duration, 1);
    public static float EaseOutFlash(float time, float duration) => FlashCurve(time, duration, 2);
    public static float EaseInOutFlash(float time, float duration) => FlashCurve(time, duration, 3);

    // The flash family blinks between 0 and 1 a number of times given by the overshoot.
    private static float FlashCurve(float time, float duration, int shape)
    {
        float n = defaultEaseOvershootOrAmplitude;
        float p = defaultEasePeriod;
        int stepIndex = (int)Math.Ceiling((double)(time / duration * n));
        float stepDuration = duration / n;
        float dir = stepIndex % 2 != 0 ? 1f : -1f;
        float lt = time - stepDuration * (stepIndex - 1);
        if (dir < 0f) lt -= stepDuration;
        float res;
        switch (shape)
        {
            case 0:
                res = lt * dir / stepDuration;
                break;
            case 1:
            {
                float x = lt * dir / stepDuration;
                res = x * x;
                break;
            }
            case 2:
            {
                float x = lt * dir / stepDuration;
                res = -x * (x - 2f);
                break;
            }
            default:
            {
                float y = lt * dir / (stepDuration * 0.5f);
                res = y < 1f ? 0.5f * y * y : -0.5f * ((y - 1f) * (y - 3f) - 1f);
                break;
            }
        }
        return WeightedEase(n, p, stepIndex, stepDuration, dir, res);
    }

    public static float WeightedEase(float overshootOrAmplitude, float period, int stepIndex, float stepDuration, float dir, float res)
    {
        float n = overshootOrAmplitude;
        float p = period;
        float fd;
        float eased;
        int whole = (int)n;
        if (dir > 0f && whole % 2 == 0) stepIndex++;
        else if (dir < 0f && whole % 2 != 0) stepIndex++;

        if (p > 0f)
        {
            float tr = (float)Math.Truncate(n);
            fd = n - tr;
            if (tr % 2f > 0f) fd = 1f - fd;
            fd = fd * stepIndex / n;
            eased = res * (n - stepIndex) / n;
        }
        else if (p < 0f)
        {
            p = -p;
            fd = 0f;
            eased = res * stepIndex / n;
        }
        else
        {
            fd = 0f;
            eased = 0f;
        }
        res = res + (eased - res) * p + fd;
        return res > 1f ? 1f : res;
    }

    public static float DefaultEase(float time, float duration) { float u = time / duration; return -u * (u - 2f); }
}
