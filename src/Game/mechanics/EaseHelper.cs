/*
 * Turns a time and a duration into eased progress, with the curve chosen by an enum value or by
 * the method called. Evaluate looks the curve up in the Curves table, the single-curve methods
 * state it directly, and both go through the private Curve, which adds the two static settings and
 * calls the engine. Those settings are shared, mutable state read afresh on each call, so a change
 * reaches all later callers. The enum numbers double as table indexes, which ties the order of the
 * two lists together.
 */
using TapeRunner.Engine;

namespace TapeRunner.Game.Mechanics;

/// <summary>
/// The numbers are positions in EaseHelper.Curves, so they must run from 0 without gaps and in the
/// table's order. A member inserted here without its curve at the same place there would shift the
/// later members onto wrong curves without an error. InElastic is 22 because linear takes 0 and
/// seven families of three take 1 to 21.
/// </summary>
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
    /// <summary>
    /// Takes the last of the 36 table slots. A member added after it needs a further table entry,
    /// or Evaluate throws for it.
    /// </summary>
    Default = 35,
}

/// <summary>
/// Easing curves of (time, duration) → progress, the engine's curves in their unclamped classic form:
/// times past the duration extrapolate and a zero duration is not guarded. The two settings below shape
/// the back, elastic and flash curves of every call.
/// </summary>
public static class EaseHelper
{
    /// <summary>Overshoot of the back curves, amplitude of the elastic ones, number of flashes of the flash ones.</summary>
    public static float defaultEaseOvershootOrAmplitude = 1.70158f;

    /// <summary>Period of the elastic curves (in the units of the duration) and weighting of the flash curves.</summary>
    public static float defaultEasePeriod;

    // Indexed by CoreEaseType; Default is the tweens' default, out-quad.
    private static readonly Ease[] Curves =
    [
        Ease.Linear,
        Ease.InSine, Ease.OutSine, Ease.InOutSine,
        Ease.InQuad, Ease.OutQuad, Ease.InOutQuad,
        Ease.InCubic, Ease.OutCubic, Ease.InOutCubic,
        Ease.InQuart, Ease.OutQuart, Ease.InOutQuart,
        Ease.InQuint, Ease.OutQuint, Ease.InOutQuint,
        Ease.InExpo, Ease.OutExpo, Ease.InOutExpo,
        Ease.InCirc, Ease.OutCirc, Ease.InOutCirc,
        Ease.InElastic, Ease.OutElastic, Ease.InOutElastic,
        Ease.InBack, Ease.OutBack, Ease.InOutBack,
        Ease.InBounce, Ease.OutBounce, Ease.InOutBounce,
        Ease.Flash, Ease.InFlash, Ease.OutFlash, Ease.InOutFlash,
        Ease.OutQuad,
    ];

    /// <summary>
    /// Serves callers that hold the ease as data. Time and duration must be in the same unit, and
    /// the caller has to keep the duration above zero.
    /// </summary>
    public static float Evaluate(float time, float duration, CoreEaseType easeType)
    {
        // The cast to uint folds both bounds into one test: -1 becomes 4294967295 and fails just
        // as 36 does.
        if ((uint)easeType >= (uint)Curves.Length) throw new KeyNotFoundException($"No curve for ease type {(int)easeType}.");
        return Curve(Curves[(int)easeType], time, duration);
    }

    /// <summary>
    /// The overshoot setting is passed twice because the engine takes two values where this class
    /// keeps one. Tuning it for the back curves therefore alters the elastic and flash curves as
    /// well.
    /// </summary>
    private static float Curve(Ease ease, float time, float duration) =>
        Easing.EvaluateUnclamped(ease, time, duration, defaultEaseOvershootOrAmplitude, defaultEaseOvershootOrAmplitude, defaultEasePeriod);

    /// <summary>
    /// Unclamped like the rest: a time of 3 with a duration of 2 gives 1.5, so a caller that must
    /// stop at 1 limits the time first.
    /// </summary>
    public static float EaseLiner(float time, float duration) => Curve(Ease.Linear, time, duration);

    public static float EaseInSine(float time, float duration) => Curve(Ease.InSine, time, duration);
    public static float EaseOutSine(float time, float duration) => Curve(Ease.OutSine, time, duration);
    public static float EaseInOutSine(float time, float duration) => Curve(Ease.InOutSine, time, duration);

    public static float EaseInQuad(float time, float duration) => Curve(Ease.InQuad, time, duration);
    public static float EaseOutQuad(float time, float duration) => Curve(Ease.OutQuad, time, duration);
    public static float EaseInOutQuad(float time, float duration) => Curve(Ease.InOutQuad, time, duration);

    public static float EaseInCubic(float time, float duration) => Curve(Ease.InCubic, time, duration);
    public static float EaseOutCubic(float time, float duration) => Curve(Ease.OutCubic, time, duration);
    public static float EaseInOutCubic(float time, float duration) => Curve(Ease.InOutCubic, time, duration);

    public static float EaseInQuart(float time, float duration) => Curve(Ease.InQuart, time, duration);
    public static float EaseOutQuart(float time, float duration) => Curve(Ease.OutQuart, time, duration);
    public static float EaseInOutQuart(float time, float duration) => Curve(Ease.InOutQuart, time, duration);

    public static float EaseInQuint(float time, float duration) => Curve(Ease.InQuint, time, duration);
    public static float EaseOutQuint(float time, float duration) => Curve(Ease.OutQuint, time, duration);
    public static float EaseInOutQuint(float time, float duration) => Curve(Ease.InOutQuint, time, duration);

    public static float EaseInExpo(float time, float duration) => Curve(Ease.InExpo, time, duration);
    public static float EaseOutExpo(float time, float duration) => Curve(Ease.OutExpo, time, duration);
    public static float EaseInOutExpo(float time, float duration) => Curve(Ease.InOutExpo, time, duration);

    public static float EaseInCirc(float time, float duration) => Curve(Ease.InCirc, time, duration);
    public static float EaseOutCirc(float time, float duration) => Curve(Ease.OutCirc, time, duration);
    public static float EaseInOutCirc(float time, float duration) => Curve(Ease.InOutCirc, time, duration);

    /// <summary>
    /// The period is measured in the duration's unit, so a period of 0.3 spans 30% of a duration of
    /// 1 but only 6% of a duration of 5.
    /// </summary>
    public static float EaseInElastic(float time, float duration) => Curve(Ease.InElastic, time, duration);
    public static float EaseOutElastic(float time, float duration) => Curve(Ease.OutElastic, time, duration);
    public static float EaseInOutElastic(float time, float duration) => Curve(Ease.InOutElastic, time, duration);

    public static float EaseInBack(float time, float duration) => Curve(Ease.InBack, time, duration);
    public static float EaseOutBack(float time, float duration) => Curve(Ease.OutBack, time, duration);
    public static float EaseInOutBack(float time, float duration) => Curve(Ease.InOutBack, time, duration);

    public static float EaseInBounce(float time, float duration) => Curve(Ease.InBounce, time, duration);
    public static float EaseOutBounce(float time, float duration) => Curve(Ease.OutBounce, time, duration);
    public static float EaseInOutBounce(float time, float duration) => Curve(Ease.InOutBounce, time, duration);

    public static float EaseFlash(float time, float duration) => Curve(Ease.Flash, time, duration);
    public static float EaseInFlash(float time, float duration) => Curve(Ease.InFlash, time, duration);
    public static float EaseOutFlash(float time, float duration) => Curve(Ease.OutFlash, time, duration);
    public static float EaseInOutFlash(float time, float duration) => Curve(Ease.InOutFlash, time, duration);

    /// <summary>The flash curves' weighting; the step length plays no part in it.</summary>
    public static float WeightedEase(float overshootOrAmplitude, float period, int stepIndex, float stepDuration, float dir, float res)
        => Easing.WeightFlash(overshootOrAmplitude, period, stepIndex, dir, res);

    /// <summary>
    /// Gives the same result as Evaluate with CoreEaseType.Default, but names the curve a second
    /// time: a new default has to be set both here and in the table's last entry.
    /// </summary>
    public static float DefaultEase(float time, float duration) => Curve(Ease.OutQuad, time, duration);
}
