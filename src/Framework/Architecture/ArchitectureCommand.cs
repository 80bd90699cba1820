namespace Framework.Architecture;

/// <summary>
/// Base of a game's commands: a change of state, executed at once when sent. A command keeps the architecture
/// object it was last sent through, so work it schedules for later can still reach it.
/// </summary>
public abstract class ArchitectureCommand
{
    private ArchitectureLink _link;

    internal void Execute(IArchitecture architecture)
    {
        _link.Set(architecture);
        OnExecute();
    }

    protected abstract void OnExecute();

    protected TModel GetModel<TModel>()
        where TModel : class, IModel => _link.Architecture.GetModel<TModel>();

    protected TSystem GetSystem<TSystem>()
        where TSystem : class, ISystem => _link.Architecture.GetSystem<TSystem>();

    protected void SendCommand(ArchitectureCommand command) => _link.Architecture.SendCommand(command);

    protected TResult SendQuery<TResult>(ArchitectureQuery<TResult> query) => _link.Architecture.SendQuery(query);

    protected void SendEvent<TEvent>(TEvent e) => _link.Architecture.SendEvent(e);
}
