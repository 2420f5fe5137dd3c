using System.Numerics;
using Engine;
using Game.App;
using Game.Core.Common;

namespace Game.Core.Combo;

/// <summary>
/// The merge effects and the emoji effects over knocked waiting cars, both pooled: made before a
/// run, parked under this manager between uses, and moved to the car that shows one.
/// </summary>
public sealed class EffectMgr : Component
{
    public static EffectMgr? Instance => GameContext.Find<EffectMgr>();

    public Template? MergeEffect;
    public List<Template> EmojEffectPrefabs = [];
    public List<GameObject> MergeEffects = [];
    public List<GameObject> EmojEffects = [];

    // Which template each pooled emoji effect was copied from, and its emitter's first seed: a new
    // copy starts from the template's seed, so a reused one starts there again and looks the same.
    private readonly List<(int Kind, ParticleEmitter? Emitter, uint Seed)> _emoj = [];
    private readonly List<ParticleEmitter> _emitters = new(8);

    /// <summary>
    /// Makes the effects a run can show at once before it starts: <paramref name="mergeEffects"/>
    /// merge effects and <paramref name="emojPerKind"/> emoji effects of each kind in all.
    /// </summary>
    public void Prepare(int mergeEffects, int emojPerKind)
    {
        PruneDestroyed();
        while (MergeEffect != null && MergeEffects.Count < mergeEffects)
        {
            var e = MergeEffect.Instantiate(Transform);
            e.SetActive(false);
            MergeEffects.Add(e);
        }
        for (int kind = 0; kind < EmojEffectPrefabs.Count; kind++)
        {
            int have = 0;
            foreach (var slot in _emoj)
                if (slot.Kind == kind) have++;
            for (; have < emojPerKind; have++) AddEmoj(kind, Transform).SetActive(false);
        }
    }

    // Resolved when made: the run's random draws (which emoji a pass shows).
    private RunRandom _random = null!;

    protected override void OnCreate()
    {
        _random = GameContext.Of(World).Singleton<RunRandom>();
        GameContext.Of(World).Register(this);
    }

    protected override void OnDestroy() => GameContext.Of(World).Unregister(this);

    public void ShowMergeEffect(Vector3 position, Transform content)
    {
        GameObject? effect = null;
        foreach (var e in MergeEffects)
        {
            if (!e.Exists) continue;
            var p = e.GetComponentInChildren<ParticleEmitter>(true);
            if (!e.ActiveSelf || p == null || !p.IsPlaying)
            {
                effect = e;
                break;
            }
        }
        if (effect == null)
        {
            if (MergeEffect == null) return;
            effect = MergeEffect.Instantiate(content);
            MergeEffects.Add(effect);
        }
        effect.Transform.SetParent(content, false);
        effect.Transform.LocalPosition = position;
        effect.SetActive(true);
        Play(effect);
    }

    public GameObject? ShowEmojEffect(Vector3 position, Transform content)
    {
        if (EmojEffectPrefabs.Count == 0) return null;
        int kind = _random.Range(0, EmojEffectPrefabs.Count);
        GameObject? effect = null;
        for (int i = 0; i < _emoj.Count; i++)
        {
            var slot = _emoj[i];
            var e = EmojEffects[i];
            if (slot.Kind != kind || !e.Exists || (e.ActiveInHierarchy && slot.Emitter is { IsPlaying: true })) continue;
            effect = e;
            slot.Emitter?.SetSeed(slot.Seed);
            effect.Transform.SetParent(content, false);
            break;
        }
        effect ??= AddEmoj(kind, content);
        effect.Transform.LocalPosition = position;
        effect.SetActive(true);
        Play(effect);
        return effect;
    }

    private GameObject AddEmoj(int kind, Transform parent)
    {
        var effect = EmojEffectPrefabs[kind].Instantiate(parent);
        var emitter = effect.GetComponent<ParticleEmitter>();
        EmojEffects.Add(effect);
        _emoj.Add((kind, emitter, emitter?.Seed ?? 0));
        return effect;
    }

    public void HideAllEffect()
    {
        PruneDestroyed();
        // Park the effects under this manager so a level rebuild never destroys a pooled effect with its car.
        foreach (var e in MergeEffects) Park(e);
        foreach (var e in EmojEffects) Park(e);
    }

    private void Park(GameObject e)
    {
        e.Transform.SetParent(Transform, false);
        e.SetActive(false);
    }

    /// <summary>The emoji effects stay pooled for the next run; they are parked with the others.</summary>
    public void ClearEmojEffect() => HideAllEffect();

    // An effect destroyed with its parent is no longer in the pool.
    private void PruneDestroyed()
    {
        MergeEffects.RemoveAll(static e => !e.Exists);
        for (int i = EmojEffects.Count - 1; i >= 0; i--)
        {
            if (EmojEffects[i].Exists) continue;
            EmojEffects.RemoveAt(i);
            _emoj.RemoveAt(i);
        }
    }

    private void Play(GameObject effect)
    {
        effect.GetComponentsInChildren(_emitters, includeInactive: true);
        foreach (var p in _emitters) p.Play();
        _emitters.Clear();
    }
}
