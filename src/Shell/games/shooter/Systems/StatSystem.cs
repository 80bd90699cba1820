/*
 * Holds the kill count as an observable value that begins at 0.
 */
using Framework.Architecture;

namespace Vantorin;

public class StatSystem : ArchitectureSystem, IStatSystem
{
    protected override void OnInit()
    {
    }

    public virtual ObservableValue<int> KillCount { get; } = new(0);
}
