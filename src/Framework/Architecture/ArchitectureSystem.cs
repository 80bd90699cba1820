namespace Framework.Architecture;

/// <summary>Base of a game's systems: logic, initialised once after every model.</summary>
public abstract class ArchitectureSystem : ISystem
{
    private ArchitectureLink _link;

    void ISystem.Attach(IArchitecture architecture) => _link.Set(architecture);

    void ISystem.Initialize() => OnInit();

    /// <summary>Runs once, after every model has been initialised and in the order the systems were registered.</summary>
    protected abstract void OnInit();

    protected TModel GetModel<TModel>()
        where TModel : class, IModel => _link.Architecture.GetModel<TModel>();

    protected TSystem GetSystem<TSystem>()
        where TSystem : class, ISystem => _link.Architecture.GetSystem<TSystem>();

    protected void SendEvent<TEvent>(TEvent e) => _link.Architecture.SendEvent(e);

    protected IUnregister RegisterEvent<TEvent>(Action<TEvent> onEvent) => _link.Architecture.RegisterEvent(onEvent);
}
