namespace Framework.Architecture;

/// <summary>
/// The handlers of one event type or one observable value, called in registration order. The list is an array
/// replaced on every change and a call walks the array it started with, so a handler added meanwhile waits for
/// the next call; one unregistered meanwhile is skipped at once, since its owner may already be gone.
/// </summary>
internal sealed class HandlerList<T>
{
    private HandlerRegistration[] _handlers = [];

    public bool IsEmpty => _handlers.Length == 0;

    public IUnregister Add(Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var registration = new HandlerRegistration(this, handler);
        _handlers = [.. _handlers, registration];
        return registration;
    }

    /// <summary>Removes the earliest live registration of <paramref name="handler"/>.</summary>
    public void Remove(Action<T> handler)
    {
        foreach (var registration in _handlers)
        {
            if (registration.IsActive && registration.Handler == handler)
            {
                registration.Unregister();
                return;
            }
        }
    }

    public void Invoke(T value)
    {
        foreach (var registration in _handlers)
        {
            if (registration.IsLive)
            {
                registration.Handler(value);
            }
        }
    }

    private void Detach(HandlerRegistration registration) => _handlers = Array.FindAll(_handlers, r => !ReferenceEquals(r, registration));

    private sealed class HandlerRegistration(HandlerList<T> owner, Action<T> handler) : Registration
    {
        public Action<T> Handler { get; } = handler;

        protected override void Remove() => owner.Detach(this);
    }
}
