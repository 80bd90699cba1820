using Engine;

namespace Assets;

/// <summary>
/// A versioned resource package: initialised in one play mode, brought up to date from the content server
/// (version, manifest, downloader), and the source of raw files, object templates and scenes. Create it with
/// <see cref="AssetSystem.CreatePackage"/>; every member is called on the main thread.
/// </summary>
public sealed class AssetPackage
{
    private readonly List<AssetOperation> _operations = [];
    private readonly Dictionary<(AssetKind, string), LoadedAsset> _loaded = [];

    internal AssetPackage(string name)
    {
        Name = name;
        Sprites = new PackageSprites(this);
    }

    public string Name { get; }

    /// <summary>None before the first initialisation; Processing while one runs; then Succeed or Failed.</summary>
    public OperationStatus InitStatus { get; internal set; }

    /// <summary>The play mode of the last initialisation.</summary>
    public PlayMode? PlayMode { get; private set; }

    /// <summary>The manifest that loads, downloads and cache clearing work from; null until one is known.</summary>
    public PackageManifest? ActiveManifest { get; internal set; }

    /// <summary>The version of <see cref="ActiveManifest"/>, or null.</summary>
    public string? ActiveVersion => ActiveManifest?.PackageVersion;

    internal IBundleDecryption? Decryption { get; private set; }

    /// <summary>Where this package's scenes and templates find their sprites before the built-in data.</summary>
    internal PackageSprites Sprites { get; }

    internal IBuiltInFileQuery? BuiltInQuery { get; private set; }

    /// <summary>The server roots to try, default first; empty outside host mode.</summary>
    internal IReadOnlyList<string> ServerRoots { get; private set; } = [];

    /// <summary>Host mode's cache; null in the other modes.</summary>
    internal PackageCache? Cache { get; private set; }

    /// <summary>The folder the bundles are read from in offline and simulation mode, and built-in bundles in host mode.</summary>
    internal string? LocalBundleFolder { get; private set; }

    /// <summary>
    /// Starts initialising the package for a play mode. Whatever an earlier initialisation left (a failed one
    /// included) is dropped first, so a new attempt starts from a clean state.
    /// </summary>
    public PackageInitOperation InitializeAsync(PlayModeOptions parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        Reset("The package is being initialised again.");
        PlayMode = parameters.PlayMode;
        InitStatus = OperationStatus.Processing;
        return Track(new PackageInitOperation(this, parameters));
    }

    /// <summary>Asks the content server for the package's current version (host mode; the other modes answer with their local version).</summary>
    public RemoteVersionOperation FetchRemoteVersionAsync(bool appendTimeStamp = true, int timeout = 60) =>
        Track(new RemoteVersionOperation(this, appendTimeStamp, timeout));

    /// <summary>Fetches, verifies and activates the manifest of a version; with <paramref name="saveVersion"/> the version is saved too.</summary>
    public ManifestFetchOperation FetchManifestAsync(string packageVersion, bool saveVersion = true, int timeout = 60) =>
        Track(new ManifestFetchOperation(this, packageVersion, saveVersion, timeout));

    /// <summary>
    /// A downloader of every bundle of the active manifest that is neither cached nor built in, fetching at most
    /// <paramref name="maxConcurrent"/> at a time, retrying a failed file <paramref name="retryCount"/>
    /// times, and giving up on a transfer that stalls: less than <see cref="PackageDownloader.StallFloorBytesPerSecond"/>
    /// on average over a window of <paramref name="timeout"/> scaled seconds.
    /// </summary>
    public PackageDownloader CreateDownloader(int maxConcurrent, int retryCount, int timeout = 60)
    {
        var downloader = new PackageDownloader(this, maxConcurrent, retryCount, timeout);
        _operations.Add(downloader);
        return downloader;
    }

    /// <summary>Deletes the cached files that the active manifest no longer names.</summary>
    public CacheClearOperation ClearUnusedCacheAsync() => Track(new CacheClearOperation(this));

    public RawFileHandle LoadRawFile(string location) => Track(new RawFileHandle(this, location));

    public TemplateHandle LoadTemplate(string location) => Track(new TemplateHandle(this, location));

    /// <summary>Loads a scene: it replaces the loaded scenes or is added beside them; higher priorities run first.</summary>
    public SceneHandle LoadScene(string location, SceneLoadMode mode = SceneLoadMode.Replace, bool activateOnLoad = true, int priority = 100) =>
        Track(new SceneHandle(this, location, mode, activateOnLoad), priority);


    /// <summary>Drops every loaded asset whose handles have all been released.</summary>
    public void ReleaseUnusedAssets()
    {
        foreach (var key in _loaded.Where(p => p.Value.References <= 0).Select(p => p.Key).ToArray())
        {
            _loaded.Remove(key);
        }
    }

    /// <summary>Number of loaded assets the package holds (for diagnostics).</summary>
    public int LoadedAssetCount => _loaded.Count;

    internal void Configure(IBundleDecryption? decryption, IBuiltInFileQuery? builtInQuery, IReadOnlyList<string> roots, PackageCache? cache, string? localBundleFolder)
    {
        Decryption = decryption;
        BuiltInQuery = builtInQuery;
        ServerRoots = roots;
        Cache = cache;
        LocalBundleFolder = localBundleFolder;
    }

    /// <summary>The built-in data folder of this package: "&lt;built-in data&gt;/BuildinFiles/&lt;package&gt;".</summary>
    internal string BuiltInPackageFolder() =>
        SafeName.Combine(Path.Combine(AssetSystem.World.Settings.BuiltInDataFolder, PackageFiles.BuiltInFolderName), Name);

    /// <summary>
    /// The local file of a bundle: built-in (offline mode, or host mode when the query says so and the file is
    /// there with the right size), the simulation output, or the verified cache. Null when it must be downloaded.
    /// </summary>
    internal string? LocateBundle(ManifestBundle bundle)
    {
        switch (PlayMode)
        {
            case Assets.PlayMode.EditorSimulateMode:
            case Assets.PlayMode.OfflinePlayMode:
                return LocalBundleFolder is null ? null : SafeName.Combine(LocalBundleFolder, bundle.FileName);
            case Assets.PlayMode.HostPlayMode:
                if (IsBuiltIn(bundle, out var builtInPath))
                {
                    return builtInPath;
                }

                return Cache is not null && Cache.IsCached(bundle) ? Cache.BundlePath(bundle) : null;
            default:
                return null;
        }
    }

    /// <summary>Host mode: whether the built-in query reports the bundle and its file is there with the manifest's size.</summary>
    internal bool IsBuiltIn(ManifestBundle bundle, out string path)
    {
        path = string.Empty;
        if (BuiltInQuery is null || LocalBundleFolder is null)
        {
            return false;
        }

        bool reported;
        try
        {
            reported = BuiltInQuery.QueryStreamingAssets(Name + "/" + bundle.FileName);
        }
        catch (Exception ex)
        {
            AssetLog.Warning($"The built-in file query failed for {bundle.FileName}; the bundle is treated as not built in: {ex.Message}");
            return false;
        }

        if (!reported)
        {
            return false;
        }

        var candidate = SafeName.Combine(LocalBundleFolder, bundle.FileName);
        var info = new FileInfo(candidate);
        if (!info.Exists || info.Length != bundle.Size)
        {
            return false;
        }

        path = candidate;
        return true;
    }

    internal LoadedAsset? FindLoaded(AssetKind kind, string location, ManifestBundle bundle) =>
        _loaded.TryGetValue((kind, location), out var loaded) && loaded.BundleDigest == bundle.Sha256 ? loaded : null;

    internal LoadedAsset AddLoaded(AssetKind kind, string location, ManifestBundle bundle, object asset)
    {
        if (FindLoaded(kind, location, bundle) is { } existing)
        {
            return existing;
        }

        var loaded = new LoadedAsset(asset, bundle.Sha256);
        _loaded[(kind, location)] = loaded;
        return loaded;
    }

    internal void Shutdown() => Reset("The asset system was shut down.");

    /// <summary>
    /// A started download ends every other running download of the package: two would fetch the same files into
    /// the same partial files and report progress twice. The newer one counted what is still missing, and starts
    /// its transfers once the older one's have stopped.
    /// </summary>
    /// <summary>Lanes of downloads forgotten by a reset that may still be stopping.</summary>
    private readonly List<Task> _windingDown = [];

    internal void SupersedeDownloads(PackageDownloader newer)
    {
        foreach (var operation in _operations.ToArray())
        {
            if (operation is PackageDownloader older && !ReferenceEquals(older, newer))
            {
                if (older.IsRunning)
                {
                    older.Abort("A newer download of the package replaced this one.");
                }

                // Stopped ones too: their transfers may still be winding down on the partial files.
                newer.WaitOut(older.LanesEnded);
            }
        }

        _windingDown.RemoveAll(static t => t.IsCompleted);
        foreach (var lanes in _windingDown)
        {
            newer.WaitOut(lanes);
        }
    }

    private void Reset(string reason)
    {
        foreach (var operation in _operations.ToArray())
        {
            operation.Abort(reason);
            if (operation is PackageDownloader downloader)
            {
                // Forgotten with the operations, but a later download must still wait for its transfers.
                _windingDown.Add(downloader.LanesEnded);
            }
        }

        _operations.Clear();
        _loaded.Clear();
        ActiveManifest = null;
        InitStatus = OperationStatus.None;
        Configure(null, null, [], null, null);
    }

    private T Track<T>(T operation, int priority = 0)
        where T : AssetOperation
    {
        _operations.RemoveAll(o => o.IsDone);
        _operations.Add(operation);
        operation.Priority = priority;
        AssetSystem.Enqueue(operation);
        return operation;
    }
}
