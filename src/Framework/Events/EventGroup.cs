namespace Framework.Events;

/// <summary>
/// A set of listeners that its owner adds one message class at a time and removes all at once, typically
/// when the owner goes away.
/// </summary>
public sealed class EventGroup
{
    private readonly Dictionary<Type, Action<IEventMessage>> _listeners = [];

    // The bus the listeners were added to; a bus that has ended (its world ended, or it was stopped) keeps
    // them only in itself, so removing them from it is harmless.
    private EventBusState? _bus;

    /// <summary>Registers <paramref name="listener"/> for messages of exactly the class <typeparamref name="TEvent"/>; one listener per class.</summary>
    public void AddListener<TEvent>(Action<IEventMessage> listener)
        where TEvent : IEventMessage
    {
        ArgumentNullException.ThrowIfNull(listener);
        var bus = EventBus.Current;
        if (!ReferenceEquals(bus, _bus))
        {
            // Listeners of an ended bus no longer count against this one.
            _listeners.Clear();
            _bus = bus;
        }

        var type = typeof(TEvent);
        if (_listeners.ContainsKey(type))
        {
            throw new InvalidOperationException($"This group already has a listener for {type.FullName}.");
        }

        bus.AddListener(type, listener);
        _listeners.Add(type, listener);
    }

    /// <summary>Removes every listener of this group from the bus.</summary>
    public void RemoveAllListener()
    {
        foreach (var (type, listener) in _listeners)
        {
            _bus?.RemoveListener(type, listener);
        }

        _listeners.Clear();
    }
}
