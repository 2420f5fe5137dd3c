using Engine;
using Game.App;

namespace Game.UI;

/// <summary>
/// Contract of a reusable part of a panel with its own widgets and hooks, driven by the panel that
/// holds it in its component list. Main thread only.
/// </summary>
public abstract class UIComponentBase
{
    public GameObject? ThisComponent { get; set; }

    public Dictionary<string, GameObject> UIObjects { get; set; } = new(StringComparer.Ordinal);

    public bool ComponentState { get; set; }

    public abstract void ComponentInfor();
    public abstract void BindComponent(GameObject Parent, bool IsCreat, GameObject? CurrentComponent);
    public abstract void CreatComponent(GameObject Parent);
    public abstract void GetComponent(GameObject Parent, GameObject CurrentComponent);
    public abstract void BindParentUI(UIBase ParentUI);
    public abstract void SetComponent(object?[] Data);
    public abstract void OnFocused();
    public abstract void OnRefocused();
    public abstract bool GetComponentState();
    public abstract void Update();
    public abstract void FixedUpdate();
    public abstract void ShowComponent();
    public abstract void HideComponent();
    public abstract void DestroyComponent();
    public abstract void ReceiveMessage();

    public void SendMsg(string msgType, string msgKey, object? msgValue) =>
        MessageMgr.SendMessage(msgType, new MessageKeyValue(msgKey, msgValue));

    public void ReceiveMsg(string msgType, Action<MessageKeyValue> receiveAct) => MessageMgr.AddMsgListener(msgType, receiveAct);
}
