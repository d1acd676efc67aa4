/*
 * Turns linear tween progress into eased progress through one stateless function. Evaluate clamps
 * its input, then picks a closed-form formula by enum value; only the bounce shape is handed on to
 * a helper. ShowHideEntry and Tween call it whenever they have no AnimationCurve set, and blend
 * their begin and end values by the result, so a result outside 0 to 1 carries the animated value
 * past its ends.
 */
#nullable enable

namespace Tapslide.Platform;

/// <summary>Easing shapes for tweens: progress 0..1 in, eased progress out (back and elastic overshoot).</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InBack, OutBack, InOutBack,
    OutElastic,
    OutBounce,
}

public static class Easing
{
    /// <summary>
    /// Sets how far the back shapes overshoot: InBack at t = 0.5 gives about -0.088, OutBack about
    /// 1.088.
    /// </summary>
    const float Back = 1.70158f;

    /// <summary>Eased value of progress <paramref name="t"/>, clamped to [0, 1]; every shape maps 0 to 0 and 1 to 1.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Mathf.Clamp01(t);
        switch (ease)
        {
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine: return 0.5f * (1f - MathF.Cos(t * MathF.PI));
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - 4f * (1f - t) * (1f - t) * (1f - t);
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { float u = 1f - t; return 1f - u * u * u * u; }
            case Ease.InOutQuart: { if (t < 0.5f) return 8f * t * t * t * t; float u = 1f - t; return 1f - 8f * u * u * u * u; }
            case Ease.InBack: return t * t * ((Back + 1f) * t - Back);
            case Ease.OutBack: { float u = t - 1f; return u * u * ((Back + 1f) * u + Back) + 1f; }
            case Ease.InOutBack:
            {
                const float s = Back * 1.525f;
                float x = t * 2f;
                if (x < 1f) return 0.5f * (x * x * ((s + 1f) * x - s));
                // Shifts the second half to -1..0, so both halves meet at 0.5 when t = 0.5.
                x -= 2f;
                return 0.5f * (x * x * ((s + 1f) * x + s) + 2f);
            }
            case Ease.OutElastic:
            {
                // The formula gives about 1.0005 at t = 1, so the ends are returned exactly.
                if (t <= 0f || t >= 1f) return t;
                const float period = 0.3f;
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t - period / 4f) * (2f * MathF.PI) / period) + 1f;
            }
            case Ease.OutBounce: return Bounce(t);
            default: return t;
        }
    }

    static float Bounce(float t)
    {
        // Since n equals d squared, each parabola reaches exactly 1 at its boundary, such as 0.25
        // + 0.75 at t = 2 / d, keeping the arcs joined.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
