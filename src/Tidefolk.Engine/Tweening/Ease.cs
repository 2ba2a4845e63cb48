namespace Tidefolk.Engine;

/// <summary>Easing curves by their standard names. A tween that is given none eases with <see cref="OutQuad"/>;
/// a sequence runs its timeline <see cref="Linear"/> unless told otherwise.</summary>
public enum Ease
{
    /// <summary>Not chosen: tweens use OutQuad, sequences Linear.</summary>
    Unset,
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InExpo, OutExpo, InOutExpo,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
    InElastic, OutElastic, InOutElastic,
}

/// <summary>How a looping tween starts its next loop.</summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Loops go forth and back: odd loops play backwards.</summary>
    Yoyo,
    /// <summary>Each loop continues from where the last ended, adding the same change again.</summary>
    Incremental,
}

/// <summary>How a rotation tween reads its end angles.</summary>
public enum RotateMode
{
    /// <summary>The shortest way: no axis turns more than 180°.</summary>
    Fast,
    /// <summary>Turns by the full difference of the Euler angles, so (0, 0, 720) spins twice.</summary>
    FastBeyond360,
    /// <summary>Adds the given Euler angles about the object's own axes.</summary>
    LocalAxisAdd,
    /// <summary>Adds the given Euler angles about the world axes.</summary>
    WorldAxisAdd,
}

/// <summary>The easing curves, t in 0..1 to eased progress (0 at 0, 1 at 1; Back and Elastic overshoot).</summary>
public static class EaseCurves
{
    /// <summary>The overshoot of the Back curves when none is given.</summary>
    public const float DefaultOvershoot = 1.70158f;
    const float HalfPi = MathF.PI / 2f;

    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - CourseMath.Cos(t * HalfPi);
            case Ease.OutSine: return CourseMath.Sin(t * HalfPi);
            case Ease.InOutSine: return -0.5f * (CourseMath.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad: return t * t;
            case Ease.Unset:
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1f; return u * u * u + 1f; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f + 4f * (t - 1f) * (t - 1f) * (t - 1f);
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { float u = t - 1f; return 1f - u * u * u * u; }
            case Ease.InOutQuart: { if (t < 0.5f) return 8f * t * t * t * t; float u = t - 1f; return 1f - 8f * u * u * u * u; }
            case Ease.InExpo: return CourseMath.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return 1f - CourseMath.Pow(2f, -10f * t);
            case Ease.InOutExpo: return t < 0.5f ? 0.5f * CourseMath.Pow(2f, 20f * t - 10f) : 1f - 0.5f * CourseMath.Pow(2f, -20f * t + 10f);
            case Ease.InBack: return t * t * ((overshoot + 1f) * t - overshoot);
            case Ease.OutBack: { float u = t - 1f; return u * u * ((overshoot + 1f) * u + overshoot) + 1f; }
            case Ease.InOutBack:
                {
                    float s = overshoot * 1.525f, u = t * 2f;
                    if (u < 1f) return 0.5f * (u * u * ((s + 1f) * u - s));
                    u -= 2f;
                    return 0.5f * (u * u * ((s + 1f) * u + s) + 2f);
                }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? 0.5f * (1f - OutBounce(1f - 2f * t)) : 0.5f * OutBounce(2f * t - 1f) + 0.5f;
            case Ease.InElastic: return -CourseMath.Pow(2f, 10f * (t - 1f)) * CourseMath.Sin((t - 1.075f) * (2f * MathF.PI) / 0.3f);
            case Ease.OutElastic: return CourseMath.Pow(2f, -10f * t) * CourseMath.Sin((t - 0.075f) * (2f * MathF.PI) / 0.3f) + 1f;
            case Ease.InOutElastic:
                {
                    float u = t * 2f - 1f;
                    const float p = 0.45f, s = p / 4f;
                    if (u < 0f) return -0.5f * CourseMath.Pow(2f, 10f * u) * CourseMath.Sin((u - s) * (2f * MathF.PI) / p);
                    return CourseMath.Pow(2f, -10f * u) * CourseMath.Sin((u - s) * (2f * MathF.PI) / p) * 0.5f + 1f;
                }
            default: return t;
        }
    }

    static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
