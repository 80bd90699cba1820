using Assets;
using Engine;

namespace Bench.Download;

/// <summary>
/// A headless world with the asset system, the package initialised in host mode against the served package and its
/// manifest fetched, so that <see cref="Download"/> measures the bundles' transfer and nothing before it.
/// </summary>
internal sealed class DownloaderRun : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    private readonly string _persistent;
    private readonly HeadlessHost _host;
    private readonly ResourcePackage _package;

    public DownloaderRun(ServedPackage served, IFrameClock clock)
    {
        _persistent = Path.Combine(served.Folder, "persistent-" + Guid.NewGuid().ToString("N"));
        _host = new HeadlessHost(new EngineSettings { PersistentDataFolder = _persistent, BuiltInDataFolder = Path.Combine(served.Folder, "builtin") }, clock);
        AssetSystem.Initialize();
        _package = AssetSystem.CreatePackage(ServedPackage.Package);
        Require(Run(_package.InitializeAsync(new HostPlayModeParameters
        {
            DefaultHostServer = served.VersionRoot,
            FallbackHostServer = served.VersionRoot,
        })));
        var version = Run(_package.RequestPackageVersionAsync());
        Require(version);
        Require(Run(_package.UpdatePackageManifestAsync(version.PackageVersion)));
    }

    /// <summary>Downloads every bundle, at most <paramref name="concurrent"/> at a time, and checks that all arrived.</summary>
    public void Download(int concurrent, int expectedCount)
    {
        var downloader = _package.CreateResourceDownloader(concurrent, failedTryAgain: 0);
        if (downloader.TotalDownloadCount != expectedCount)
        {
            throw new InvalidOperationException($"{downloader.TotalDownloadCount} bundles to download, {expectedCount} expected.");
        }
        downloader.BeginDownload();
        Require(Run(downloader));
    }

    public void Dispose()
    {
        AssetSystem.Destroy();
        _host.Dispose();
        Directory.Delete(_persistent, recursive: true);
    }

    private T Run<T>(T operation)
        where T : AssetOperation
    {
        if (!_host.RunUntil(() => operation.IsDone, Limit))
        {
            throw new TimeoutException($"{operation.GetType().Name} did not end within {Limit}.");
        }
        return operation;
    }

    private static void Require(AssetOperation operation)
    {
        if (operation.Status != OperationStatus.Succeed)
        {
            throw new InvalidOperationException($"{operation.GetType().Name} failed: {operation.Error}");
        }
    }
}
