using System.Numerics;
using Engine;
using Engine.UI;
using Game.UI;

namespace Game.Collection;

/// <summary>
/// One row object of a recycled list. The list creates a small pool of rows by class name and moves
/// them along as the player scrolls; a row is told which data row it shows now (<see cref="ItemID"/>)
/// and fills itself from its list's <see cref="RecycledList.Data"/>. Main thread only.
/// </summary>
public abstract class UIScrollComponent
{
    /// <summary>Child object name → child object of the row (from the row template's name list).</summary>
    public Dictionary<string, GameObject> UIObjects { get; private set; } = new(StringComparer.Ordinal);

    /// <summary>Resource path of the row's object template.</summary>
    public string ItemPath { get; private set; } = "";

    /// <summary>The row's rectangle; null until the row object exists.</summary>
    public RectTransform? ThisRect { get; private set; }

    public bool IsShow { get; private set; }

    /// <summary>Index of the data row this row object shows.</summary>
    public int ItemID { get; set; }

    /// <summary>The list that made this row (set before <see cref="Load"/>).</summary>
    public RecycledList? List { get; internal set; }

    /// <summary>Creates the row object under <paramref name="content"/> (usually through <see cref="LoadItem"/>).</summary>
    public abstract void Load(RectTransform content);

    /// <summary>Moves the row to <paramref name="position"/> to show data row <paramref name="ID"/>; refills it when <paramref name="refleshItem"/>.</summary>
    public abstract void RefleshItem(int ID, Vector3 position, bool refleshItem);

    /// <summary>Fills the row from its data row.</summary>
    public abstract void RefleshSelf();

    /// <summary>Once per frame from lists that forward it.</summary>
    public virtual void OnUpdate() { }

    public float YPosition => ThisRect?.AnchoredPosition.Y ?? 0f;

    public float XPosition => ThisRect?.AnchoredPosition.X ?? 0f;

    public void Show()
    {
        if (ThisRect == null) return;
        IsShow = true;
        ThisRect.GameObject.SetActive(true);
    }

    public void Hide()
    {
        if (ThisRect == null) return;
        IsShow = false;
        ThisRect.GameObject.SetActive(false);
    }

    /// <summary>Sets the anchored position to the x and y of <paramref name="position"/>.</summary>
    public void InitPosition(Vector3 position)
    {
        if (ThisRect != null) ThisRect.AnchoredPosition = new Vector2(position.X, position.Y);
    }

    /// <summary>Creates the row from the template at <paramref name="path"/> under <paramref name="content"/>.</summary>
    public void LoadItem(string path, RectTransform content)
    {
        var world = content.World;
        var template = world.Resources.Require<Template>(path);
        var go = template.Instantiate(content.Transform, worldPositionStays: false);
        go.SetActive(true);
        ItemPath = path;
        ThisRect = go.GetComponent<RectTransform>()
            ?? throw new InvalidOperationException($"Row template {path} has no RectTransform.");
        UIObjects = go.GetComponent<UIAnalysis>()?.PanelAnalysis() ?? new Dictionary<string, GameObject>(StringComparer.Ordinal);
        IsShow = true;
    }
}

/// <summary>
/// The row kinds of one world by class name, so a list template names its rows as text. Rows
/// register once (the screen that uses a list registers its row kind before the list is created).
/// </summary>
public sealed class ScrollRowKinds
{
    private readonly Dictionary<string, Func<UIScrollComponent>> _kinds = new(StringComparer.Ordinal);

    public static ScrollRowKinds Of(World world) => world.Module(static _ => new ScrollRowKinds());

    public void Register(string className, Func<UIScrollComponent> make) => _kinds[className] = make;

    public void Register<T>() where T : UIScrollComponent, new() => Register(typeof(T).Name, static () => new T());

    public bool Has(string className) => _kinds.ContainsKey(className);

    /// <summary>A new row of that class; an unknown name is a template error.</summary>
    public UIScrollComponent Create(string className) =>
        _kinds.TryGetValue(className, out var make)
            ? make()
            : throw new InvalidOperationException($"No scroll row kind named '{className}' is registered.");
}
