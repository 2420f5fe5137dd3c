using Engine;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// Forwards the UI event system's click, pointer entry, release and press on its object to
/// callbacks that receive the object itself. Main thread only.
/// </summary>
public sealed class UIEventManager : Component, IPointerClickHandler, IPointerEnterHandler, IPointerReleaseHandler, IPointerPressHandler
{
    public Action<GameObject>? OnClick;
    public Action<GameObject>? OnEnter;
    public Action<GameObject>? OnUp;
    public Action<GameObject>? OnDown;

    /// <summary>Press feedback of the object (true on press, false on release), for look-only helpers.</summary>
    internal event Action<bool>? PressChanged;

    /// <summary>The forwarder on <paramref name="go"/>, added when it has none.</summary>
    public static UIEventManager Get(GameObject go) => go.GetComponent<UIEventManager>() ?? go.AddComponent<UIEventManager>();

    protected override void OnCopied(Component original)
    {
        OnClick = OnEnter = OnUp = OnDown = null;
        PressChanged = null;
    }

    void IPointerClickHandler.OnPointerClick(PointerEvent e) => OnClick?.Invoke(GameObject);

    void IPointerEnterHandler.OnPointerEnter(PointerEvent e) => OnEnter?.Invoke(GameObject);

    void IPointerReleaseHandler.OnPointerRelease(PointerEvent e)
    {
        PressChanged?.Invoke(false);
        OnUp?.Invoke(GameObject);
    }

    void IPointerPressHandler.OnPointerPress(PointerEvent e)
    {
        PressChanged?.Invoke(true);
        OnDown?.Invoke(GameObject);
    }
}
