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

    // Resolved when the panel is made, from the world it is made in: what the standard helpers use.
    // A screen's own needs sit at its top, taken from the context in Resolve.

    /// <summary>The world the panel was made in.</summary>
    protected World World { get; private set; } = null!;

    /// <summary>The world's game context, for what a screen needs beyond the shared managers.</summary>
    protected GameContext Context { get; private set; } = null!;

    private MusicManager _music = null!;
    private I18n.LanguageMgr _language = null!;
    private Tweens _tweens = null!;

    public override void OnCreate(string UITag)
    {
        World = GameRoot.World;
        Context = GameContext.Of(World);
        _music = Context.Singleton<MusicManager>();
        _language = Context.Singleton<I18n.LanguageMgr>();
        _tweens = Tweens.Of(World);
        Resolve(Context);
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

    /// <summary>
    /// Takes what the screen needs from its world's context into its fields, once, before the
    /// template is bound: its click, frame and message code reads those fields, never a global.
    /// </summary>
    protected virtual void Resolve(GameContext context) { }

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

    protected void Sound(string name, float volume = 1f) => _music.PlayShotMusic(name, volume);

    protected MusicManager Music => _music;

    protected Tweens Tween => _tweens;

    protected string Localised(string english) => _language.GetLanguageStrByEnglishStr(english);

    /// <summary>Shows the table's text for <paramref name="english"/> (then <paramref name="suffix"/>) in the player's language, and keeps it in that language.</summary>
    protected static void SetLocalised(Text t, string english, string suffix = "") => I18n.LanguageSetting.For(t, english, suffix);

    protected static void SetText(Text t, string value) => t.Value = value;
}
