using Engine;

namespace Assets;

/// <summary>
/// The asset system: its packages and the per-frame running of their operations. Start it once on the main
/// thread of a running world, whose service it then is; its operations run at the world's update point (order
/// <see cref="UpdatePointOrder.QueuedOperations"/>) for at most <see cref="OperationTimeSliceMilliseconds"/> per
/// frame. It ends with <see cref="Shutdown"/> or with its world.
/// </summary>
public static class AssetSystem
{
    public static bool IsInitialized => Find() is not null;

    /// <summary>Longest time the queued operations may take in one frame; 0 or less lifts the bound.</summary>
    public static long OperationTimeSliceMilliseconds
    {
        get => State.Runner.TimeSliceMilliseconds;
        set => State.Runner.TimeSliceMilliseconds = value <= 0 ? long.MaxValue : value;
    }

    /// <summary>The package that scene loads and downloads of the launch go through; set by <see cref="SetDefaultPackage"/>.</summary>
    public static AssetPackage? DefaultPackage => Find()?.DefaultPackage;

    internal static World World => State.World;

    /// <summary>Where the system's messages go while it runs; null for the engine's log.</summary>
    internal static ILogSink? LogSink => World.FindService<AssetSystemState>()?.LogSink;

    private static AssetSystemState State => Find() ?? throw NotInitialized();

    /// <summary>Starts the system in the running world; its messages go to <paramref name="logSink"/>, or to the engine's log when none is given.</summary>
    public static void Start(ILogSink? logSink = null)
    {
        var world = World.Current;
        if (IsInitialized)
        {
            throw new InvalidOperationException("The asset system is already initialised.");
        }

        world.Services.Add(new AssetSystemState(world, logSink));
    }

    /// <summary>Stops every operation (their transfers are cancelled, they end as failed) and forgets the packages.</summary>
    public static void Shutdown()
    {
        if (Find() is { } state)
        {
            state.Dispose();
            World.Current.Services.Remove<AssetSystemState>();
        }
    }

    public static AssetPackage CreatePackage(string packageName)
    {
        var state = State;
        SafeName.Require(packageName, "package name");
        if (state.Packages.ContainsKey(packageName))
        {
            throw new InvalidOperationException($"The package '{packageName}' already exists.");
        }

        var package = new AssetPackage(packageName);
        state.Packages.Add(packageName, package);
        return package;
    }

    /// <summary>The package of that name, or null when there is none.</summary>
    public static AssetPackage? FindPackage(string packageName)
    {
        var state = State;
        return packageName is null ? null : state.Packages.GetValueOrDefault(packageName);
    }

    /// <summary>The package of that name; throws when there is none.</summary>
    public static AssetPackage GetPackage(string packageName) =>
        FindPackage(packageName) ?? throw new InvalidOperationException($"There is no package named '{packageName}'.");

    public static bool ContainsPackage(string packageName) => FindPackage(packageName) is not null;

    public static void SetDefaultPackage(AssetPackage package)
    {
        var state = State;
        ArgumentNullException.ThrowIfNull(package);
        if (!state.Packages.TryGetValue(package.Name, out var known) || !ReferenceEquals(known, package))
        {
            throw new InvalidOperationException($"The package '{package.Name}' does not belong to the asset system.");
        }

        state.DefaultPackage = package;
    }

    /// <summary>Loads a scene of the default package (see <see cref="AssetPackage.LoadScene"/>).</summary>
    public static SceneHandle LoadScene(string location, SceneLoadMode mode = SceneLoadMode.Replace, bool activateOnLoad = true, int priority = 100)
    {
        var package = State.DefaultPackage ?? throw new InvalidOperationException("No default package is set.");
        return package.LoadScene(location, mode, activateOnLoad, priority);
    }

    internal static void Enqueue(AssetOperation operation) => State.Runner.Add(operation);

    private static AssetSystemState? Find() => World.FindService<AssetSystemState>() is { IsShuttingDown: false } state ? state : null;

    private static InvalidOperationException NotInitialized() => new("The asset system is not initialised (call AssetSystem.Start in a running world).");
}
