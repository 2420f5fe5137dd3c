using Engine;
using Game.App;
using Game.Core.GameStruct;

namespace Game.Core.Run;

/// <summary>
/// One kind of run event and its subscribers. Raising it calls each subscriber in the order they
/// subscribed; one that throws is logged and the others are still told.
/// </summary>
public sealed class RunEvent<T>
{
    private readonly List<Action<T>> _subscribers = new(8);
    private readonly Logger _log;
    private readonly string _name;

    internal RunEvent(Logger log, string name)
    {
        _log = log;
        _name = name;
    }

    public void Subscribe(Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _subscribers.Add(handler);
    }

    public void Unsubscribe(Action<T> handler)
    {
        for (int i = _subscribers.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_subscribers[i], handler)) continue;
            _subscribers.RemoveAt(i);
            return;
        }
    }

    internal void Raise(T e)
    {
        for (int i = 0; i < _subscribers.Count; i++)
        {
            try
            {
                _subscribers[i](e);
            }
            catch (Exception ex)
            {
                _log.Exception(ex, $"run event {_name}");
            }
        }
    }
}
