using Engine;

namespace Game.UI;

/// <summary>On the root of a panel template: the objects the panel binds by name, in authoring order.</summary>
public sealed class UIAnalysis : Component
{
    /// <summary>The named objects of the template (remapped to the copy's own objects when instantiated).</summary>
    public GameObject[] Component = [];

    /// <summary>A new map from each object's name to the object; a repeated name is a template error.</summary>
    public Dictionary<string, GameObject> PanelAnalysis()
    {
        var map = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        foreach (var go in Component)
        {
            if (!map.TryAdd(go.Name, go))
                throw new InvalidOperationException($"Panel template {GameObject.Name} names two objects '{go.Name}'.");
        }
        return map;
    }
}
