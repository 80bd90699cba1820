namespace Framework.Architecture;

/// <summary>The architecture object a model, system, command or query was registered with or sent through.</summary>
internal struct ArchitectureLink
{
    private IArchitecture? _architecture;

    public readonly IArchitecture Architecture =>
        _architecture ?? throw new InvalidOperationException("Not registered with or sent through an architecture object yet.");

    public void Set(IArchitecture architecture) => _architecture = architecture;
}
