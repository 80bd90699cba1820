using Engine;

namespace Framework.Architecture;

/// <summary>
/// Base of a game's architecture object, <typeparamref name="T"/> being the game's own class. There is one
/// object per game type, made on first use of <see cref="Instance"/>: the framework constructs it, runs its
/// registration step <see cref="OnRegister"/>, then initialises each registered model and then each system,
/// in registration order, once. Main thread only.
/// <para>
/// The object is a service of the world it was made in and lives as long as that world (the whole process, in
/// the program), since its systems may own scene objects of it; a new world gets a new object on first use.
/// Used while no world runs, the object is kept until a world runs or it is reset.
/// </para>
/// </summary>
public abstract class Architecture<T> : IArchitecture
    where T : Architecture<T>, new()
{
    // The object made while no world was running.
    private static T? s_outsideWorld;

    private readonly Dictionary<Type, IModel> _models = [];
    private readonly Dictionary<Type, ISystem> _systems = [];
    private readonly List<IModel> _modelOrder = [];
    private readonly List<ISystem> _systemOrder = [];
    private readonly Dictionary<Type, object> _events = [];
    private bool _registering;

    /// <summary>The game's architecture object, made and initialised on first use.</summary>
    public static IArchitecture Instance
    {
        get
        {
            if (!World.IsRunning)
            {
                return s_outsideWorld ?? Create(null);
            }

            return World.FindService<T>() ?? Create(World.Current);
        }
    }

    public TModel GetModel<TModel>()
        where TModel : class, IModel =>
        _models.TryGetValue(typeof(TModel), out var model)
            ? (TModel)model
            : throw new InvalidOperationException($"{typeof(T).Name} has no model registered as {typeof(TModel).FullName}.");

    public TSystem GetSystem<TSystem>()
        where TSystem : class, ISystem =>
        _systems.TryGetValue(typeof(TSystem), out var system)
            ? (TSystem)system
            : throw new InvalidOperationException($"{typeof(T).Name} has no system registered as {typeof(TSystem).FullName}.");

    public void SendCommand(ArchitectureCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        command.Execute(this);
    }

    public TResult SendQuery<TResult>(ArchitectureQuery<TResult> query)
    {
        ArgumentNullException.ThrowIfNull(query);
        return query.Run(this);
    }

    public void SendEvent<TEvent>(TEvent e)
    {
        if (e is null)
        {
            throw new ArgumentNullException(nameof(e));
        }

        if (_events.TryGetValue(typeof(TEvent), out var handlers))
        {
            ((HandlerList<TEvent>)handlers).Invoke(e);
        }
    }

    public IUnregister RegisterEvent<TEvent>(Action<TEvent> onEvent)
    {
        ArgumentNullException.ThrowIfNull(onEvent);
        if (!_events.TryGetValue(typeof(TEvent), out var handlers))
        {
            handlers = new HandlerList<TEvent>();
            _events.Add(typeof(TEvent), handlers);
        }

        return ((HandlerList<TEvent>)handlers).Add(onEvent);
    }

    public void UnregisterEvent<TEvent>(Action<TEvent> onEvent)
    {
        if (_events.TryGetValue(typeof(TEvent), out var handlers))
        {
            ((HandlerList<TEvent>)handlers).Remove(onEvent);
        }
    }

    /// <summary>Forgets the object, so that the next use makes a new one.</summary>
    internal static void Reset()
    {
        s_outsideWorld = null;
        if (World.IsRunning)
        {
            World.Current.Services.Remove<T>();
        }
    }

    /// <summary>The registration step: register every model and system here, each under its interface type.</summary>
    protected abstract void OnRegister();

    protected void RegisterModel<TModel>(TModel model)
        where TModel : class, IModel
    {
        ArgumentNullException.ThrowIfNull(model);
        ThrowUnlessRegistering();
        if (!_models.TryAdd(typeof(TModel), model))
        {
            throw new InvalidOperationException($"{typeof(T).Name} already has a model registered as {typeof(TModel).FullName}.");
        }

        model.Attach(this);
        _modelOrder.Add(model);
    }

    protected void RegisterSystem<TSystem>(TSystem system)
        where TSystem : class, ISystem
    {
        ArgumentNullException.ThrowIfNull(system);
        ThrowUnlessRegistering();
        if (!_systems.TryAdd(typeof(TSystem), system))
        {
            throw new InvalidOperationException($"{typeof(T).Name} already has a system registered as {typeof(TSystem).FullName}.");
        }

        system.Attach(this);
        _systemOrder.Add(system);
    }

    private static T Create(World? world)
    {
        var architecture = new T();

        // Published before the registration step, so that code reached from it or from an initialisation hook
        // finds this object instead of making another.
        Publish(world, architecture);
        try
        {
            architecture._registering = true;
            try
            {
                architecture.OnRegister();
            }
            finally
            {
                architecture._registering = false;
            }

            foreach (var model in architecture._modelOrder)
            {
                model.Initialize();
            }

            foreach (var system in architecture._systemOrder)
            {
                system.Initialize();
            }
        }
        catch
        {
            Withdraw(world, architecture);
            throw;
        }

        return architecture;
    }

    private static void Publish(World? world, T architecture)
    {
        if (world is null)
        {
            s_outsideWorld = architecture;
        }
        else
        {
            s_outsideWorld = null;
            world.Services.Add(architecture);
        }
    }

    private static void Withdraw(World? world, T architecture)
    {
        if (world is null)
        {
            if (ReferenceEquals(s_outsideWorld, architecture))
            {
                s_outsideWorld = null;
            }
        }
        else if (world.Services.TryGet<T>(out var published) && ReferenceEquals(published, architecture))
        {
            world.Services.Remove<T>();
        }
    }

    private void ThrowUnlessRegistering()
    {
        if (!_registering)
        {
            throw new InvalidOperationException($"Models and systems of {typeof(T).Name} are registered in its registration step only.");
        }
    }
}
