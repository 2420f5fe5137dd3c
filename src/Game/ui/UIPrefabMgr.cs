using Engine;
using Game.App;

namespace Game.UI;

/// <summary>Registry of panel objects placed in the scene beforehand, by child name. Main thread only.</summary>
public sealed class UIPrefabMgr : Component
{
    public static UIPrefabMgr? Instacne => GameContext.Find<UIPrefabMgr>();

    public Dictionary<string, GameObject> PreLoadUIs { get; } = new(StringComparer.Ordinal);

    protected override void OnCreate()
    {
        GameContext.Of(World).Register(this);
        foreach (var child in Transform.Children) PreLoadUIs[child.GameObject.Name] = child.GameObject;
    }

    protected override void OnDestroy() => GameContext.Of(World).Unregister(this);

    /// <summary>Takes the object out of the registry, activates and returns it; null when it is not held.</summary>
    public GameObject? UseUIPrefabByTag(string uiTag)
    {
        if (!PreLoadUIs.Remove(uiTag, out var go)) return null;
        go.SetActive(true);
        return go;
    }

    public bool ContainUITag(string uiTag) => PreLoadUIs.ContainsKey(uiTag);
}
