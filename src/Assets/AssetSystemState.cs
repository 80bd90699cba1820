using Engine;

namespace Assets;

/// <summary>
/// The asset system of one world, a service of that world: its packages, the runner of their operations at the
/// update point, and where its messages go. Disposed with its world or by <see cref="AssetSystem.Shutdown"/>:
/// every operation stops (transfers cancelled, ending as failed) and the packages are forgotten.
/// </summary>
internal sealed class AssetSystemState(World world, ILogSink? logSink) : IUpdatePointWork, IDisposable
{
    public World World { get; } = world;

    public OperationRunner Runner { get; } = new();

    public Dictionary<string, AssetPackage> Packages { get; } = new(StringComparer.Ordinal);

    public AssetPackage? DefaultPackage { get; set; }

    /// <summary>Where the system's messages go; null for the engine's log.</summary>
    public ILogSink? LogSink { get; } = logSink;

    /// <summary>Set when the shut-down begins: from then on the system counts as stopped, though its log sink still receives the shut-down's messages.</summary>
    public bool IsShuttingDown { get; private set; }

    public int UpdatePointOrder => Engine.UpdatePointOrder.QueuedOperations;

    public void RunAtUpdatePoint() => Runner.Update();

    public void Dispose()
    {
        if (IsShuttingDown)
        {
            return;
        }

        IsShuttingDown = true;
        Runner.AbortAll("The asset system was shut down.");
        foreach (var package in Packages.Values)
        {
            package.Shutdown();
        }

        Packages.Clear();
        DefaultPackage = null;
    }
}
