using BenchmarkDotNet.Attributes;

namespace Bench.Download;

/// <summary>One 200 MiB bundle through our downloader: the time, and how far the process's resident memory rises above where it stood.</summary>
[Config(typeof(DownloadConfig))]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The runner calls the cleanup hooks, which dispose them.")]
public class LargeBundleDownload
{
    private const int Size = 200 * 1024 * 1024;

    private ServedPackage? _served;
    private DownloaderRun? _run;
    private long _before;
    private long _worstGrowth;

    [GlobalSetup]
    public void Setup()
    {
        BenchFacts.Forget(nameof(LargeBundleDownload));
        _served = ServedPackage.Start("large", 1, Size);
        BenchFacts.Write(nameof(LargeBundleDownload), "bytes", _served.TotalBytes);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        BenchFacts.Write(nameof(LargeBundleDownload), nameof(Downloader) + ".peak", _worstGrowth);
        _served?.Dispose();
    }

    [IterationSetup]
    public void Prepare()
    {
        _run = new DownloaderRun(_served!, paced: false);
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        ProcessMemory.ResetPeak();
        _before = ProcessMemory.Resident();
    }

    [IterationCleanup]
    public void EndRun()
    {
        _worstGrowth = Math.Max(_worstGrowth, ProcessMemory.Peak() - _before);
        _run?.Dispose();
        _run = null;
    }

    [Benchmark]
    public void Downloader() => _run!.Download(concurrent: 10, expectedCount: 1);
}
