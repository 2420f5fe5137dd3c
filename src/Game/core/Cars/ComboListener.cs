using System.Numerics;
using Engine;
using Game.App;
using Game.Core.Common;

namespace Game.Core.Cars;

/// <summary>
/// Counts combos: a pass through one or more combo zones without any collision in between. Each
/// physics step, right after its taps act (<see cref="TapPass"/>) and before the stepped tweens and
/// the simulation, the zones let go of player boxes switched off since (a divide or merge, a merge
/// that completed) and a pass whose last box has left the zones is evaluated, so a pass a tap ends
/// is rated before the new boxes meet the zone; each evaluation, counted or not, starts a cool-down
/// of 17 steps (the 20 frames of the 60-frame cap, 1/3 s, in whole steps) during which no pass counts.
/// </summary>
public sealed class ComboListener : Component
{
    /// <summary>Physics steps after an evaluation during which no pass counts: 20 frames at 60 a second, rounded up to steps.</summary>
    public const int CoolDownSteps = 17;

    public static ComboListener? Instance => GameContext.Find<ComboListener>();

    /// <summary>Steps left in the cool-down after an evaluation.</summary>
    public int FrameSpace { get; private set; }
    public bool Trigged { get; private set; }
    public bool Collided { get; private set; }
    public int TriggedValue { get; private set; }

    /// <summary>Closeness of the current pass: 1000 when none was measured, else the smallest figure (0.49 or 1.0).</summary>
    public float Distance { get; set; } = 1000f;

    public int Combos { get; private set; }
    public int MaxCombos { get; private set; }

    // The run controller, made after this: resolved once it starts.
    private IRunController? _run;

    // The combo zones switched on (the waiting cars' zones join as they are set out).
    private readonly List<ComboTrigger> _zones = new(256);

    protected override void OnCreate()
    {
        GameContext.Of(World).Register(this);
        Init();
    }

    protected override void OnStart() => _run = GameContext.Of(World).Singleton<PlayerMoveMgr>().RunController;

    protected override void OnDestroy() => GameContext.Of(World).Unregister(this);

    public void Init()
    {
        Trigged = Collided = false;
        FrameSpace = 0;
        TriggedValue = 0;
        Distance = 1000f;
        Combos = MaxCombos = 0;
    }

    public void OnEnterCollide(bool mergeSuccess)
    {
        Collided = true;
        if (!mergeSuccess) Combos = 0;
    }

    public void OnEnterTrigger()
    {
        Trigged = true;
        TriggedValue++;
    }

    public void OnExitTrigger() => TriggedValue--;

    public void OnTriggerDisable(int triggeredValue) => TriggedValue -= triggeredValue;

    internal void Join(ComboTrigger zone) => _zones.Add(zone);

    internal void Leave(ComboTrigger zone) => _zones.Remove(zone);

    /// <summary>
    /// Each step, after its taps (the run controller calls it from its <see cref="TapPass"/>): the
    /// zones let go of switched-off boxes, the cool-down counts down, then a finished pass is evaluated.
    /// </summary>
    public void AfterTaps()
    {
        for (int i = 0; i < _zones.Count; i++) _zones[i].LetGoOfSwitchedOff();
        if (FrameSpace >= 0) FrameSpace--;
        if ((!Trigged && !Collided) || TriggedValue > 0) return;
        if (!Collided && FrameSpace <= 0)
        {
            Combos++;
            MaxCombos = Math.Max(MaxCombos, Combos);
            _run?.ShowNearRate(Distance);
        }
        Trigged = Collided = false;
        TriggedValue = 0;
        Distance = 1000f;
        FrameSpace = CoolDownSteps;
    }
}

/// <summary>The combo zone just behind a waiting car, on the side from which the player arrives.</summary>
public sealed class ComboTrigger : Component, ITriggerHandler
{
    public const float Close = 0.49f;
    public const float Far = 1.0f;

    public BoxCollider? BTrigger;

    /// <summary>Distance of the box's centre from the zone object's origin.</summary>
    public float TriggerDistance { get; private set; }

    public int TriggerValue { get; private set; }

    // Sized for the player's three boxes when made, so the first pass through the zone allocates nothing.
    public List<BoxCollider> TriggeredColliders { get; } = new(4);

    // Resolved when made (the listener is made with the main scene, before any level's zones).
    private ComboListener? _listener;

    protected override void OnCreate()
    {
        _listener = GameContext.Of(World).Get<ComboListener>();
        if (BTrigger != null) TriggerDistance = BTrigger.Center.Length();
    }

    public void Init(Vector3 centr, Vector3 size)
    {
        TriggerValue = 0;
        TriggeredColliders.Clear();
        BTrigger ??= GameObject.AddComponent<BoxCollider>();
        BTrigger.IsTrigger = true;
        BTrigger.Center = centr;
        BTrigger.Size = size;
        TriggerDistance = centr.Length();
    }

    protected override void OnEnable()
    {
        TriggerValue = 0;
        TriggeredColliders.Clear();
        _listener?.Join(this);
    }

    protected override void OnDisable()
    {
        if (TriggerValue > 0) _listener?.OnTriggerDisable(TriggerValue);
        TriggerValue = 0;
        TriggeredColliders.Clear();
        _listener?.Leave(this);
    }

    private bool Mine(in TriggerContact c) => c.Collider == BTrigger && c.OtherLayer == RunLayers.Player;

    public void OnTriggerEnter(in TriggerContact contact)
    {
        if (!Mine(contact)) return;
        TriggerValue++;
        TriggeredColliders.Add(contact.Other);
        var combo = _listener;
        if (combo == null) return;
        combo.OnEnterTrigger();
        combo.Distance = MathF.Min(combo.Distance, GetCrossDistance(contact.Other));
    }

    public void OnTriggerStay(in TriggerContact contact)
    {
        if (!Mine(contact)) return;
        var combo = _listener;
        if (combo != null) combo.Distance = MathF.Min(combo.Distance, GetCrossDistance(contact.Other));
    }

    public void OnTriggerExit(in TriggerContact contact)
    {
        if (!Mine(contact) || !TriggeredColliders.Remove(contact.Other)) return;
        TriggerValue--;
        _listener?.OnExitTrigger();
    }

    /// <summary>Player boxes switched off since they entered (a divide or merge) leave the zone.</summary>
    internal void LetGoOfSwitchedOff()
    {
        for (int i = TriggeredColliders.Count - 1; i >= 0; i--)
        {
            var c = TriggeredColliders[i];
            if (c.Exists && c.IsActiveAndEnabled) continue;
            TriggeredColliders.RemoveAt(i);
            TriggerValue--;
            _listener?.OnExitTrigger();
        }
    }

    /// <summary>0.49 when <paramref name="other"/> comes within the zone's distance of the waiting car's origin, else 1.0.</summary>
    public float GetCrossDistance(BoxCollider other)
    {
        var p = Transform.Position;
        var q = other.ClosestPoint(p);
        return Vector3.Distance(p, q) > TriggerDistance ? Far : Close;
    }
}
