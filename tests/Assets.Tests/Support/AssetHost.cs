using Engine;

namespace Assets.Tests.Support;

/// <summary>
/// A headless world on a real-time clock (the time-outs count scaled frame time, and the server answers in real
/// time), with the asset system initialised, a persistent and a built-in data folder of its own, and the log captured.
/// </summary>
internal sealed class AssetHost : IDisposable
{
    private readonly TempFolder _folder = new("assets-host");

    public AssetHost(string? persistent = null, string? builtIn = null)
    {
        PersistentFolder = persistent ?? _folder.Sub("persistent");
        BuiltInFolder = builtIn ?? _folder.Sub("builtin");
        Host = new HeadlessHost(new EngineSettings { PersistentDataFolder = PersistentFolder, BuiltInDataFolder = BuiltInFolder }, new RealTimeClock());
        Log = CaptureLogSink.Attach();
        AssetSystem.Start();
    }

    public HeadlessHost Host { get; }

    public CaptureLogSink Log { get; }

    public string PersistentFolder { get; }

    public string BuiltInFolder { get; }

    public string CacheFolder => Path.Combine(PersistentFolder, "AssetCache", TestContent.Package);

    public string BundleCacheFolder => Path.Combine(CacheFolder, "Bundles");

    public string PartialFolder => Path.Combine(CacheFolder, "Partial");

    /// <summary>Steps frames until the operation is done (30 s of real time at most) and returns it.</summary>
    public T Run<T>(T operation, int seconds = 30)
        where T : AssetOperation
    {
        Assert.True(Host.RunUntil(() => operation.IsDone, TimeSpan.FromSeconds(seconds)), $"{operation.GetType().Name} did not end within {seconds} s");
        return operation;
    }

    public AssetPackage InitHost(string defaultRoot, string? fallbackRoot = null, IBuiltInFileQuery? query = null, IBundleDecryption? decryption = null)
    {
        var package = AssetSystem.FindPackage(TestContent.Package) ?? AssetSystem.CreatePackage(TestContent.Package);
        var init = Run(package.InitializeAsync(new HostOptions
        {
            Decryption = decryption ?? new TestDecryption(),
            BuiltInFiles = query,
            PrimaryServerRoot = defaultRoot,
            FallbackServerRoot = fallbackRoot ?? defaultRoot,
        }));
        Assert.Equal(OperationStatus.Succeed, init.Status);
        return package;
    }

    /// <summary>Version, then manifest of that version; both must succeed.</summary>
    public string UpdateManifest(AssetPackage package)
    {
        var version = Run(package.FetchRemoteVersionAsync());
        Assert.True(version.Status == OperationStatus.Succeed, version.Error);
        var manifest = Run(package.FetchManifestAsync(version.Version));
        Assert.True(manifest.Status == OperationStatus.Succeed, manifest.Error);
        Assert.True(manifest.SaveVersion());
        return version.Version;
    }

    public PackageDownloader Download(AssetPackage package, int retries = 3, int timeout = 60)
    {
        var downloader = package.CreateDownloader(10, retries, timeout);
        downloader.StartDownload();
        return Run(downloader);
    }

    /// <summary>Every cached bundle file must carry the digest of its bytes as its name: nothing unverified is trusted.</summary>
    public void AssertCacheHoldsOnlyGoodFiles()
    {
        if (!Directory.Exists(BundleCacheFolder))
        {
            return;
        }

        foreach (var file in Directory.GetFiles(BundleCacheFolder))
        {
            Assert.Equal(Path.GetFileNameWithoutExtension(file), Digest.OfFile(file));
        }
    }

    public void Dispose()
    {
        AssetSystem.Shutdown();
        Log.Dispose();
        Host.Dispose();
        _folder.Dispose();
    }
}
