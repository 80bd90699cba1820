using Engine;

namespace Framework.Events;

/// <summary>The event bus of one world, a service of that world: its listeners and its posted messages.</summary>
internal sealed class EventBusState : IUpdatePointWork
{
    // Each class's listeners are an array replaced on every change, so a delivery walks the array it started
    // with and listeners added or removed meanwhile do not disturb it.
    private readonly Dictionary<Type, Action<IEventMessage>[]> _listeners = [];
    private readonly Queue<IEventMessage> _posted = new();

    public int UpdatePointOrder => Engine.UpdatePointOrder.PostedMessages;

    public void Post(IEventMessage message) => _posted.Enqueue(message);

    public void AddListener(Type messageType, Action<IEventMessage> listener) =>
        _listeners[messageType] = _listeners.TryGetValue(messageType, out var existing) ? [.. existing, listener] : [listener];

    /// <summary>Removes one registration of <paramref name="listener"/> for that class, if there is one.</summary>
    public void RemoveListener(Type messageType, Action<IEventMessage> listener)
    {
        if (!_listeners.TryGetValue(messageType, out var existing))
        {
            return;
        }

        var index = Array.IndexOf(existing, listener);
        if (index < 0)
        {
            return;
        }

        if (existing.Length == 1)
        {
            _listeners.Remove(messageType);
            return;
        }

        var remaining = new Action<IEventMessage>[existing.Length - 1];
        Array.Copy(existing, 0, remaining, 0, index);
        Array.Copy(existing, index + 1, remaining, index, existing.Length - index - 1);
        _listeners[messageType] = remaining;
    }

    public void Deliver(IEventMessage message)
    {
        if (!_listeners.TryGetValue(message.GetType(), out var listeners))
        {
            return;
        }

        foreach (var listener in listeners)
        {
            listener(message);
        }
    }

    /// <summary>Delivers what was posted before this point; messages posted by listeners wait for the next frame.</summary>
    public void RunAtUpdatePoint()
    {
        var count = _posted.Count;
        for (var i = 0; i < count && _posted.Count > 0; i++)
        {
            var message = _posted.Dequeue();
            try
            {
                Deliver(message);
            }
            catch (Exception ex)
            {
                // One failing listener must not cost the other queued messages their delivery.
                Log.Error($"Delivering the posted {message.GetType().FullName} failed", ex);
            }
        }
    }

    /// <summary>Forgets every listener and queued message (the bus was stopped).</summary>
    public void Clear()
    {
        _listeners.Clear();
        _posted.Clear();
    }
}
