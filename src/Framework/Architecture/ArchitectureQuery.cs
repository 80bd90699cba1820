/*
 * Run links the query to the architecture it is sent through, then returns OnDo's answer; the
 * protected helpers work through that link.
 */
namespace Framework.Architecture;

/// <summary>Base of a game's queries: reads state and answers, at once when sent.</summary>
public abstract class ArchitectureQuery<TResult>
{
    private ArchitectureLink _link;

    internal TResult Run(IArchitecture architecture)
    {
        // Must precede OnDo: until a link is set, the helpers throw InvalidOperationException, so
        // a constructor cannot use them.
        _link.Set(architecture);
        return OnDo();
    }

    protected abstract TResult OnDo();

    protected TModel GetModel<TModel>()
        where TModel : class, IModel => _link.Architecture.GetModel<TModel>();

    protected TSystem GetSystem<TSystem>()
        where TSystem : class, ISystem => _link.Architecture.GetSystem<TSystem>();

    protected TOther SendQuery<TOther>(ArchitectureQuery<TOther> query) => _link.Architecture.SendQuery(query);
}
