namespace Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Override only the hooks you need: the loop
/// calls a per-step or per-frame hook only on types that override it.
///
/// Life cycle (see <see cref="Lifecycle"/>):
/// <list type="bullet">
/// <item><c>OnCreate</c> once, when the component first exists on an object that is active in the
/// hierarchy (for an inactive object: when it first becomes active).</item>
/// <item><c>OnEnable</c>/<c>OnDisable</c> whenever "enabled and active in hierarchy" changes.</item>
/// <item><c>OnStart</c> once, before its first per-frame or per-step hook; a component enabled
/// during a frame's per-frame pass starts on the next frame.</item>
/// <item><c>OnDestroy</c> once at the end of the frame in which its object (or it) was destroyed, after
/// <c>OnDisable</c>; only for components whose <c>OnCreate</c> ran.</item>
/// </list>
/// Routines started by a component stop when its object is deactivated or destroyed.
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;
    private bool _enabled = true;

    // Life-cycle bookkeeping, owned by Lifecycle.
    internal bool LifeCreated;
    internal bool LifeEnabled;
    internal bool LifeStarted;
    internal bool LifePendingStart;
    internal bool LifeDestroyed;
    internal int InputSlot = -1, StepSlot = -1, AfterStepSlot = -1, FrameSlot = -1, AfterFrameSlot = -1;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => GameObject.Transform;
    public World World => GameObject.World;
    public string Name => GameObject.Name;

    /// <summary>A disabled component gets no per-frame hooks; its object stays as it is.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject != null && !LifeDestroyed && _gameObject.ActiveInHierarchy)
            {
                if (value) World.Lifecycle.Activate(this);
                else World.Lifecycle.Deactivate(this);
            }
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && !LifeDestroyed && _gameObject is { ActiveInHierarchy: true };

    /// <summary>False once destroyed, or once its object no longer exists.</summary>
    public bool Exists => !LifeDestroyed && _gameObject is { Exists: true };

    internal void Bind(GameObject owner) => _gameObject = owner;

    internal void ResetForCopy()
    {
        _gameObject = null;
        LifeCreated = LifeEnabled = LifeStarted = LifePendingStart = LifeDestroyed = false;
        InputSlot = StepSlot = AfterStepSlot = FrameSlot = AfterFrameSlot = -1;
    }

    internal Component CloneRaw() => (Component)MemberwiseClone();

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Starts a routine owned by this component; its first step runs now.</summary>
    public Routine StartRoutine(IEnumerator<object?> steps) => World.Routines.Start(this, steps);
    public void StopRoutine(Routine? routine) => routine?.Stop();
    public void StopAllRoutines() => World.Routines.StopAll(this);

    // ---- hooks (called by the loop through the Invoke wrappers) ----------

    internal void InvokeCreate() => OnCreate();
    internal void InvokeEnable() => OnEnable();
    internal void InvokeStart() => OnStart();
    internal void InvokeInput() => OnInput();
    internal void InvokeFixedStep() => OnFixedStep();
    internal void InvokeAfterStep() => OnAfterStep();
    internal void InvokeFrame() => OnFrame();
    internal void InvokeAfterFrame() => OnAfterFrame();
    internal void InvokeDisable() => OnDisable();
    internal void InvokeDestroy() => OnDestroy();
    internal void InvokeAppPause(bool paused) => OnAppPause(paused);
    internal void InvokeAppFocus(bool focused) => OnAppFocus(focused);
    internal void InvokeCopied(Component original) => OnCopied(original);


    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnStart() { }
    /// <summary>
    /// Once per frame, after the UI has taken the pointer events over it and before the frame's
    /// physics steps: where input that a step applies is read (and queued for the next step).
    /// </summary>
    protected virtual void OnInput() { }
    /// <summary>Once per physics step (0.02 s of game time), before the simulation.</summary>
    protected virtual void OnFixedStep() { }
    /// <summary>Once per physics step, after the simulation and its contact notifications.</summary>
    protected virtual void OnAfterStep() { }
    /// <summary>Once per frame.</summary>
    protected virtual void OnFrame() { }
    /// <summary>Once per frame, after every object's per-frame work, routines and tweens.</summary>
    protected virtual void OnAfterFrame() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    /// <summary>The application was paused (minimised) or resumed.</summary>
    protected virtual void OnAppPause(bool paused) { }
    /// <summary>The application lost or gained focus.</summary>
    protected virtual void OnAppFocus(bool focused) { }

    /// <summary>
    /// Called on a template copy after its fields were copied and references inside the copied tree
    /// remapped. Deep-copy here any mutable field that copies must not share.
    /// </summary>
    protected virtual void OnCopied(Component original) { }
}
