using Engine;
using Engine.UI;
using Game.App;

namespace Game.UI;

/// <summary>
/// The standard panel: built from the template at "UIPrefab\" + tag under the canvas, widgets bound
/// by child name, every bound button routed to <see cref="OnClick"/>, and the standard hook
/// behaviour (show/hide the root, forward focus to the components). Screens override what they add.
/// </summary>
public abstract class UIPanelBase : UIBase
{
    public const string TemplateFolder = "UIPrefab\\";

    /// <summary>Child name → object, from the template's <see cref="UIAnalysis"/>.</summary>
    public Dictionary<string, GameObject> UIObjects { get; private set; } = new(StringComparer.Ordinal);

    public List<UIComponentBase> UIComponents { get; } = new();

    /// <summary>The layer this screen sits in.</summary>
    protected abstract UILayer Layer { get; }

    protected static World World => GameRoot.World;

    public override void OnCreate(string UITag)
    {
        var template = World.Resources.Require<Template>(TemplateFolder + UITag);
        var canvas = UIManager.Canvas ?? throw new InvalidOperationException("The panel manager has no canvas.");
        ThisPanel = template.Instantiate(canvas.Transform, worldPositionStays: false);
        var analysis = ThisPanel.GetComponent<UIAnalysis>()
            ?? throw new InvalidOperationException($"Panel template {UITag} has no UIAnalysis.");
        UIObjects = analysis.PanelAnalysis();
        PanelLayer = Layer;
        BindUIObjects();
        ReceiveMessage();
        AfterCreate();
    }

    /// <summary>Looks up the widgets by child name and routes the buttons to <see cref="OnClick"/>.</summary>
    protected abstract void BindUIObjects();

    /// <summary>Fills <see cref="UIComponents"/>; no screen of this game has components.</summary>
    protected virtual void BindUIComponent() { }

    /// <summary>Screen-specific steps after the standard build.</summary>
    protected virtual void AfterCreate() { }

    /// <summary>The click handler of the bound buttons: decides by the clicked object's name.</summary>
    public abstract void OnClick(GameObject go);

    /// <summary>The button keys and the gamepad press before the player moves the focus; null: the first in reading order.</summary>
    public virtual GameObject? DefaultFocus => null;

    /// <summary>
    /// Whether Space, Enter and the south button press <see cref="DefaultFocus"/> before the player has
    /// moved the focus ring. A screen over the play field says no: there those keys are the run's.
    /// </summary>
    public virtual bool KeysPressDefault => true;

    /// <summary>Escape, Backspace or the east button while this is the top panel; true when it acted.</summary>
    public virtual bool OnBack() => false;

    /// <summary>Presses one of this screen's bound buttons as a click would.</summary>
    protected bool Press(GameObject button)
    {
        if (!button.ActiveInHierarchy) return false;
        OnClick(button);
        return true;
    }

    /// <summary>What the screen shows, recomputed on every focus.</summary>
    protected virtual void Refresh() { }

    public override void Update() { }
    public override void FixedUpdate() { }
    public override void OnShow() => ThisPanel?.SetActive(true);

    public override void OnFocused()
    {
        Refresh();
        foreach (var c in UIComponents) if (c.GetComponentState()) c.OnFocused();
    }

    public override void OnRefocused()
    {
        foreach (var c in UIComponents) if (c.GetComponentState()) c.OnRefocused();
    }

    public override void OnLostFocus() { }
    public override void OnHide() => ThisPanel?.SetActive(false);

    public override void OnDestroy()
    {
        if (ThisPanel != null) World.Destroy(ThisPanel);
        ThisPanel = null;
    }

    public override void ReceiveMessage() { }

    // ---- binding -------------------------------------------------------------

    /// <summary>The template object of that child name; a missing name is a template error.</summary>
    protected GameObject Obj(string name) => UIObjects.TryGetValue(name, out var go)
        ? go
        : throw new InvalidOperationException($"Panel template {ThisPanel?.Name} has no child '{name}'.");

    /// <summary>A component of the named child; missing is a template error.</summary>
    protected T Get<T>(string name) where T : class => Obj(name).GetComponent<T>()
        ?? throw new InvalidOperationException($"Child '{name}' of {ThisPanel?.Name} has no {typeof(T).Name}.");

    /// <summary>The named button, its clicks routed to <see cref="OnClick"/>.</summary>
    protected GameObject Btn(string name)
    {
        var go = Obj(name);
        UIEventManager.Get(go).OnClick = OnClick;
        return go;
    }

    protected static void Sound(string name, float volume = 1f) => MusicManager.Instance().PlayShotMusic(name, volume);

    protected static Tweens Tween => Tweens.Of(World);

    protected static string Localised(string english) => I18n.LanguageMgr.Instance().GetLanguageStrByEnglishStr(english);

    /// <summary>Shows the table's text for <paramref name="english"/> (then <paramref name="suffix"/>) in the player's language, and keeps it in that language.</summary>
    protected static void SetLocalised(Text t, string english, string suffix = "") => I18n.LanguageSetting.For(t, english, suffix);

    protected static void SetText(Text t, string value) => t.Value = value;
}
