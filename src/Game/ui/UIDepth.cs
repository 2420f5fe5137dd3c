using Engine;
using Engine.UI;

namespace Game.UI;

/// <summary>Something drawn in a sort order that a <see cref="UIDepth"/> can set (effects between panels).</summary>
public interface IUISortable
{
    int SortingOrder { get; set; }
}

/// <summary>
/// Sets the drawing order of its object: as a nested canvas (<see cref="IsUI"/>) or of every
/// sortable renderer under it, so effects and nested canvases can sit between panels.
/// </summary>
public sealed class UIDepth : Component
{
    public int Order;
    public bool IsUI;

    protected override void OnCreate()
    {
        if (IsUI)
        {
            if (GameObject.GetComponent<RectTransform>() == null) GameObject.AddComponent<RectTransform>().Stretch();
            var canvas = GameObject.GetComponent<Canvas>() ?? GameObject.AddComponent<Canvas>();
            canvas.SortOrder = Order;
            return;
        }
        var list = new List<IUISortable>();
        Collect(Transform, list);
        foreach (var r in list) r.SortingOrder = Order;
    }

    private static void Collect(Transform t, List<IUISortable> into)
    {
        foreach (var c in t.GameObject.Components)
            if (c is IUISortable s) into.Add(s);
        foreach (var child in t.Children) Collect(child, into);
    }
}
