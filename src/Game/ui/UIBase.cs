using Engine;
using Game.App;

namespace Game.UI;

/// <summary>
/// One screen of the game, owned by <see cref="UIManager"/> from its first show to the end of the
/// process. The manager calls the hooks; a screen never calls its own hooks. Main thread only.
/// </summary>
public abstract class UIBase
{
    /// <summary>The panel's root object (the instantiated template); set in <see cref="OnCreate"/>.</summary>
    public GameObject? ThisPanel { get; set; }

    /// <summary>Decides the drawing order among visible panels; set in <see cref="OnCreate"/>.</summary>
    public UILayer PanelLayer { get; set; }

    /// <summary>Once per frame while visible.</summary>
    public abstract void Update();

    /// <summary>Once per physics step while visible.</summary>
    public abstract void FixedUpdate();

    /// <summary>Builds the panel; called once, before the panel is registered.</summary>
    public abstract void OnCreate(string UITag);

    /// <summary>The panel was hidden and is shown again.</summary>
    public abstract void OnShow();

    /// <summary>Every show of the panel, after <see cref="OnShow"/>.</summary>
    public abstract void OnFocused();

    /// <summary>A panel above was hidden or destroyed.</summary>
    public abstract void OnRefocused();

    public abstract void OnLostFocus();

    public abstract void OnHide();

    public abstract void OnDestroy();

    /// <summary>The place to register message listeners; the last step of <see cref="OnCreate"/>.</summary>
    public abstract void ReceiveMessage();

    /// <summary>Sends <paramref name="msgKey"/> and <paramref name="msgValue"/> under <paramref name="msgType"/> on the message bus.</summary>
    public void SendMsg(string msgType, string msgKey, object? msgValue) =>
        MessageMgr.SendMessage(msgType, new MessageKeyValue(msgKey, msgValue));

    public void ReceiveMsg(string msgType, Action<MessageKeyValue> receiveAct) => MessageMgr.AddMsgListener(msgType, receiveAct);

    /// <summary>Puts the panel at drawing position <paramref name="layer"/> (sibling index under the canvas).</summary>
    public void SetUILayer(int layer)
    {
        if (ThisPanel == null) return;
        ThisPanel.Transform.SiblingIndex = layer;
    }
}
