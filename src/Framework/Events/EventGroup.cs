namespace Framework.Events;

/// <summary>
/// A set of listeners that its owner adds one message class at a time and removes all at once, typically
/// when the owner goes away.
/// </summary>
public sealed class EventGroup
{
    private readonly Dictionary<Type, Action<IEventMessage>> _listeners = [];
    private int _generation = EventBus.Generation;

    /// <summary>Registers <paramref name="listener"/> for messages of exactly the class <typeparamref name="TEvent"/>; one listener per class.</summary>
    public void AddListener<TEvent>(Action<IEventMessage> listener)
        where TEvent : IEventMessage
    {
        ArgumentNullException.ThrowIfNull(listener);
        DropListenersOfEndedBus();
        var type = typeof(TEvent);
        if (_listeners.ContainsKey(type))
        {
            throw new InvalidOperationException($"This group already has a listener for {type.FullName}.");
        }

        EventBus.AddListener(type, listener);
        _listeners.Add(type, listener);
    }

    /// <summary>Removes every listener of this group from the bus.</summary>
    public void RemoveAllListener()
    {
        if (_generation == EventBus.Generation)
        {
            foreach (var (type, listener) in _listeners)
            {
                EventBus.RemoveListener(type, listener);
            }
        }

        _listeners.Clear();
    }

    private void DropListenersOfEndedBus()
    {
        if (_generation != EventBus.Generation)
        {
            _listeners.Clear();
            _generation = EventBus.Generation;
        }
    }
}
