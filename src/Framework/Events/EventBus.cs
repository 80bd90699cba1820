using Engine;

namespace Framework.Events;

/// <summary>
/// Delivers event messages to the listeners registered for the message's exact class (a listener of a base
/// class hears nothing of its subclasses), in registration order. Main thread only.
/// <para>
/// The bus is started once per world and is a service of that world: it delivers posted messages at the
/// world's update point, so when the world ends the bus ends with it and a new world starts a new one. In the
/// program that is once per process.
/// </para>
/// </summary>
public static class EventBus
{
    /// <summary>True once <see cref="Initialize"/> has run in the running world.</summary>
    public static bool IsInitialized => Find() is not null;

    /// <summary>The running world's bus; throws when it has none.</summary>
    internal static EventBusState Current =>
        Find() ?? throw new InvalidOperationException("The event bus is not initialised: call EventBus.Initialize() once the world runs.");

    /// <summary>Starts the bus in the running world. A second start in the same world is an error.</summary>
    public static void Initialize()
    {
        var world = World.Current;
        if (IsInitialized)
        {
            throw new InvalidOperationException("The event bus is already initialised.");
        }

        world.Services.Add(new EventBusState());
    }

    /// <summary>Calls every listener of the message's exact class before it returns. A listener's error reaches the sender.</summary>
    public static void SendMessage(IEventMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        Current.Deliver(message);
    }

    /// <summary>Queues the message for delivery at the update point of the frame (the next one when posted during delivery).</summary>
    public static void PostMessage(IEventMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        Current.Post(message);
    }

    /// <summary>Stops the running world's bus and forgets its listeners and queued messages.</summary>
    internal static void Reset()
    {
        if (World.IsRunning && World.Current.Services.Remove<EventBusState>() is { } bus)
        {
            bus.Clear();
        }
    }

    private static EventBusState? Find() => World.FindService<EventBusState>();
}
