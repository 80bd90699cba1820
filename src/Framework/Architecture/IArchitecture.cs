namespace Framework.Architecture;

/// <summary>
/// The architecture object of one game: its models and systems by interface type, its commands and queries,
/// and its typed events. Everything runs at once, on the caller's thread, before the call returns.
/// </summary>
public interface IArchitecture
{
    /// <summary>The model registered under <typeparamref name="TModel"/>; an error when there is none.</summary>
    TModel GetModel<TModel>()
        where TModel : class, IModel;

    /// <summary>The system registered under <typeparamref name="TSystem"/>; an error when there is none.</summary>
    TSystem GetSystem<TSystem>()
        where TSystem : class, ISystem;

    /// <summary>Executes the command now.</summary>
    void SendCommand(ArchitectureCommand command);

    /// <summary>Runs the query now and gives its result.</summary>
    TResult SendQuery<TResult>(ArchitectureQuery<TResult> query);

    /// <summary>Calls every handler registered for <typeparamref name="TEvent"/>, in registration order, before it returns.</summary>
    void SendEvent<TEvent>(TEvent e);

    IUnregister RegisterEvent<TEvent>(Action<TEvent> onEvent);

    /// <summary>Removes the earliest registration of <paramref name="onEvent"/> for <typeparamref name="TEvent"/>.</summary>
    void UnregisterEvent<TEvent>(Action<TEvent> onEvent);
}
