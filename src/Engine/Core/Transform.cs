using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale of one object, and its place in the hierarchy.
/// Axes: +X right, +Y up, +Z forward. Angles are in degrees; Euler angles apply Z, then X, then Y.
/// World matrices are cached and recomputed on demand after a change anywhere above.
/// Main thread only.
/// </summary>
public sealed class Transform
{
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // Invariant: a dirty transform has only dirty descendants, so marking can stop at the first dirty node.
    private bool _dirty = true;
    private bool _inverseDirty = true;
    private Matrix4x4 _localToWorld;
    private Matrix4x4 _worldToLocal;
    private Quaternion _worldRotation;

    internal Transform(GameObject owner)
    {
        GameObject = owner;
        BornStep = owner.World.Interpolation?.CurrentStep ?? -1;
    }

    // Drawing between physics steps (StepInterpolation): the step this transform was made in, the
    // last step that moved it and its place in that step's record.
    internal readonly long BornStep;
    internal long InterpolationStep;
    internal int InterpolationSlot = -1;

    /// <summary>Before any change of the local pose: a change during a physics step is drawn between the steps.</summary>
    private void Changing(bool snap = false)
    {
        var interpolation = GameObject.World.Interpolation;
        if (interpolation is { Recording: true } && !GameObject.IsDormant) interpolation.Note(this, snap);
    }

    /// <summary>
    /// The pose set during this physics step is a jump, not a motion (an object put back at the far
    /// end of a row): it is drawn there at once, not moved there across the step.
    /// </summary>
    public void Teleported() => Changing(snap: true);

    /// <summary>Sets the local pose to exactly these values (no normalising): for poses read from a transform.</summary>
    internal void SetLocalPoseExactly(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        _localPosition = position;
        _localRotation = rotation;
        _localScale = scale;
        MarkDirty();
    }

    public GameObject GameObject { get; }
    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public IReadOnlyList<Transform> Children => _children;
    public Transform GetChild(int index) => _children[index];

    /// <summary>The top of this transform's hierarchy.</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    internal List<Transform> ChildList => _children;

    /// <summary>Makes room for <paramref name="count"/> children now, so adding them later (in play) allocates nothing.</summary>
    public void ReserveChildren(int count) => _children.EnsureCapacity(count);

    private List<Transform>? SiblingList => _parent?._children ?? GameObject.Scene?.RootList;

    /// <summary>Index among the siblings; sibling order is drawing order on the canvas.</summary>
    public int SiblingIndex
    {
        get => SiblingList?.IndexOf(this) ?? 0;
        set
        {
            var list = SiblingList;
            if (list == null) return;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { Changing(); _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { Changing(); _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { Changing(); _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(_localRotation);
        set => LocalRotation = Rotations.Euler(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_dirty) Recompute();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            if (_dirty) Recompute();
            if (_inverseDirty)
            {
                PortableMath.Invert(_localToWorld, out _worldToLocal);
                _inverseDirty = false;
            }
            return _worldToLocal;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            if (_dirty) Recompute();
            return _worldRotation;
        }
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    /// <summary>Scale in world space, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Changing();
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 local) => PortableMath.TransformPoint(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => PortableMath.TransformPoint(world, WorldToLocal);
    /// <summary>Rotates a direction into world space (no scale).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    /// <summary>Transforms a vector with rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 local) => PortableMath.TransformVector(local, LocalToWorld);
    public Vector3 InverseTransformVector(Vector3 world) => PortableMath.TransformVector(world, WorldToLocal);

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Rotations.Euler(eulerDegrees);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    /// <summary>Turns so that forward points at <paramref name="target"/>; nothing happens when the target is here.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Rotations.LookRotation(dir, worldUp ?? Vector3.UnitY);
    }

    public void LookAt(Transform target, Vector3? worldUp = null) => LookAt(target.Position, worldUp);

    /// <summary>Finds a descendant by a slash path of child names ("CarObject/Wheels/Meshes"); "\" also separates.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        int start = 0;
        while (start <= path.Length)
        {
            int end = path.IndexOfAny(PathSeparators, start);
            if (end < 0) end = path.Length;
            if (end > start)
            {
                var name = path.AsSpan(start, end - start);
                Transform? next = null;
                foreach (var c in t._children)
                {
                    if (name.SequenceEqual(c.GameObject.Name)) { next = c; break; }
                }
                if (next == null) return null;
                t = next;
            }
            start = end + 1;
        }
        return t;
    }

    private static readonly char[] PathSeparators = ['/', '\\'];

    /// <summary>Finds the first descendant with this name, depth first.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.GameObject.Name == name) return c;
            var found = c.FindDeep(name);
            if (found != null) return found;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Moves this transform under <paramref name="parent"/> (null: the scene root).</summary>
    /// <param name="worldPositionStays">Keep the world pose (true) or the local values (false).</param>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        if (parent != null && parent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent '{GameObject.Name}' under its own descendant '{parent.GameObject.Name}'.");
        if (parent != null && parent.GameObject.World != GameObject.World)
            throw new InvalidOperationException("Cannot parent across worlds.");
        if (parent != null && parent.GameObject.IsDormant != GameObject.IsDormant)
            throw new InvalidOperationException("Template objects and live objects cannot be parented to each other.");

        Vector3 pos = default; Quaternion rot = default; Vector3 scale = default;
        if (worldPositionStays)
        {
            pos = Position;
            rot = Rotation;
            scale = LossyScale;
        }

        // Its local pose now means something else: drawn where it is, not moved between steps.
        Changing(snap: true);
        SiblingList?.Remove(this);
        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            GameObject.SetSceneRecursive(parent.GameObject.Scene);
        }
        else
        {
            var scene = GameObject.Scene ?? GameObject.World.ActiveScene;
            if (!GameObject.IsDormant) scene.RootList.Add(this);
            GameObject.SetSceneRecursive(GameObject.IsDormant ? null : scene);
        }

        if (worldPositionStays)
        {
            _localPosition = parent == null ? pos : parent.InverseTransformPoint(pos);
            _localRotation = parent == null ? rot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
        }
        MarkDirty();
        GameObject.RefreshActiveState();
        // Renderers moved into or out of a render cell's subtree change cell.
        if (!GameObject.IsDormant) GameObject.World.ParentChanges?.Reparented(GameObject);
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>Places a fresh, unattached tree under <paramref name="parent"/> (or the active scene) and runs its hooks.</summary>
    internal void AttachLive(Transform? parent)
    {
        if (parent == null)
        {
            GameObject.PlaceAsRoot(GameObject.World.ActiveScene);
            GameObject.SetSceneRecursiveForce(GameObject.World.ActiveScene);
        }
        else
        {
            _parent = parent;
            parent._children.Add(this);
            GameObject.SetSceneRecursiveForce(parent.GameObject.Scene);
        }
        ForceDirty();
        GameObject.RefreshActiveState();
    }

    /// <summary>Links an unattached tree under a parent without any hooks (template building and copies).</summary>
    internal void AttachDormantTo(Transform parent)
    {
        _parent = parent;
        parent._children.Add(this);
        ForceDirty();
    }

    internal void DetachForDestroy()
    {
        SiblingList?.Remove(this);
        _parent = null;
    }

    private void MarkDirty()
    {
        if (_dirty) return;
        _dirty = true;
        _inverseDirty = true;
        PoseWatcher?.PoseChanged(this);
        foreach (var c in _children) c.MarkDirty();
    }

    /// <summary>Told when the world pose changes (the physics of a static collider on this object).</summary>
    internal IPoseWatcher? PoseWatcher;

    internal void ForceDirty()
    {
        _dirty = false;
        MarkDirty();
    }

    private int _poseVersion;

    /// <summary>Bumped whenever the world pose is worked out again; with <see cref="PoseIs"/>, a cheap "has it moved".</summary>
    internal int PoseVersion
    {
        get
        {
            if (_dirty) Recompute();
            return _poseVersion;
        }
    }

    /// <summary>True when the world pose is the one of <paramref name="version"/>: not marked changed nor worked out again since.</summary>
    internal bool PoseIs(int version) => !_dirty && _poseVersion == version;

    private void Recompute()
    {
        _poseVersion++;
        // The same bits on every processor (PortableMath): the simulation is placed by these.
        var local = PortableMath.Pose(_localPosition, _localRotation, _localScale);
        if (_parent != null)
        {
            _localToWorld = PortableMath.Multiply(local, _parent.LocalToWorld);
            _worldRotation = _parent.Rotation * _localRotation;
        }
        else
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        _dirty = false;
        _inverseDirty = true;
    }
}
