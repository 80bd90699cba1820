using Engine;

namespace Assets;

/// <summary>
/// The asset system: its packages and the per-frame running of their operations. Start it once on the main
/// thread of a running world; its operations then run at the world's update point (order
/// <see cref="UpdatePointOrder.Assets"/>) for at most <see cref="OperationTimeSliceMilliseconds"/> per frame.
/// </summary>
public static class AssetSystem
{
    private static readonly Dictionary<string, AssetPackage> s_packages = new(StringComparer.Ordinal);
    private static OperationRunner? s_runner;
    private static World? s_world;
    private static Action? s_work;
    private static AssetPackage? s_defaultPackage;

    public static bool IsInitialized => s_runner is not null && s_world is not null && World.IsRunning && ReferenceEquals(s_world, World.Current);

    /// <summary>Longest time the queued operations may take in one frame; 0 or less lifts the bound.</summary>
    public static long OperationTimeSliceMilliseconds
    {
        get => Runner.TimeSliceMilliseconds;
        set => Runner.TimeSliceMilliseconds = value <= 0 ? long.MaxValue : value;
    }

    /// <summary>The package that scene loads and downloads of the launch go through; set by <see cref="SetDefaultPackage"/>.</summary>
    public static AssetPackage? DefaultPackage => s_defaultPackage;

    internal static World World => s_world ?? throw NotInitialized();

    private static OperationRunner Runner => s_runner ?? throw NotInitialized();

    /// <summary>Starts the system in the running world; its messages go to <paramref name="logSink"/>, or to the engine's log when none is given.</summary>
    public static void Start(ILogSink? logSink = null)
    {
        if (IsInitialized)
        {
            throw new InvalidOperationException("The asset system is already initialised.");
        }

        // A world that ended without a shut-down leaves nothing behind that the new one could trip over.
        Shutdown();
        var world = World.Current;
        var runner = new OperationRunner();
        s_work = runner.Update;
        world.AddUpdatePointWork(UpdatePointOrder.Assets, s_work);
        s_world = world;
        s_runner = runner;
        AssetLog.Sink = logSink;
    }

    /// <summary>Stops every operation (their transfers are cancelled, they end as failed) and forgets the packages.</summary>
    public static void Shutdown()
    {
        var runner = s_runner;
        s_runner = null;
        runner?.AbortAll("The asset system was shut down.");
        foreach (var package in s_packages.Values)
        {
            package.Shutdown();
        }

        s_packages.Clear();
        s_defaultPackage = null;
        if (s_world is { } world && s_work is { } work && World.IsRunning && ReferenceEquals(World.Current, world))
        {
            world.RemoveUpdatePointWork(work);
        }

        s_world = null;
        s_work = null;
        AssetLog.Sink = null;
    }

    public static AssetPackage CreatePackage(string packageName)
    {
        ThrowIfNotInitialized();
        SafeName.Require(packageName, "package name");
        if (s_packages.ContainsKey(packageName))
        {
            throw new InvalidOperationException($"The package '{packageName}' already exists.");
        }

        var package = new AssetPackage(packageName);
        s_packages.Add(packageName, package);
        return package;
    }

    /// <summary>The package of that name, or null when there is none.</summary>
    public static AssetPackage? FindPackage(string packageName)
    {
        ThrowIfNotInitialized();
        return packageName is null ? null : s_packages.GetValueOrDefault(packageName);
    }

    /// <summary>The package of that name; throws when there is none.</summary>
    public static AssetPackage GetPackage(string packageName) =>
        FindPackage(packageName) ?? throw new InvalidOperationException($"There is no package named '{packageName}'.");

    public static bool ContainsPackage(string packageName) => FindPackage(packageName) is not null;

    public static void SetDefaultPackage(AssetPackage package)
    {
        ThrowIfNotInitialized();
        ArgumentNullException.ThrowIfNull(package);
        if (!s_packages.TryGetValue(package.Name, out var known) || !ReferenceEquals(known, package))
        {
            throw new InvalidOperationException($"The package '{package.Name}' does not belong to the asset system.");
        }

        s_defaultPackage = package;
    }

    /// <summary>Loads a scene of the default package (see <see cref="AssetPackage.LoadScene"/>).</summary>
    public static SceneHandle LoadScene(string location, SceneLoadMode mode = SceneLoadMode.Replace, bool activateOnLoad = true, int priority = 100)
    {
        ThrowIfNotInitialized();
        var package = s_defaultPackage ?? throw new InvalidOperationException("No default package is set.");
        return package.LoadScene(location, mode, activateOnLoad, priority);
    }

    internal static void Enqueue(AssetOperation operation) => Runner.Add(operation);

    private static void ThrowIfNotInitialized()
    {
        if (!IsInitialized)
        {
            throw NotInitialized();
        }
    }

    private static InvalidOperationException NotInitialized() => new("The asset system is not initialised (call AssetSystem.Start in a running world).");
}
