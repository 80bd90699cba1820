using Engine;

namespace Framework.Events;

/// <summary>
/// Delivers event messages to the listeners registered for the message's exact class (a listener of a base
/// class hears nothing of its subclasses), in registration order. Main thread only.
/// <para>
/// The bus is started once per world: it delivers posted messages at that world's update point, so when the
/// world ends the bus ends with it and a new world starts a new one. In the program that is once per process.
/// </para>
/// </summary>
public static class EventBus
{
    // Each class's listeners are an array replaced on every change, so a delivery walks the array it started
    // with and listeners added or removed meanwhile do not disturb it.
    private static readonly Dictionary<Type, Action<IEventMessage>[]> s_listeners = [];
    private static readonly Queue<IEventMessage> s_posted = new();
    private static World? s_world;

    /// <summary>True once <see cref="Initialize"/> has run in the running world.</summary>
    public static bool IsInitialized => s_world is not null && World.IsRunning && ReferenceEquals(World.Current, s_world);

    /// <summary>Counts starts of the bus, so that listener groups can tell listeners of an ended bus.</summary>
    internal static int Generation { get; private set; }

    /// <summary>Starts the bus in the running world. A second start in the same world is an error.</summary>
    public static void Initialize()
    {
        var world = World.Current;
        if (IsInitialized)
        {
            throw new InvalidOperationException("The event bus is already initialised.");
        }

        // Whatever a bus of an ended world still holds belongs to that world.
        Reset();
        s_world = world;
        world.AddUpdatePointWork(UpdatePointOrder.EventBus, DeliverPosted);
    }

    /// <summary>Calls every listener of the message's exact class before it returns. A listener's error reaches the sender.</summary>
    public static void SendMessage(IEventMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        ThrowIfNotInitialized();
        Deliver(message);
    }

    /// <summary>Queues the message for delivery at the update point of the frame (the next one when posted during delivery).</summary>
    public static void PostMessage(IEventMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        ThrowIfNotInitialized();
        s_posted.Enqueue(message);
    }

    internal static void AddListener(Type messageType, Action<IEventMessage> listener)
    {
        ThrowIfNotInitialized();
        s_listeners[messageType] = s_listeners.TryGetValue(messageType, out var existing) ? [.. existing, listener] : [listener];
    }

    /// <summary>Removes one registration of <paramref name="listener"/> for that class, if there is one.</summary>
    internal static void RemoveListener(Type messageType, Action<IEventMessage> listener)
    {
        if (!s_listeners.TryGetValue(messageType, out var existing))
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
            s_listeners.Remove(messageType);
            return;
        }

        var remaining = new Action<IEventMessage>[existing.Length - 1];
        Array.Copy(existing, 0, remaining, 0, index);
        Array.Copy(existing, index + 1, remaining, index, existing.Length - index - 1);
        s_listeners[messageType] = remaining;
    }

    /// <summary>Stops the bus and forgets its listeners and queued messages.</summary>
    internal static void Reset()
    {
        if (s_world is not null && World.IsRunning && ReferenceEquals(World.Current, s_world))
        {
            s_world.RemoveUpdatePointWork(DeliverPosted);
        }

        s_world = null;
        s_listeners.Clear();
        s_posted.Clear();
        Generation++;
    }

    private static void Deliver(IEventMessage message)
    {
        if (!s_listeners.TryGetValue(message.GetType(), out var listeners))
        {
            return;
        }

        foreach (var listener in listeners)
        {
            listener(message);
        }
    }

    private static void DeliverPosted()
    {
        // Only what was queued before this point; messages posted by listeners wait for the next frame.
        var count = s_posted.Count;
        for (var i = 0; i < count && s_posted.Count > 0; i++)
        {
            var message = s_posted.Dequeue();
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

    private static void ThrowIfNotInitialized()
    {
        if (!IsInitialized)
        {
            throw new InvalidOperationException("The event bus is not initialised: call EventBus.Initialize() once the world runs.");
        }
    }
}
