/*
 * Times one large bundle's transfer by three routes, each benchmark method having its own setup
 * that builds and serves a fresh package. Before each iteration the output folder is emptied or a
 * new downloader world is made, so the timed body covers the transfer alone. For the two
 * in-process routes, memory is watched from the end of that preparation until the iteration's
 * cleanup. Figures pass through BenchFacts to the columns of DownloadConfig, which look them up by
 * class and method name.
 */
using BenchmarkDotNet.Attributes;

namespace Bench.Download;

/// <summary>
/// One 200 MiB bundle: our downloader beside the direct HttpClient loop that does the same durable work (the baseline)
/// and curl, which only writes the file. Gives the time, and how far the process's resident memory rises above where
/// it stood (curl's own process is not counted).
/// </summary>
[Config(typeof(DownloadConfig))]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The runner calls the cleanup hooks, which dispose them.")]
public class LargeBundleDownload
{
    private const int Size = 200 * 1024 * 1024;
    private const int Concurrent = 10;

    private ServedPackage? _served;
    private DownloaderRun? _run;
    private BaselineDownloads? _baselines;
    private string _method = "";
    private long _before;
    private long _worstGrowth;

    [GlobalSetup(Target = nameof(Curl))]
    public void SetupCurl() => Setup(nameof(Curl));

    [GlobalSetup(Target = nameof(Direct))]
    public void SetupDirect() => Setup(nameof(Direct));

    [GlobalSetup(Target = nameof(Downloader))]
    public void SetupDownloader() => Setup(nameof(Downloader));

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_method != nameof(Curl))
        {
            // Curl gets no peak figure, so its column stays empty. The name must match what
            // DownloadConfig reads, such as "Direct.peak".
            BenchFacts.Write(nameof(LargeBundleDownload), _method + ".peak", _worstGrowth);
        }

        _baselines?.Dispose();
        _baselines = null;
        _served?.Dispose();
        _served = null;
    }

    [IterationSetup(Target = nameof(Curl))]
    public void PrepareCurl() => _baselines!.PrepareCurl();

    [IterationSetup(Target = nameof(Direct))]
    public void PrepareDirect()
    {
        _baselines!.PrepareDirect();
        StartMemoryWatch();
    }

    [IterationSetup(Target = nameof(Downloader))]
    public void PrepareDownloader()
    {
        // A new world has its own empty persistent folder; Download throws unless exactly one
        // bundle is still to be fetched.
        _run = new DownloaderRun(_served!, paced: false);
        StartMemoryWatch();
    }

    [IterationCleanup(Targets = [nameof(Direct), nameof(Downloader)])]
    public void EndRun()
    {
        // Keeps the largest growth of the iterations, not their mean.
        _worstGrowth = Math.Max(_worstGrowth, ProcessMemory.Peak() - _before);
        _run?.Dispose();
        _run = null;
    }

    [Benchmark(Baseline = true)]
    public void Direct() => _baselines!.RunDirect(Concurrent);

    [Benchmark]
    public void Curl() => _baselines!.RunCurl(Concurrent);

    [Benchmark]
    public void Downloader() => _run!.Download(Concurrent, expectedCount: 1);

    private void Setup(string method)
    {
        _method = method;
        _worstGrowth = 0;
        // Removes only this method's figures; "bytes" is shared by the three.
        BenchFacts.Forget(nameof(LargeBundleDownload), method);
        _served = ServedPackage.Start("large", 1, Size);
        BenchFacts.Write(nameof(LargeBundleDownload), "bytes", _served.TotalBytes);
        _baselines = new BaselineDownloads(_served);
    }

    private void StartMemoryWatch()
    {
        // Collecting first keeps garbage from preparation out of the starting level.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        ProcessMemory.ResetPeak();
        _before = ProcessMemory.Resident();
    }
}
