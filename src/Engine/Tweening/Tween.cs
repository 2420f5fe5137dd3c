namespace Engine;

/// <summary>
/// One running animation: a delay, then motion over <see cref="Duration"/> seconds shaped by an
/// easing, with callbacks when the motion starts, on every step and when it completes. Made by
/// <see cref="Tweens"/>; plays on its own from the frame it is made unless it is put into a
/// <see cref="Sequence"/>. Set options with the fluent methods of <see cref="TweenOptions"/> before
/// the first frame runs it. Main thread only.
/// </summary>
public abstract class Tween
{
    // Fractions of a microsecond are rounding, not time left: without this a duration of
    // exactly N frames could finish one frame late.
    internal const double Epsilon = 1e-6;

    private Action? _onStart;
    private Action? _onStep;
    private Action? _onComplete;
    private double _position;
    private bool _paused;

    private protected Tween(Tweens owner, float duration, object? target, GameObject? link)
    {
        if (!(duration >= 0f) || float.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "Duration must be a finite number of seconds, 0 or more.");
        Owner = owner;
        Duration = duration;
        Target = target;
        Link = link;
    }

    internal Tweens Owner { get; }

    /// <summary>Back to the state of a tween just made (no options, no callbacks, not run), to be played again.</summary>
    private protected void Renew(float duration, object? target, GameObject? link)
    {
        if (!(duration >= 0f) || float.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "Duration must be a finite number of seconds, 0 or more.");
        _onStart = _onStep = _onComplete = null;
        _position = 0;
        _paused = false;
        Duration = duration;
        Delay = 0;
        Ease = Easing.Default;
        IsUnscaled = false;
        IsStepped = false;
        Target = target;
        Link = link;
        IsStarted = IsComplete = IsKilled = LostLink = HasRun = false;
    }

    /// <summary>The sequence that drives this tween, if it was put into one.</summary>
    public Sequence? Parent { get; internal set; }

    /// <summary>Seconds of motion, after the delay.</summary>
    public float Duration { get; private protected set; }

    /// <summary>Seconds to wait before the motion starts.</summary>
    public float Delay { get; internal set; }

    /// <summary>Delay plus duration, in seconds.</summary>
    public float TotalDuration => Delay + Duration;

    public Ease Ease { get; internal set; } = Easing.Default;

    /// <summary>True when driven by unscaled (real) time instead of game time.</summary>
    public bool IsUnscaled { get; internal set; }

    /// <summary>True when it advances on physics steps (a step's time each) instead of frames.</summary>
    public bool IsStepped { get; internal set; }

    /// <summary>What <see cref="Tweens.KillTarget"/> matches: the animated transform, alpha or colour holder, or a value given with <see cref="TweenOptions.SetTarget{T}"/>.</summary>
    public object? Target { get; internal set; }

    /// <summary>The object whose destruction stops this tween quietly (no completion); null for none.</summary>
    public GameObject? Link { get; internal set; }

    /// <summary>Seconds of motion done, from 0 to <see cref="Duration"/>.</summary>
    public float Elapsed => (float)Math.Clamp(_position - Delay, 0, Duration);

    /// <summary>True once the delay is over and the motion has begun.</summary>
    public bool IsStarted { get; private set; }

    public bool IsComplete { get; private set; }

    /// <summary>True after a kill, including a quiet stop because the linked object was destroyed.</summary>
    public bool IsKilled { get; private set; }

    /// <summary>Neither complete nor killed.</summary>
    public bool IsActive => !IsComplete && !IsKilled;

    /// <summary>Active and not paused (true during the delay too).</summary>
    public bool IsPlaying => IsActive && !_paused;

    /// <summary>True once a frame or a sequence has moved this tween; from then on it cannot join a sequence.</summary>
    internal bool HasRun { get; private set; }

    internal void AddOnStart(Action action) => _onStart += action;
    internal void AddOnStep(Action action) => _onStep += action;
    internal void AddOnComplete(Action action) => _onComplete += action;

    /// <summary>Stops advancing; <see cref="Play"/> resumes where it stopped. Tweens inside a sequence follow the sequence instead.</summary>
    public void Pause() => _paused = true;

    public void Play() => _paused = false;

    /// <summary>
    /// Stops the tween for good. With <paramref name="complete"/> it first jumps to the end and runs
    /// its completion (see <see cref="Complete"/>); without, no further callback runs.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) Complete();
        else MarkKilled();
    }

    /// <summary>
    /// Jumps to the end at once: runs the start callback if the motion had not begun, sets the end
    /// state, one step callback, then the completion. The completion runs at most once in a tween's life.
    /// </summary>
    public void Complete()
    {
        if (!IsActive) return;
        Seek(double.PositiveInfinity);
    }

    /// <summary>Advances a free-standing tween by one frame's (or one step's) time.</summary>
    internal void Tick(float gameDelta, float realDelta)
    {
        if (!IsActive) return;
        // Paused tweens are checked too, so one left paused on a destroyed object does not linger.
        if (StopIfLinkLost() || _paused) return;
        Seek(_position + (IsUnscaled ? realDelta : gameDelta));
    }

    /// <summary>True (and killed) when the linked object no longer exists.</summary>
    private bool StopIfLinkLost()
    {
        if (Link == null || Link.Exists) return false;
        StopForLostLink();
        return true;
    }

    internal void StopForLostLink()
    {
        LostLink = true;
        MarkKilled();
    }

    /// <summary>True when the tween stopped because its linked object was destroyed.</summary>
    internal bool LostLink { get; private set; }

    /// <summary>
    /// Moves to <paramref name="position"/> seconds from the tween's beginning, delay included, and
    /// runs the callbacks that this crosses. Time only moves forward.
    /// </summary>
    internal void Seek(double position)
    {
        if (!IsActive) return;
        HasRun = true;
        if (StopIfLinkLost()) return;
        if (position > _position) _position = position;
        if (_position + Epsilon < Delay) return;

        if (!IsStarted)
        {
            IsStarted = true;
            Begin();
            Invoke(_onStart, "start");
            if (!IsActive) return;
        }

        double motion = Math.Min(_position - Delay, Duration);
        bool atEnd = motion + Epsilon >= Duration;
        Apply(atEnd ? Duration : motion, atEnd);
        if (!IsActive) return;
        Invoke(_onStep, "step");
        if (!IsActive || !atEnd) return;

        IsComplete = true;
        Invoke(_onComplete, "complete");
    }

    /// <summary>The motion begins: capture start values.</summary>
    private protected virtual void Begin() { }

    /// <summary>Sets the animated state for <paramref name="motion"/> seconds into the motion.</summary>
    private protected abstract void Apply(double motion, bool atEnd);

    private protected virtual void MarkKilled() => IsKilled = true;

    /// <summary>The eased fraction of the way for <paramref name="motion"/> seconds into the motion.</summary>
    private protected float EasedFraction(double motion, bool atEnd) =>
        atEnd || Duration <= 0f ? 1f : Easing.Evaluate(Ease, (float)(motion / Duration));

    private protected void Invoke(Action? callback, string what)
    {
        if (callback == null) return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            // One failing callback must not stop the other animations of the frame.
            Owner.World.Log.Exception(e, $"tween {what} callback");
        }
    }

    private protected void Invoke<TArg>(Action<TArg> callback, TArg arg, string what)
    {
        try
        {
            callback(arg);
        }
        catch (Exception e)
        {
            Owner.World.Log.Exception(e, $"tween {what} callback");
        }
    }

    internal void ThrowIfRunning(string what)
    {
        if (HasRun) throw new InvalidOperationException($"Cannot {what} a tween that has already run; set options right after making it.");
    }
}
