namespace Framework.Architecture;

/// <summary>
/// What a game's model interfaces extend. Models are built on <see cref="ArchitectureModel"/>, which gives the
/// framework the hooks declared here.
/// </summary>
public interface IModel
{
    internal void Attach(IArchitecture architecture);

    internal void Initialize();
}
