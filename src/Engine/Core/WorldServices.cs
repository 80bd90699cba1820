namespace Engine;

/// <summary>
/// The services of one world, one per type: the engine's own passes, physics, and whatever the layers above
/// start in the world (the asset system, the event bus, the object pool, architecture objects, a game's own
/// services). A service lives as long as its world or until it is removed, so nothing outside needs to ask
/// whether it belongs to the running world.
/// <para>
/// A service joins the frame through the interfaces it implements: an <see cref="IUpdatePointWork"/> runs at
/// the update point, an <see cref="IDrawPass"/> draws, an <see cref="IFixedStepSystem"/> steps at each fixed
/// step. Removing the service takes it out of the frame again.
/// </para>
/// <para>
/// When the world is disposed, after its scene objects are destroyed, the services are taken out of the frame
/// and those that are <see cref="IDisposable"/> are disposed in reverse order of addition, so a service outlives
/// every service added after it (which may use it).
/// </para>
/// </summary>
public sealed class WorldServices
{
    private readonly World _world;
    private readonly Dictionary<Type, object> _byType = [];
    private readonly List<(Type Type, object Service)> _order = [];
    private readonly Dictionary<object, FrameEntry> _frameEntries = new(ReferenceEqualityComparer.Instance);
    private bool _disposed;

    internal WorldServices(World world) => _world = world;

    /// <summary>Number of services (for diagnostics and tests).</summary>
    public int Count => _order.Count;

    /// <summary>Adds <paramref name="service"/> under <typeparamref name="T"/>; a second service of that type is an error.</summary>
    public T Add<T>(T service)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        ObjectDisposedException.ThrowIf(_disposed, _world);
        if (!_byType.TryAdd(typeof(T), service))
        {
            throw new InvalidOperationException($"The world already has a service of type {typeof(T).FullName}.");
        }

        _order.Add((typeof(T), service));
        JoinFrame(service);
        return service;
    }

    /// <summary>The service of type <typeparamref name="T"/>; throws when there is none.</summary>
    public T Get<T>()
        where T : class =>
        TryGet<T>(out var service)
            ? service
            : throw new InvalidOperationException($"The world has no service of type {typeof(T).FullName}.");

    /// <summary>The service of type <typeparamref name="T"/>, or false when there is none.</summary>
    public bool TryGet<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? service)
        where T : class
    {
        if (_byType.TryGetValue(typeof(T), out var found))
        {
            service = (T)found;
            return true;
        }

        service = null;
        return false;
    }

    /// <summary>The service of type <typeparamref name="T"/>, added from <paramref name="create"/> on first use.</summary>
    public T GetOrAdd<T>(Func<World, T> create)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        return TryGet<T>(out var service) ? service : Add(create(_world));
    }

    /// <summary>Takes the service of type <typeparamref name="T"/> out of the world and the frame, without disposing it; null when there is none.</summary>
    public T? Remove<T>()
        where T : class
    {
        if (!_byType.Remove(typeof(T), out var found))
        {
            return null;
        }

        _order.RemoveAt(_order.FindIndex(static e => e.Type == typeof(T)));
        LeaveFrame(found);
        return (T)found;
    }

    /// <summary>
    /// Takes every service out of the frame, then disposes the disposable ones newest first. Each service is
    /// still found while it is disposed, and so are the older ones.
    /// </summary>
    internal void DisposeAll()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        for (var i = _order.Count - 1; i >= 0; i--)
        {
            LeaveFrame(_order[i].Service);
        }

        while (_order.Count > 0)
        {
            var (type, service) = _order[^1];
            if (service is IDisposable disposable)
            {
                try
                {
                    disposable.Dispose();
                }
                catch (Exception ex)
                {
                    // One failing service must not keep the others from being released.
                    Log.Error($"Disposing the service {type.FullName} failed", ex);
                }
            }

            _order.RemoveAt(_order.Count - 1);
            _byType.Remove(type);
        }
    }

    private void JoinFrame(object service)
    {
        var entry = new FrameEntry();
        if (service is IUpdatePointWork work)
        {
            entry.UpdatePoint = work.RunAtUpdatePoint;
            _world.AddUpdatePointWork(work.UpdatePointOrder, entry.UpdatePoint);
        }

        if (service is IDrawPass pass)
        {
            entry.Draw = pass.Draw;
            _world.AddDrawPass(pass.DrawOrder, entry.Draw);
        }

        if (service is IFixedStepSystem system)
        {
            entry.FixedStep = system;
            _world.AddFixedStepSystem(system);
        }

        if (entry.UpdatePoint is not null || entry.Draw is not null || entry.FixedStep is not null)
        {
            _frameEntries.Add(service, entry);
        }
    }

    private void LeaveFrame(object service)
    {
        if (!_frameEntries.Remove(service, out var entry))
        {
            return;
        }

        if (entry.UpdatePoint is { } work)
        {
            _world.RemoveUpdatePointWork(work);
        }

        if (entry.Draw is { } draw)
        {
            _world.RemoveDrawPass(draw);
        }

        if (entry.FixedStep is { } system)
        {
            _world.RemoveFixedStepSystem(system);
        }
    }

    /// <summary>The delegates a service was added to the frame with, so that the same ones are removed.</summary>
    private sealed class FrameEntry
    {
        public Action? UpdatePoint { get; set; }

        public Action? Draw { get; set; }

        public IFixedStepSystem? FixedStep { get; set; }
    }
}
