namespace Framework.Architecture;

/// <summary>Base of a game's models: state, initialised once before every system.</summary>
public abstract class ArchitectureModel : IModel
{
    private ArchitectureLink _link;

    void IModel.Attach(IArchitecture architecture) => _link.Set(architecture);

    void IModel.Initialize() => OnInit();

    /// <summary>Runs once, after every model and system has been registered.</summary>
    protected abstract void OnInit();

    protected TModel GetModel<TModel>()
        where TModel : class, IModel => _link.Architecture.GetModel<TModel>();

    protected void SendEvent<TEvent>(TEvent e) => _link.Architecture.SendEvent(e);
}
