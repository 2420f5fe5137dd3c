using System.Numerics;
using Engine;
using Game.App;

namespace Game.Core;

/// <summary>The merge effects (pooled, moving from car to car) and the emoji effects over knocked waiting cars.</summary>
public sealed class EffectMgr : Component
{
    public static EffectMgr? Instance => GameContext.Find<EffectMgr>();

    public Template? MergeEffect;
    public List<Template> EmojEffectPrefabs = [];
    public List<GameObject> MergeEffects = [];
    public List<GameObject> EmojEffects = [];

    protected override void OnCreate() => GameContext.Of(World).Register(this);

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
        var effect = EmojEffectPrefabs[RunRandom.Instance.Range(0, EmojEffectPrefabs.Count)].Instantiate(content);
        EmojEffects.Add(effect);
        effect.Transform.LocalPosition = position;
        effect.SetActive(true);
        Play(effect);
        return effect;
    }

    public void HideAllEffect()
    {
        // An effect destroyed with its parent is no longer in the pool.
        MergeEffects.RemoveAll(e => !e.Exists);
        foreach (var e in MergeEffects)
        {
            if (!e.Exists) continue;
            // Park the effect under this manager so a level rebuild never destroys a pooled effect with its car.
            e.Transform.SetParent(Transform, false);
            e.SetActive(false);
        }
    }

    public void ClearEmojEffect() => EmojEffects.Clear();

    private static void Play(GameObject effect)
    {
        foreach (var p in effect.GetComponentsInChildren<ParticleEmitter>(true)) p.Play();
    }
}
