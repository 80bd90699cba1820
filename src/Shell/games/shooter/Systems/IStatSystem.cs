using Framework.Architecture;

namespace Vantorin;

public interface IStatSystem : ISystem
{
    /// <summary>Enemies killed; 0 at the start of a play.</summary>
    ObservableValue<int> KillCount { get; }
}
