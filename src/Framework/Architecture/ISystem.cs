namespace Framework.Architecture;

/// <summary>
/// What a game's system interfaces extend. Systems are built on <see cref="ArchitectureSystem"/>, which gives
/// the framework the hooks declared here.
/// </summary>
public interface ISystem
{
    internal void Attach(IArchitecture architecture);

    internal void Initialize();
}
