/*
 * Turns the elapsed fraction of a tween leg into blend progress, without keeping state.
 * Tween.Render passes pos / Duration to Evaluate and mixes start and end values by the result.
 * LoopType is applied by Tween, which under Yoyo mirrors the position in odd zero-based loops
 * before easing.
 */
namespace Cutwater.Engine;

/// <summary>Easing curves: time fraction 0..1 in, progress out (the Back curves overshoot).</summary>
public enum Ease
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InSine, OutSine, InOutSine,
    InExpo, OutExpo,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
}

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Loops alternate forwards and backwards.</summary>
    Yoyo,
}

public static class Eases
{
    /// <summary>The ease a tween gets unless told otherwise.</summary>
    public const Ease Default = Ease.OutQuad;

    const float C1 = 1.70158f;
    const float C2 = C1 * 1.525f;
    /// <summary>
    /// One more than C1, so InBack's C3 - C1 lands on 1 at t = 1; it dips to about -0.1 near t =
    /// 0.42.
    /// </summary>
    const float C3 = C1 + 1f;

    public static float Evaluate(Ease ease, float t)
    {
        // These guards give exact ends: without them InExpo would start at 2^-10, about 0.001, and
        // OutExpo would stop as far short of 1.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Sq(-2f * t + 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Cube(-2f * t + 2f) / 2f;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InBack: return C3 * t * t * t - C1 * t * t;
            case Ease.OutBack: { float u = t - 1f; return 1f + C3 * u * u * u + C1 * u * u; }
            case Ease.InOutBack:
                return t < 0.5f
                    ? Sq(2f * t) * ((C2 + 1f) * 2f * t - C2) / 2f
                    : (Sq(2f * t - 2f) * ((C2 + 1f) * (t * 2f - 2f) + C2) + 2f) / 2f;
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            // An undefined enum value runs linearly instead of throwing.
            default: return t;
        }
    }

    static float Sq(float x) => x * x;
    static float Cube(float x) => x * x * x;

    /// <summary>
    /// Four parabolas that each meet the next at 1; the later ones dip to 0.75, 0.9375 and
    /// 0.984375.
    /// </summary>
    static float OutBounce(float t)
    {
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        // Shifting t centres the parabola on its dip: t = 0.5 becomes about -0.045, giving 0.0156
        // + 0.75 = 0.7656.
        if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }
}
