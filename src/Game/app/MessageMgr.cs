namespace Game.App;

/// <summary>The payload of a message on the bus.</summary>
public sealed class MessageKeyValue(string key, object? value)
{
    public string key { get; } = key;
    public object? value { get; } = value;
}

/// <summary>
/// Publish-subscribe bus keyed by message type, for panels and their parts. Callbacks run in the
/// order they were added; one added twice runs twice. Main thread only.
/// </summary>
public static class MessageMgr
{
    private static Dictionary<string, List<Action<MessageKeyValue>?>> dicMsgs => GameRoot.Singleton<MessageMap>().Map;

    public static void AddMsgListener(string msgType, Action<MessageKeyValue> hander)
    {
        if (!dicMsgs.TryGetValue(msgType, out var list)) dicMsgs[msgType] = list = new List<Action<MessageKeyValue>?>();
        list.Add(hander);
    }

    /// <summary>Removes the first entry equal to <paramref name="hander"/>.</summary>
    public static void RemoveMsgListener(string msgType, Action<MessageKeyValue> hander)
    {
        if (dicMsgs.TryGetValue(msgType, out var list)) list.Remove(hander);
    }

    public static void RemoveMsgListener(string msgType) => dicMsgs.Remove(msgType);

    public static void RemoveAllMsgListener() => dicMsgs.Clear();

    /// <summary>
    /// Calls the type's callbacks with <paramref name="kv"/>, by index while below the list's current
    /// length, so a callback that adds or removes listeners affects the rest of this send.
    /// </summary>
    public static void SendMessage(string msgType, MessageKeyValue kv)
    {
        if (!dicMsgs.TryGetValue(msgType, out var list)) return;
        for (int i = 0; i < list.Count; i++) list[i]?.Invoke(kv);
    }

    private sealed class MessageMap
    {
        public Dictionary<string, List<Action<MessageKeyValue>?>> Map { get; } = new(StringComparer.Ordinal);
    }
}
