using System.Numerics;
using Engine;
using Game.App;

namespace Game.Core;

/// <summary>
/// Counts combos: a pass through one or more combo zones without any collision in between. Each
/// evaluation, counted or not, starts a 20-frame cool-down.
/// </summary>
public sealed class ComboListener : Component
{
    /// <summary>Frames after an evaluation during which no pass counts.</summary>
    public const int CoolDownFrames = 20;

    public static ComboListener? Instance => GameContext.Find<ComboListener>();

    public int FrameSpace { get; private set; }
    public bool Trigged { get; private set; }
    public bool Collided { get; private set; }
    public int TriggedValue { get; private set; }

    /// <summary>Closeness of the current pass: 1000 when none was measured, else the smallest figure (0.49 or 1.0).</summary>
    public float Distance { get; set; } = 1000f;

    public int Combos { get; private set; }
    public int MaxCombos { get; private set; }

    protected override void OnCreate()
    {
        GameContext.Of(World).Register(this);
        Init();
    }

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

    protected override void OnFrame()
    {
        if (FrameSpace >= 0) FrameSpace--;
    }

    protected override void OnAfterFrame()
    {
        if ((!Trigged && !Collided) || TriggedValue > 0) return;
        if (!Collided && FrameSpace <= 0)
        {
            Combos++;
            MaxCombos = Math.Max(MaxCombos, Combos);
            PlayMgr.Instance?.ShowNearRate(Distance);
        }
        Trigged = Collided = false;
        TriggedValue = 0;
        Distance = 1000f;
        FrameSpace = CoolDownFrames;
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

    protected override void OnCreate()
    {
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
    }

    protected override void OnDisable()
    {
        if (TriggerValue > 0) ComboListener.Instance?.OnTriggerDisable(TriggerValue);
        TriggerValue = 0;
        TriggeredColliders.Clear();
    }

    private bool Mine(in TriggerContact c) => c.Collider == BTrigger && c.OtherLayer == RunLayers.Player;

    public void OnTriggerEnter(in TriggerContact contact)
    {
        if (!Mine(contact)) return;
        TriggerValue++;
        TriggeredColliders.Add(contact.Other);
        var combo = ComboListener.Instance;
        if (combo == null) return;
        combo.OnEnterTrigger();
        combo.Distance = MathF.Min(combo.Distance, GetCrossDistance(contact.Other));
    }

    public void OnTriggerStay(in TriggerContact contact)
    {
        if (!Mine(contact)) return;
        var combo = ComboListener.Instance;
        if (combo != null) combo.Distance = MathF.Min(combo.Distance, GetCrossDistance(contact.Other));
    }

    public void OnTriggerExit(in TriggerContact contact)
    {
        if (!Mine(contact) || !TriggeredColliders.Remove(contact.Other)) return;
        TriggerValue--;
        ComboListener.Instance?.OnExitTrigger();
    }

    protected override void OnFrame()
    {
        for (int i = TriggeredColliders.Count - 1; i >= 0; i--)
        {
            var c = TriggeredColliders[i];
            if (c.Exists && c.IsActiveAndEnabled) continue;
            TriggeredColliders.RemoveAt(i);
            TriggerValue--;
            ComboListener.Instance?.OnExitTrigger();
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
