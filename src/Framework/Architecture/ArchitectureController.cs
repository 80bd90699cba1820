using Engine;

namespace Framework.Architecture;

/// <summary>
/// Base of the scene components that belong to an architecture object: they read models and systems, send
/// commands and queries and listen to typed events, but change state only through commands and systems.
/// </summary>
public abstract class ArchitectureController : SceneComponent
{
    /// <summary>The architecture object this controller belongs to.</summary>
    protected abstract IArchitecture GetArchitecture();

    protected TModel GetModel<TModel>()
        where TModel : class, IModel => GetArchitecture().GetModel<TModel>();

    protected TSystem GetSystem<TSystem>()
        where TSystem : class, ISystem => GetArchitecture().GetSystem<TSystem>();

    protected void SendCommand(ArchitectureCommand command) => GetArchitecture().SendCommand(command);

    protected TResult SendQuery<TResult>(ArchitectureQuery<TResult> query) => GetArchitecture().SendQuery(query);

    protected IUnregister RegisterEvent<TEvent>(Action<TEvent> onEvent) => GetArchitecture().RegisterEvent(onEvent);
}
