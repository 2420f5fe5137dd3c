namespace Engine;

/// <summary>
/// Fluent settings of a tween; each returns the tween itself (keeping its type) so calls chain:
/// <c>tweens.LocalMove(t, to, 0.35f).SetDelay(0.2f).SetEase(Ease.OutBack).OnComplete(Done)</c>.
/// Set them before the tween's first frame. Main thread only.
/// </summary>
public static class TweenOptions
{
    /// <summary>Waits <paramref name="seconds"/> before the motion starts (and before the start callback).</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Delay must be a finite number of seconds, 0 or more.");
        tween.Delay = seconds;
        return tween;
    }

    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.Ease = ease;
        return tween;
    }

    /// <summary>Runs on unscaled (real) time, so it keeps going while the time scale is 0. Ignored inside a sequence, which sets the pace.</summary>
    public static T SetUnscaled<T>(this T tween, bool unscaled = true) where T : Tween
    {
        tween.IsUnscaled = unscaled;
        return tween;
    }

    /// <summary>
    /// Advances on physics steps instead of frames, a step's fixed time (0.02 s of game time) each,
    /// after the step's <c>OnFixedStep</c> hooks and before the simulation: for a motion whose
    /// state the simulation or the steps' logic reads, so it is the same at any frame rate. Its
    /// callbacks then run inside the step. Not for a tween in a sequence.
    /// </summary>
    public static T SetStepped<T>(this T tween) where T : Tween
    {
        tween.ThrowIfRunning("step");
        if (tween.Parent != null) throw new InvalidOperationException("A tween in a sequence follows the sequence; it cannot run on steps.");
        tween.IsStepped = true;
        return tween;
    }

    /// <summary>What <see cref="Tweens.KillTarget"/> finds this tween by, in place of the animated object.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.Target = target;
        return tween;
    }

    /// <summary>Stops the tween quietly (no completion) once <paramref name="link"/> is destroyed.</summary>
    public static T SetLink<T>(this T tween, GameObject? link) where T : Tween
    {
        tween.Link = link;
        return tween;
    }

    /// <summary>Runs when the delay is over and the motion begins, before its first step.</summary>
    public static T OnStart<T>(this T tween, Action action) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(action);
        tween.AddOnStart(action);
        return tween;
    }

    /// <summary>Runs after every update of the animated state (each frame, or each step), the last one included.</summary>
    public static T OnStep<T>(this T tween, Action action) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(action);
        tween.AddOnStep(action);
        return tween;
    }

    /// <summary>Runs once when the tween reaches its end or is completed early; never after a plain kill.</summary>
    public static T OnComplete<T>(this T tween, Action action) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(action);
        tween.AddOnComplete(action);
        return tween;
    }
}
