using BenchmarkDotNet.Attributes;

namespace Bench.Download;

/// <summary>
/// 20, 200 and 2,000 bundles of 256 KiB from the content server on 127.0.0.1, 10 at a time. The baseline is the direct
/// HttpClient loop that does the downloader's durable work (hash, flush, rename); beside it curl fetching the same files
/// in parallel, and our downloader with frames stepped as fast as they come and paced at 60 per second as the program
/// runs them. The downloader's rows also give the frames each download spanned and the frame rate they ran at. Goal:
/// the downloader at 100% of the baseline's throughput or better.
/// </summary>
[Config(typeof(DownloadConfig))]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The runner calls the cleanup hooks, which dispose them.")]
public class ManyBundlesDownload
{
    private const int Size = 256 * 1024;
    private const int Concurrent = 10;

    private ServedPackage? _served;
    private DownloaderRun? _run;
    private BaselineDownloads? _baselines;
    private string _method = "";
    private long _frames;
    private long _runs;
    private TimeSpan _elapsed;

    [Params(20, 200, 2_000)]
    public int Count { get; set; }

    private string Key => BenchFacts.Key(nameof(ManyBundlesDownload), Count);

    [GlobalSetup(Target = nameof(Curl))]
    public void SetupCurl() => Setup(nameof(Curl));

    [GlobalSetup(Target = nameof(Direct))]
    public void SetupDirect() => Setup(nameof(Direct));

    [GlobalSetup(Target = nameof(Downloader))]
    public void SetupUnpaced() => Setup(nameof(Downloader));

    [GlobalSetup(Target = nameof(DownloaderAt60Fps))]
    public void SetupPaced() => Setup(nameof(DownloaderAt60Fps));

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_runs > 0)
        {
            BenchFacts.Write(Key, _method + ".frames", _frames);
            BenchFacts.Write(Key, _method + ".runs", _runs);
            BenchFacts.Write(Key, _method + ".microseconds", (long)_elapsed.TotalMicroseconds);
        }

        _baselines?.Dispose();
        _baselines = null;
        _served?.Dispose();
        _served = null;
    }

    [IterationSetup(Target = nameof(Curl))]
    public void PrepareCurl() => _baselines!.PrepareCurl();

    [IterationSetup(Target = nameof(Direct))]
    public void PrepareDirect() => _baselines!.PrepareDirect();

    [IterationSetup(Target = nameof(Downloader))]
    public void PrepareUnpaced() => _run = new DownloaderRun(_served!, paced: false);

    [IterationSetup(Target = nameof(DownloaderAt60Fps))]
    public void PreparePaced() => _run = new DownloaderRun(_served!, paced: true);

    [IterationCleanup(Targets = [nameof(Downloader), nameof(DownloaderAt60Fps)])]
    public void EndRun()
    {
        if (_run is { Frames: > 0 } run)
        {
            _frames += run.Frames;
            _elapsed += run.Elapsed;
            _runs++;
        }

        _run?.Dispose();
        _run = null;
    }

    private void Setup(string method)
    {
        _method = method;
        _frames = 0;
        _runs = 0;
        _elapsed = TimeSpan.Zero;
        BenchFacts.Forget(Key, method);
        _served = ServedPackage.Start("many", Count, Size);
        BenchFacts.Write(Key, "bytes", _served.TotalBytes);
        _baselines = new BaselineDownloads(_served);
    }

    [Benchmark(Baseline = true)]
    public void Direct() => _baselines!.RunDirect(Concurrent);

    [Benchmark]
    public void Curl() => _baselines!.RunCurl(Concurrent);

    [Benchmark]
    public void Downloader() => _run!.Download(Concurrent, Count);

    [Benchmark]
    public void DownloaderAt60Fps() => _run!.Download(Concurrent, Count);
}
