namespace Engine;

/// <summary>
/// The life-cycle bookkeeping of one world: which components are created, enabled and started,
/// the lists the loop calls each phase, and destruction deferred to the end of the frame.
/// A hook that throws is logged with its component and the loop goes on.
/// </summary>
internal sealed class Lifecycle
{
    private readonly World _world;
    private readonly List<Component> _pendingStarts = new();
    private readonly List<GameObject> _destroyObjects = new();
    private readonly List<Component> _destroyComponents = new();

    internal readonly HookList Input = new(c => c.InputSlot, (c, s) => c.InputSlot = s);
    internal readonly HookList FixedStep = new(c => c.StepSlot, (c, s) => c.StepSlot = s);
    internal readonly HookList AfterStep = new(c => c.AfterStepSlot, (c, s) => c.AfterStepSlot = s);
    internal readonly HookList Frame = new(c => c.FrameSlot, (c, s) => c.FrameSlot = s);
    internal readonly HookList AfterFrame = new(c => c.AfterFrameSlot, (c, s) => c.AfterFrameSlot = s);

    private static readonly Action<Component> CallInput = c => c.InvokeInput();
    private static readonly Action<Component> CallFixedStep = c => c.InvokeFixedStep();
    private static readonly Action<Component> CallAfterStep = c => c.InvokeAfterStep();
    private static readonly Action<Component> CallFrame = c => c.InvokeFrame();
    private static readonly Action<Component> CallAfterFrame = c => c.InvokeAfterFrame();

    public Lifecycle(World world) => _world = world;

    private Logger Log => _world.Log;

    /// <summary>The object is (now) active in the hierarchy: create and enable the component as needed.</summary>
    public void Activate(Component c)
    {
        if (c.LifeDestroyed) return;
        var go = c.GameObject;
        if (!c.LifeCreated)
        {
            c.LifeCreated = true;
            // Which hooks the type has is worked out on first sight (reflection, once per type): here,
            // where objects are made, rather than at its first start, which may fall in play.
            HookTable.For(c.GetType());
            Guard(c, static x => x.InvokeCreate());
            if (!go.ActiveInHierarchy || c.LifeDestroyed) return;
        }
        if (c.Enabled && !c.LifeEnabled)
        {
            c.LifeEnabled = true;
            Guard(c, static x => x.InvokeEnable());
            if (!c.LifeEnabled || !go.ActiveInHierarchy) return;
            if (c.LifeStarted) Register(c);
            else if (!c.LifePendingStart)
            {
                c.LifePendingStart = true;
                _pendingStarts.Add(c);
            }
        }
    }

    /// <summary>The component stops being enabled-and-active.</summary>
    public void Deactivate(Component c)
    {
        if (!c.LifeEnabled) return;
        c.LifeEnabled = false;
        Unregister(c);
        if (!c.GameObject.ActiveInHierarchy) _world.Routines.StopAll(c);
        Guard(c, static x => x.InvokeDisable());
    }

    private void Register(Component c)
    {
        var mask = HookTable.For(c.GetType());
        if ((mask & HookMask.Input) != 0) Input.Add(c);
        if ((mask & HookMask.FixedStep) != 0) FixedStep.Add(c);
        if ((mask & HookMask.AfterStep) != 0) AfterStep.Add(c);
        if ((mask & HookMask.Frame) != 0) Frame.Add(c);
        if ((mask & HookMask.AfterFrame) != 0) AfterFrame.Add(c);
    }

    private void Unregister(Component c)
    {
        Input.Remove(c);
        FixedStep.Remove(c);
        AfterStep.Remove(c);
        Frame.Remove(c);
        AfterFrame.Remove(c);
    }

    /// <summary>Starts every component waiting to start, including those enabled by another's start hook.</summary>
    public void FlushStarts()
    {
        for (int i = 0; i < _pendingStarts.Count; i++)
        {
            var c = _pendingStarts[i];
            c.LifePendingStart = false;
            if (c.LifeStarted || !c.IsActiveAndEnabled || !c.LifeEnabled) continue;
            c.LifeStarted = true;
            Guard(c, static x => x.InvokeStart());
            if (c.IsActiveAndEnabled && c.LifeEnabled) Register(c);
        }
        _pendingStarts.Clear();
    }

    /// <summary>Room in every hook list for the components waiting to start and <paramref name="more"/> after them.</summary>
    public void ReserveStarts(int more)
    {
        int n = _pendingStarts.Count + more;
        Input.Reserve(n);
        FixedStep.Reserve(n);
        AfterStep.Reserve(n);
        Frame.Reserve(n);
        AfterFrame.Reserve(n);
    }

    public void RunInput() => Input.Run(CallInput, Log);
    public void RunFixedStep() => FixedStep.Run(CallFixedStep, Log);
    public void RunAfterStep() => AfterStep.Run(CallAfterStep, Log);
    public void RunFrame() => Frame.Run(CallFrame, Log);
    public void RunAfterFrame() => AfterFrame.Run(CallAfterFrame, Log);

    public void RequestDestroy(GameObject go)
    {
        if (go.IsDestroying) return;
        MarkDestroying(go);
        _destroyObjects.Add(go);
        DestroyRequests++;
    }

    /// <summary>Objects marked for destruction at the end of the frame so far: the physics lets go of them at its next step.</summary>
    public int DestroyRequests { get; private set; }

    private static void MarkDestroying(GameObject go)
    {
        go.IsDestroying = true;
        foreach (var child in go.Transform.ChildList) MarkDestroying(child.GameObject);
    }

    public void RequestDestroy(Component c)
    {
        if (!_destroyComponents.Contains(c)) _destroyComponents.Add(c);
    }

    public bool HasPendingDestruction => _destroyObjects.Count > 0 || _destroyComponents.Count > 0;

    /// <summary>Carries out the destruction asked during the frame; destroy hooks may ask for more, handled in the same call.</summary>
    public void FlushDestroys()
    {
        int guard = 0;
        while (HasPendingDestruction && guard++ < 64)
        {
            for (int i = 0; i < _destroyComponents.Count; i++) DestroyComponentNow(_destroyComponents[i]);
            _destroyComponents.Clear();
            for (int i = 0; i < _destroyObjects.Count; i++) DestroyNow(_destroyObjects[i]);
            _destroyObjects.Clear();
        }
    }

    public void DestroyComponentNow(Component c)
    {
        if (c.LifeDestroyed) return;
        Deactivate(c);
        _world.Routines.StopAll(c);
        c.LifeDestroyed = true;
        if (c.LifeCreated) Guard(c, static x => x.InvokeDestroy());
        c.GameObject.RemoveComponent(c);
    }

    /// <summary>Destroys an object and its subtree at once: disable hooks, then destroy hooks, parent first.</summary>
    public void DestroyNow(GameObject go)
    {
        if (!go.Exists) return;
        go.IsDestroying = true;
        go.Transform.DetachForDestroy();
        // Deactivating first gives every enabled component its OnDisable before any OnDestroy.
        if (go.ActiveInHierarchy)
        {
            go.SetSceneRecursive(null);
            go.RefreshActiveState();
        }
        Teardown(go);
    }

    private void Teardown(GameObject go)
    {
        var comps = go.Components;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            var c = comps[i];
            if (c.LifeDestroyed) continue;
            Deactivate(c);
            _world.Routines.StopAll(c);
            c.LifeDestroyed = true;
            if (c.LifeCreated) Guard(c, static x => x.InvokeDestroy());
        }
        go.MarkDestroyed();
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) Teardown(children[i].GameObject);
    }

    public void BroadcastPause(bool paused) => Broadcast(c => c.InvokeAppPause(paused));
    public void BroadcastFocus(bool focused) => Broadcast(c => c.InvokeAppFocus(focused));

    private void Broadcast(Action<Component> call)
    {
        var list = new List<Component>();
        foreach (var scene in _world.LiveScenes)
            foreach (var root in scene.RootList.ToArray())
                root.GameObject.GetComponentsInChildren(list);
        foreach (var c in list)
            if (c.IsActiveAndEnabled) Guard(c, call);
    }

    private void Guard(Component c, Action<Component> hook)
    {
        try { hook(c); }
        catch (Exception e) { Log.Exception(e, $"{c.GetType().Name} on '{c.GameObject.Name}'"); }
    }
}
