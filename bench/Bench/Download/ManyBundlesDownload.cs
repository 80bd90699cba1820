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
    private DirectDownload? _direct;
    private CurlDownload? _curl;
    private string _directFolder = "";
    private string _method = "";
    private long _frames;
    private long _runs;
    private TimeSpan _elapsed;

    [Params(20, 200, 2_000)]
    public int Count { get; set; }

    private string Key => BenchFacts.Key(nameof(ManyBundlesDownload), Count);

    [GlobalSetup(Target = nameof(Curl))]
    public void SetupCurl()
    {
        Setup(nameof(Curl));
        _curl = new CurlDownload(_served!);
    }

    [GlobalSetup(Target = nameof(Direct))]
    public void SetupDirect()
    {
        Setup(nameof(Direct));
        _direct = new DirectDownload(_served!);
        _directFolder = Path.Combine(_served!.Folder, "direct");
    }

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

        _direct?.Dispose();
        _direct = null;
        _curl = null;
        _served?.Dispose();
        _served = null;
    }

    [IterationSetup(Target = nameof(Curl))]
    public void ClearCurlFolder() => _curl!.Clear();

    [IterationSetup(Target = nameof(Direct))]
    public void ClearDirectFolder()
    {
        if (Directory.Exists(_directFolder))
        {
            Directory.Delete(_directFolder, recursive: true);
        }
    }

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
    }

    [Benchmark(Baseline = true)]
    public void Direct() => _direct!.Run(_directFolder, Concurrent);

    [Benchmark]
    public void Curl() => _curl!.Run(Concurrent);

    [Benchmark]
    public void Downloader() => _run!.Download(Concurrent, Count);

    [Benchmark]
    public void DownloaderAt60Fps() => _run!.Download(Concurrent, Count);
}
