namespace Engine;

/// <summary>Shapes of motion over a tween's duration.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InBack,
    OutBack,
    InOutBack,
    InElastic,
    OutElastic,
    InOutElastic,
}

/// <summary>
/// Easing curves: each maps the elapsed fraction of a tween (0 to 1) to the fraction of the way
/// travelled. Every curve gives exactly 0 at 0 and exactly 1 at 1; back and elastic curves leave
/// that range in between. Pure functions, safe from any thread.
/// </summary>
public static class Easing
{
    /// <summary>
    /// The easing of every tween that sets none (path tweens and sequences excepted, which are
    /// linear): <see cref="Ease.OutQuad"/>, quick at first and settling gently, which suits
    /// interface motion and short moves alike.
    /// </summary>
    public const Ease Default = Ease.OutQuad;

    // Overshoot of the back curves (about 10 % past the end) and period of the elastic ones.
    private const float Back = 1.70158f;
    private const float BackInOut = Back * 1.525f;
    private const float ElasticPeriod = 0.3f;
    private const float ElasticInOutPeriod = 0.45f;

    /// <summary>The eased fraction for <paramref name="t"/>, which is clamped to [0, 1].</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic:
            {
                float u = 1f - t;
                return 1f - u * u * u;
            }
            case Ease.InOutCubic:
            {
                if (t < 0.5f) return 4f * t * t * t;
                float u = 1f - t;
                return 1f - 4f * u * u * u;
            }
            case Ease.InBack: return t * t * ((Back + 1f) * t - Back);
            case Ease.OutBack:
            {
                float u = t - 1f;
                return 1f + u * u * ((Back + 1f) * u + Back);
            }
            case Ease.InOutBack:
            {
                float s = 2f * t;
                if (s < 1f) return 0.5f * (s * s * ((BackInOut + 1f) * s - BackInOut));
                s -= 2f;
                return 0.5f * (s * s * ((BackInOut + 1f) * s + BackInOut) + 2f);
            }
            case Ease.InElastic: return -ElasticWave(1f - t, ElasticPeriod);
            case Ease.OutElastic: return 1f + ElasticWave(t, ElasticPeriod);
            case Ease.InOutElastic:
                return t < 0.5f
                    ? -0.5f * ElasticWave(1f - 2f * t, ElasticInOutPeriod)
                    : 1f + 0.5f * ElasticWave(2f * t - 1f, ElasticInOutPeriod);
            default: return t;
        }
    }

    // A decaying sine, -1 at u = 0 and close to 0 at u = 1: the spring around the end value.
    private static float ElasticWave(float u, float period) =>
        MathF.Pow(2f, -10f * u) * MathF.Sin((u - period / 4f) * (2f * MathF.PI) / period);
}
