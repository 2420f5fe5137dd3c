using System.Numerics;

namespace Engine;

/// <summary>
/// The tweening module of one world: makes tweens, advances them once per frame in the animation
/// phase (after routines), and finds them by target. Get it with <see cref="Of"/>. Tweens run on
/// game time (<see cref="Time.DeltaTime"/>) unless set unscaled (<see cref="Time.UnscaledDeltaTime"/>),
/// or on physics steps when set stepped (<see cref="TweenOptions.SetStepped{T}"/>: once per step,
/// before the simulation, by <see cref="Time.FixedDeltaTime"/>).
/// A tween made before a frame's animation phase (or a step's) first moves in that pass; one made
/// during the pass (from another tween's callback) first moves in the next. Durations and delays are
/// in seconds. Main thread only.
/// </summary>
public sealed class Tweens : ILoopSystem
{
    // Sized for a busy scene: more tweens at once than ever before would grow them in that frame.
    private readonly List<Tween> _tweens = new(128);
    private readonly List<Tween> _madeWhileRunning = new(32);
    private bool _running;

    private Tweens(World world)
    {
        World = world;
        world.AddSystem(this);
        world.AddSystem(new StepPass(this));
        // The runtime makes a type's default comparer on its first list search: not in play.
        _ = EqualityComparer<Tween>.Default;
    }

    /// <summary>The module of <paramref name="world"/>, made and put into its frame on first use.</summary>
    public static Tweens Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Module(static w => new Tweens(w));
    }

    public World World { get; }

    public LoopPhase Phase => LoopPhase.Animation;
    public int Order => 0;

    /// <summary>Free-standing tweens that are still active (pieces of sequences are counted in their sequence).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens) if (t.IsActive && t.Parent == null) n++;
            foreach (var t in _madeWhileRunning) if (t.IsActive && t.Parent == null) n++;
            return n;
        }
    }

    // ---- making tweens -----------------------------------------------------

    /// <summary>Moves the world position to <paramref name="to"/>.</summary>
    public TransformTween Move(Transform transform, Vector3 to, float seconds) =>
        Add(new TransformTween(this, Check(transform), TransformChannel.Position, Axes.All, to, seconds));

    public TransformTween MoveX(Transform transform, float x, float seconds) => MoveAxes(transform, TransformChannel.Position, Axes.X, new Vector3(x, 0, 0), seconds);
    public TransformTween MoveY(Transform transform, float y, float seconds) => MoveAxes(transform, TransformChannel.Position, Axes.Y, new Vector3(0, y, 0), seconds);
    public TransformTween MoveZ(Transform transform, float z, float seconds) => MoveAxes(transform, TransformChannel.Position, Axes.Z, new Vector3(0, 0, z), seconds);

    /// <summary>Moves the local position (relative to the parent) to <paramref name="to"/>.</summary>
    public TransformTween LocalMove(Transform transform, Vector3 to, float seconds) =>
        Add(new TransformTween(this, Check(transform), TransformChannel.LocalPosition, Axes.All, to, seconds));

    /// <summary>
    /// <see cref="LocalMove(Transform, Vector3, float)"/> made from <paramref name="spent"/> when that
    /// tween of this module has ended (completed or killed) and is in no sequence, instead of a new
    /// object: a caller that moves the same things again and again keeps its tweens and allocates
    /// nothing. The tween plays exactly as a new one would (options, callbacks and its place in the
    /// frame's order start afresh); a tween still active, or none, gives a new one.
    /// </summary>
    public TransformTween LocalMove(Transform transform, Vector3 to, float seconds, TransformTween? spent)
    {
        Check(transform);
        if (spent == null || spent.Owner != this || spent.IsActive || spent.Parent != null) return LocalMove(transform, to, seconds);
        // Out of the lists first: a new tween goes at the end of the frame's order. While the
        // frame's pass runs, taking one out of it would make the pass skip another: a new one then.
        if (_running && _tweens.Contains(spent)) return LocalMove(transform, to, seconds);
        if (!_tweens.Remove(spent)) _madeWhileRunning.Remove(spent);
        spent.Renew(transform, TransformChannel.LocalPosition, Axes.All, to, seconds);
        return Add(spent);
    }

    public TransformTween LocalMoveX(Transform transform, float x, float seconds) => MoveAxes(transform, TransformChannel.LocalPosition, Axes.X, new Vector3(x, 0, 0), seconds);
    public TransformTween LocalMoveY(Transform transform, float y, float seconds) => MoveAxes(transform, TransformChannel.LocalPosition, Axes.Y, new Vector3(0, y, 0), seconds);
    public TransformTween LocalMoveZ(Transform transform, float z, float seconds) => MoveAxes(transform, TransformChannel.LocalPosition, Axes.Z, new Vector3(0, 0, z), seconds);

    /// <summary>Scales (local scale) to <paramref name="to"/>.</summary>
    public TransformTween Scale(Transform transform, Vector3 to, float seconds) =>
        Add(new TransformTween(this, Check(transform), TransformChannel.LocalScale, Axes.All, to, seconds));

    /// <summary>Scales every axis to <paramref name="to"/>.</summary>
    public TransformTween Scale(Transform transform, float to, float seconds) => Scale(transform, new Vector3(to), seconds);

    /// <summary>A number from <paramref name="from"/> to <paramref name="to"/>, given to <paramref name="onValue"/> on every step.</summary>
    public FloatTween Value(float from, float to, float seconds, Action<float> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        return Add(new FloatTween(this, from, to, seconds, onValue));
    }

    /// <summary>Fades the alpha of <paramref name="holder"/> to <paramref name="to"/> (0 to 1).</summary>
    public AlphaTween Fade(IHasAlpha holder, float to, float seconds)
    {
        ArgumentNullException.ThrowIfNull(holder);
        return Add(new AlphaTween(this, holder, to, seconds));
    }

    /// <summary>Blends the colour of <paramref name="holder"/> to <paramref name="to"/>.</summary>
    public ColorTween Tint(IHasColor holder, Color to, float seconds)
    {
        ArgumentNullException.ThrowIfNull(holder);
        return Add(new ColorTween(this, holder, to, seconds));
    }

    /// <summary>Follows <paramref name="curve"/> over <paramref name="seconds"/>, turned as <paramref name="orientation"/> says.</summary>
    public PathTween Path(Transform transform, PathCurve curve, float seconds, PathOrientation orientation = default) =>
        Add(new PathTween(this, Check(transform), curve, seconds, orientation));

    /// <summary>
    /// <see cref="Path(Transform, PathCurve, float, PathOrientation)"/> made from <paramref name="spent"/>
    /// when that tween of this module has ended (run or killed) and is in no sequence, as
    /// <see cref="LocalMove(Transform, Vector3, float, TransformTween?)"/> renews a move.
    /// </summary>
    public PathTween Path(Transform transform, PathCurve curve, float seconds, PathOrientation orientation, PathTween? spent)
    {
        Check(transform);
        if (spent == null || spent.Owner != this || spent.IsActive || spent.Parent != null) return Path(transform, curve, seconds, orientation);
        if (_running && _tweens.Contains(spent)) return Path(transform, curve, seconds, orientation);
        if (!_tweens.Remove(spent)) _madeWhileRunning.Remove(spent);
        spent.Renew(transform, curve, seconds, orientation);
        return Add(spent);
    }

    /// <summary>Builds a curve through <paramref name="points"/> (10 length samples per segment) and follows it.</summary>
    public PathTween Path(Transform transform, IEnumerable<Vector3> points, float seconds, PathKind kind, PathOrientation orientation = default) =>
        Path(transform, new PathCurve(points, kind), seconds, orientation);

    /// <summary>An empty sequence to fill with <see cref="Sequence.Append"/> and friends.</summary>
    public Sequence Sequence() => Add(new Sequence(this));

    /// <summary>Runs <paramref name="action"/> once after <paramref name="seconds"/> of game time, or of real time when <paramref name="realTime"/>.</summary>
    public DelayedCall DelayedCall(float seconds, Action action, bool realTime = false)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Add(new DelayedCall(this, seconds, action)).SetUnscaled(realTime);
    }

    /// <summary>
    /// <see cref="DelayedCall(float, Action, bool)"/> made from <paramref name="spent"/> when that call
    /// of this module has ended (run or killed) and is in no sequence, as
    /// <see cref="LocalMove(Transform, Vector3, float, TransformTween?)"/> renews a move: a caller
    /// that waits again and again keeps its call and allocates nothing.
    /// </summary>
    public DelayedCall DelayedCall(float seconds, Action action, bool realTime, DelayedCall? spent)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (spent == null || spent.Owner != this || spent.IsActive || spent.Parent != null) return DelayedCall(seconds, action, realTime);
        if (_running && _tweens.Contains(spent)) return DelayedCall(seconds, action, realTime);
        if (!_tweens.Remove(spent)) _madeWhileRunning.Remove(spent);
        spent.Renew(seconds, action);
        return Add(spent).SetUnscaled(realTime);
    }

    // ---- control -------------------------------------------------------------

    /// <summary>
    /// Kills every free-standing tween whose target is <paramref name="target"/> (a transform, an
    /// alpha or colour holder, or a value given to SetTarget; an object counts as its transform),
    /// and every sequence holding such a tween. With <paramref name="complete"/> they jump to their end and complete first.
    /// Returns how many were stopped.
    /// </summary>
    public int KillTarget(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int n = KillIn(_tweens, target, complete);
        return n + KillIn(_madeWhileRunning, target, complete);
    }

    /// <summary>True if an active free-standing tween or sequence animates <paramref name="target"/>.</summary>
    public bool IsTweening(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        foreach (var t in _tweens) if (Matches(t, target)) return true;
        foreach (var t in _madeWhileRunning) if (Matches(t, target)) return true;
        return false;
    }

    /// <summary>Kills every tween of the world without completing them.</summary>
    public void KillAll()
    {
        foreach (var t in _tweens) t.Kill();
        foreach (var t in _madeWhileRunning) t.Kill();
    }

    /// <summary>Advances every playing tween on frames by this frame's time. Called by the world's frame.</summary>
    public void Run(World world) => Pass(world, stepped: false, world.Time.DeltaTime, world.Time.UnscaledDeltaTime);

    private void Pass(World world, bool stepped, float game, float real)
    {
        _running = true;
        try
        {
            for (int i = 0; i < _tweens.Count; i++)
            {
                var t = _tweens[i];
                if (t.Parent != null || t.IsStepped != stepped) continue;
                try
                {
                    t.Tick(game, stepped ? game : real);
                }
                catch (Exception e)
                {
                    // A faulty tween (its target throwing) ends; the others go on.
                    world.Log.Exception(e, "tween");
                    t.Kill();
                }
            }
        }
        finally
        {
            _running = false;
            // Only the frame's pass tidies: a step's pass keeps the list as it is, so a tween
            // ended in a step can still be renewed in place until the frame ends.
            if (!stepped) _tweens.RemoveAll(static t => !t.IsActive || t.Parent != null);
            _tweens.AddRange(_madeWhileRunning);
            _madeWhileRunning.Clear();
        }
    }

    /// <summary>The tweens on physics steps, once per step before the simulation.</summary>
    private sealed class StepPass(Tweens tweens) : ILoopSystem
    {
        public LoopPhase Phase => LoopPhase.Simulation;
        public int Order => -100;
        public void Run(World world) => tweens.Pass(world, stepped: true, Time.FixedDeltaTime, Time.FixedDeltaTime);
    }

    private static int KillIn(List<Tween> list, object target, bool complete)
    {
        int n = 0;
        // Completions may start new animations of the same target; those are not part of the kill.
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var t = list[i];
            if (!Matches(t, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    // An object stands for its transform, which is what transform tweens target.
    private static bool Matches(Tween t, object target) =>
        t.IsActive && t.Parent == null && (Is(t.Target, target, AliasOf(target)) || (t is Sequence s && s.Drives(target, AliasOf(target))));

    private static object? AliasOf(object target) => target is GameObject go ? go.Transform : null;

    internal static bool Is(object? tweenTarget, object target, object? alias) =>
        tweenTarget != null && (ReferenceEquals(tweenTarget, target) || ReferenceEquals(tweenTarget, alias));

    private T Add<T>(T tween) where T : Tween
    {
        (_running ? _madeWhileRunning : _tweens).Add(tween);
        return tween;
    }

    private Transform Check(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (transform.GameObject.World != World) throw new ArgumentException("The transform belongs to another world.", nameof(transform));
        return transform;
    }

    private TransformTween MoveAxes(Transform transform, TransformChannel channel, Axes axes, Vector3 to, float seconds) =>
        Add(new TransformTween(this, Check(transform), channel, axes, to, seconds));
}
