using System.Numerics;

namespace Engine;

/// <summary>
/// Moves a transform's world position, and turns it, along a <see cref="PathCurve"/>: time t of
/// the motion puts it at fraction t / <see cref="Tween.Duration"/> of the curve's length (with the
/// default linear easing). It plays like any tween, or it can be paused at once and only set to
/// times with <see cref="Goto"/>, which is cheap and allocates nothing. Stops quietly when the
/// transform's object is destroyed. Main thread only.
/// </summary>
public sealed class PathTween : Tween
{
    private Transform _transform;

    internal PathTween(Tweens owner, Transform transform, PathCurve curve, float duration, PathOrientation orientation)
        : base(owner, duration, transform, transform.GameObject)
    {
        ArgumentNullException.ThrowIfNull(curve);
        _transform = transform;
        Curve = curve;
        Orientation = orientation;
        Ease = Ease.Linear;
    }

    internal void Renew(Transform transform, PathCurve curve, float duration, PathOrientation orientation)
    {
        ArgumentNullException.ThrowIfNull(curve);
        Renew(duration, transform, transform.GameObject);
        _transform = transform;
        Curve = curve;
        Orientation = orientation;
        Ease = Ease.Linear;
    }

    public PathCurve Curve { get; private set; }
    public PathOrientation Orientation { get; private set; }

    /// <summary>The distance along the curve for <paramref name="time"/> seconds of motion, clamped to the curve.</summary>
    public float DistanceAt(float time)
    {
        if (Duration <= 0f || time >= Duration) return Curve.Length;
        if (!(time > 0f)) return 0f;
        return Easing.Evaluate(Ease, time / Duration) * Curve.Length;
    }

    /// <summary>
    /// Puts the transform where the path is at <paramref name="time"/> seconds of motion (times
    /// past the duration give the end), without callbacks and without changing whether the tween
    /// plays. Works before, during and after playing, and after a kill.
    /// </summary>
    public void Goto(float time)
    {
        if (!_transform.GameObject.Exists) return;
        Place(DistanceAt(time));
    }

    private protected override void Apply(double motion, bool atEnd) =>
        Place(atEnd ? Curve.Length : DistanceAt((float)motion));

    private void Place(float distance)
    {
        Curve.Sample(distance, Orientation, out Vector3 position, out Quaternion rotation);
        if (Orientation.Mode == PathOrientationMode.None) _transform.Position = position;
        else _transform.SetPositionAndRotation(position, rotation);
    }
}
