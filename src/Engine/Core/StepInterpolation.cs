using System.Numerics;

namespace Engine;

/// <summary>
/// Draws what physics steps move as smooth motion between the steps. A transform set during a step
/// (by a step hook, a step tween or the simulation) is remembered with its pose before and after
/// that step; just before drawing it is put where it would be between the last two steps, at the
/// share of a step game time has gone past the last one (<see cref="Time.StepFraction"/>), and
/// before the next frame's work its stepped pose goes back exactly, so nothing that decides a
/// simulation ever sees a drawn pose. The drawing is one step behind the simulation.
/// <para>
/// What changes between steps is drawn as it is: a transform set outside a step after its last
/// step (a level set up, a pose snapped), one whose object was made, switched on or moved to
/// another parent during the step, and anything a frame moves on its own. Made by the host that
/// draws (<see cref="Of"/>); a world without one (headless) records nothing. Main thread only.
/// </para>
/// </summary>
public sealed class StepInterpolation
{
    private struct Entry
    {
        public Transform Transform;
        public Vector3 FromPosition, ToPosition, DrawnPosition;
        public Quaternion FromRotation, ToRotation, DrawnRotation;
        public Vector3 FromScale, ToScale, DrawnScale;
        public bool Snap, Applied;
    }

    private readonly World _world;
    // Sized for a busy level (every coin spinning, a pile of knocked cars): grown once, early in a run.
    private Entry[] _entries = new Entry[1024];
    private int _count;
    private long _step;

    private StepInterpolation(World world)
    {
        _world = world;
        world.Interpolation = this;
        world.AddSystem(new Pass(LoopPhase.LateUpdate, ApplyOrder, this));
        world.AddSystem(new Pass(LoopPhase.FrameStart, RestoreOrder, this));
    }

    // Drawn poses go on before the frame's other drawing offsets (a camera shake) and come off after them.
    private const int ApplyOrder = 900, RestoreOrder = 1100;

    /// <summary>The interpolation of <paramref name="world"/>, switched on for good on first use (by the drawing host).</summary>
    public static StepInterpolation Of(World world) => world.Module(static w => new StepInterpolation(w));

    /// <summary>Transforms moved in the last physics step.</summary>
    public int Count => _count;

    /// <summary>True while a physics step runs: a transform changed now is one the step moves.</summary>
    internal bool Recording { get; private set; }

    /// <summary>The step being recorded (from 1), for transforms made during it.</summary>
    internal long CurrentStep => Recording ? _step : -1;

    internal void BeginStep()
    {
        _step++;
        for (int i = 0; i < _count; i++)
        {
            _entries[i].Transform.InterpolationSlot = -1;
            _entries[i].Transform = null!;
        }
        _count = 0;
        Recording = true;
    }

    /// <summary>A transform is about to change during the step: keep where it was (once per step).</summary>
    internal void Note(Transform t, bool snap)
    {
        if (t.InterpolationStep == _step)
        {
            if (snap) _entries[t.InterpolationSlot].Snap = true;
            return;
        }
        if (_count == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
        t.InterpolationStep = _step;
        t.InterpolationSlot = _count;
        ref var e = ref _entries[_count++];
        e.Transform = t;
        e.FromPosition = t.LocalPosition;
        e.FromRotation = t.LocalRotation;
        e.FromScale = t.LocalScale;
        e.Snap = snap || t.BornStep == _step;
        e.Applied = false;
    }

    internal void EndStep()
    {
        Recording = false;
        for (int i = 0; i < _count; i++)
        {
            ref var e = ref _entries[i];
            var t = e.Transform;
            e.ToPosition = t.LocalPosition;
            e.ToRotation = t.LocalRotation;
            e.ToScale = t.LocalScale;
        }
    }

    private void Apply()
    {
        float k = _world.Time.StepFraction;
        for (int i = 0; i < _count; i++)
        {
            ref var e = ref _entries[i];
            var t = e.Transform;
            if (e.Snap || !t.GameObject.Exists || !Unchanged(t, e.ToPosition, e.ToRotation, e.ToScale)) continue;
            e.DrawnPosition = Vector3.Lerp(e.FromPosition, e.ToPosition, k);
            e.DrawnRotation = Quaternion.Slerp(e.FromRotation, e.ToRotation, k);
            e.DrawnScale = Vector3.Lerp(e.FromScale, e.ToScale, k);
            t.SetLocalPoseExactly(e.DrawnPosition, e.DrawnRotation, e.DrawnScale);
            e.Applied = true;
        }
    }

    private void Restore()
    {
        for (int i = 0; i < _count; i++)
        {
            ref var e = ref _entries[i];
            if (!e.Applied) continue;
            e.Applied = false;
            var t = e.Transform;
            // Set anew between frames (a level set up in the window): that pose stays.
            if (!t.GameObject.Exists || !Unchanged(t, e.DrawnPosition, e.DrawnRotation, e.DrawnScale)) continue;
            t.SetLocalPoseExactly(e.ToPosition, e.ToRotation, e.ToScale);
        }
    }

    private static bool Unchanged(Transform t, Vector3 position, Quaternion rotation, Vector3 scale) =>
        t.LocalPosition == position && t.LocalRotation == rotation && t.LocalScale == scale;

    private sealed class Pass(LoopPhase phase, int order, StepInterpolation owner) : ILoopSystem
    {
        public LoopPhase Phase { get; } = phase;
        public int Order { get; } = order;

        public void Run(World world)
        {
            if (Phase == LoopPhase.LateUpdate) owner.Apply();
            else owner.Restore();
        }
    }
}
