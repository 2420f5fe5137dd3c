namespace Engine;

/// <summary>A number from one value to another, handed to a callback on every step.</summary>
public sealed class FloatTween : Tween
{
    private readonly Action<float> _setter;

    internal FloatTween(Tweens owner, float from, float to, float duration, Action<float> setter)
        : base(owner, duration, null, null)
    {
        From = from;
        To = to;
        Value = from;
        _setter = setter;
    }

    public float From { get; }
    public float To { get; }

    /// <summary>The value given at the last step (<see cref="From"/> before the motion starts).</summary>
    public float Value { get; private set; }

    private protected override void Apply(double motion, bool atEnd)
    {
        float k = EasedFraction(motion, atEnd);
        Value = k == 1f ? To : From + (To - From) * k;
        Invoke(_setter, Value, "value");
    }
}

/// <summary>
/// The alpha of anything that has one, from its value when the motion starts. Stops quietly when
/// the holder is a destroyed component or object.
/// </summary>
public sealed class AlphaTween : Tween
{
    private readonly IHasAlpha _holder;
    private float _from;

    internal AlphaTween(Tweens owner, IHasAlpha holder, float to, float duration)
        : base(owner, duration, holder, LinkOf(holder))
    {
        _holder = holder;
        To = to;
    }

    public float To { get; }

    private protected override void Begin() => _from = _holder.Alpha;

    private protected override void Apply(double motion, bool atEnd)
    {
        float k = EasedFraction(motion, atEnd);
        // Overshooting curves must not push alpha outside its range.
        _holder.Alpha = k == 1f ? To : Math.Clamp(_from + (To - _from) * k, 0f, 1f);
    }

    internal static GameObject? LinkOf(object holder) => holder switch
    {
        Component c => c.GameObject,
        GameObject go => go,
        Transform t => t.GameObject,
        _ => null,
    };
}

/// <summary>The colour of anything that has one, blended from its value when the motion starts (alpha included).</summary>
public sealed class ColorTween : Tween
{
    private readonly IHasColor _holder;
    private Color _from;

    internal ColorTween(Tweens owner, IHasColor holder, Color to, float duration)
        : base(owner, duration, holder, AlphaTween.LinkOf(holder))
    {
        _holder = holder;
        To = to;
    }

    public Color To { get; }

    private protected override void Begin() => _from = _holder.Color;

    private protected override void Apply(double motion, bool atEnd)
    {
        float k = EasedFraction(motion, atEnd);
        _holder.Color = k == 1f ? To : Color.Lerp(_from, To, k);
    }
}

/// <summary>Waits, then runs an action once (as its completion). Kill it to cancel.</summary>
public sealed class DelayedCall : Tween
{
    internal DelayedCall(Tweens owner, float seconds, Action action)
        : base(owner, seconds, null, null) => AddOnComplete(action);

    internal void Renew(float seconds, Action action)
    {
        Renew(seconds, null, null);
        AddOnComplete(action);
    }

    private protected override void Apply(double motion, bool atEnd) { }
}
