using System.Numerics;

namespace Engine;

/// <summary>Which vector of a transform a <see cref="TransformTween"/> drives.</summary>
public enum TransformChannel
{
    /// <summary>World position.</summary>
    Position,
    LocalPosition,
    LocalScale,
}

/// <summary>Which components of the vector are animated; the others are left to whoever else sets them.</summary>
[Flags]
public enum Axes
{
    X = 1,
    Y = 2,
    Z = 4,
    All = X | Y | Z,
}

/// <summary>
/// Moves or scales a transform from its value when the motion starts to a fixed end value, in
/// world or local units. With fewer than all <see cref="Axes"/> only those components change.
/// Stops quietly when the transform's object is destroyed.
/// </summary>
public sealed class TransformTween : Tween
{
    private Transform _transform;
    private Vector3 _from;

    internal TransformTween(Tweens owner, Transform transform, TransformChannel channel, Axes axes, Vector3 to, float duration)
        : base(owner, duration, transform, transform.GameObject)
    {
        _transform = transform;
        Channel = channel;
        Axes = axes;
        To = to;
    }

    /// <summary>Made again for a new motion, as the constructor would make it.</summary>
    internal void Renew(Transform transform, TransformChannel channel, Axes axes, Vector3 to, float duration)
    {
        Renew(duration, transform, transform.GameObject);
        _transform = transform;
        Channel = channel;
        Axes = axes;
        To = to;
        _from = default;
    }

    public TransformChannel Channel { get; private set; }
    public Axes Axes { get; private set; }

    /// <summary>End value; only the animated components matter.</summary>
    public Vector3 To { get; private set; }

    private protected override void Begin() => _from = Read();

    private protected override void Apply(double motion, bool atEnd)
    {
        float k = EasedFraction(motion, atEnd);
        var target = k == 1f ? To : _from + (To - _from) * k;
        if (Axes == Axes.All)
        {
            Write(target);
            return;
        }
        var v = Read();
        if ((Axes & Axes.X) != 0) v.X = target.X;
        if ((Axes & Axes.Y) != 0) v.Y = target.Y;
        if ((Axes & Axes.Z) != 0) v.Z = target.Z;
        Write(v);
    }

    private Vector3 Read() => Channel switch
    {
        TransformChannel.Position => _transform.Position,
        TransformChannel.LocalPosition => _transform.LocalPosition,
        _ => _transform.LocalScale,
    };

    private void Write(Vector3 v)
    {
        switch (Channel)
        {
            case TransformChannel.Position: _transform.Position = v; break;
            case TransformChannel.LocalPosition: _transform.LocalPosition = v; break;
            default: _transform.LocalScale = v; break;
        }
    }
}
