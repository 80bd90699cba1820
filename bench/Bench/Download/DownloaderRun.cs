using System.Diagnostics;
using Assets;
using Engine;

namespace Bench.Download;

/// <summary>
/// A headless world with the asset system, the package initialised in host mode against the served package and its
/// manifest fetched, so that <see cref="Download"/> measures the bundles' transfer and nothing before it. A paced run
/// sets the world up as the program's headless run does: frames held to the world's target frame rate in real time,
/// 60 per second, and the asset system's time slice of 30 ms.
/// </summary>
internal sealed class DownloaderRun : IDisposable
{
    public const int ProgramFrameRate = 60;
    private const long ProgramTimeSliceMilliseconds = 30;
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    private readonly string _persistent;
    private readonly HeadlessHost _host;
    private readonly AssetPackage _package;

    public DownloaderRun(ServedPackage served, bool paced)
    {
        _persistent = Path.Combine(served.Folder, "persistent-" + Guid.NewGuid().ToString("N"));
        _host = new HeadlessHost(new EngineSettings { PersistentDataFolder = _persistent, BuiltInDataFolder = Path.Combine(served.Folder, "builtin") }, new RealTimeClock());
        AssetSystem.Start();
        AssetSystem.OperationTimeSliceMilliseconds = ProgramTimeSliceMilliseconds;
        _package = AssetSystem.CreatePackage(ServedPackage.Package);
        Require(Run(_package.InitializeAsync(new HostOptions
        {
            PrimaryServerRoot = served.VersionRoot,
            FallbackServerRoot = served.VersionRoot,
        })));
        var version = Run(_package.FetchRemoteVersionAsync());
        Require(version);
        Require(Run(_package.FetchManifestAsync(version.Version)));
        if (paced)
        {
            _host.World.App.TargetFrameRate = ProgramFrameRate;
            _host.Clock = new PacedClock(() => _host.World.App.TargetFrameRate);
        }
    }

    /// <summary>Frames the last <see cref="Download"/> ran.</summary>
    public int Frames { get; private set; }

    /// <summary>Real time the last <see cref="Download"/> took.</summary>
    public TimeSpan Elapsed { get; private set; }

    /// <summary>Downloads every bundle, at most <paramref name="concurrent"/> at a time, and checks that all arrived.</summary>
    public void Download(int concurrent, int expectedCount)
    {
        var downloader = _package.CreateDownloader(concurrent, retryCount: 0);
        if (downloader.TotalCount != expectedCount)
        {
            throw new InvalidOperationException($"{downloader.TotalCount} bundles to download, {expectedCount} expected.");
        }

        var started = Stopwatch.GetTimestamp();
        var framesBefore = _host.FramesRun;
        downloader.StartDownload();
        Require(Run(downloader));
        Elapsed = Stopwatch.GetElapsedTime(started);
        Frames = _host.FramesRun - framesBefore;
    }

    public void Dispose()
    {
        AssetSystem.Shutdown();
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
