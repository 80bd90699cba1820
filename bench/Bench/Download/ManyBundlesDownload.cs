using System.Diagnostics;
using BenchmarkDotNet.Attributes;

namespace Bench.Download;

/// <summary>
/// 200 bundles of 256 KiB from the content server on 127.0.0.1, 10 at a time: our downloader (frames stepped as fast
/// as they come, and paced at 60 per second as the program runs them) beside curl fetching the same files in parallel.
/// The downloader's rows also give the frames each download spanned and the frame rate they ran at.
/// </summary>
[Config(typeof(DownloadConfig))]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The runner calls the cleanup hooks, which dispose them.")]
public class ManyBundlesDownload
{
    private const int Count = 200;
    private const int Size = 256 * 1024;
    private const int Concurrent = 10;

    private ServedPackage? _served;
    private DownloaderRun? _run;
    private string _curlFolder = "";
    private string _curlConfig = "";
    private string _method = "";
    private long _frames;
    private long _runs;
    private TimeSpan _elapsed;

    [GlobalSetup(Target = nameof(Curl))]
    public void SetupCurl() => Setup(nameof(Curl));

    [GlobalSetup(Target = nameof(Downloader))]
    public void SetupUnpaced() => Setup(nameof(Downloader));

    [GlobalSetup(Target = nameof(DownloaderAt60Fps))]
    public void SetupPaced() => Setup(nameof(DownloaderAt60Fps));

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_runs > 0)
        {
            BenchFacts.Write(nameof(ManyBundlesDownload), _method + ".frames", _frames);
            BenchFacts.Write(nameof(ManyBundlesDownload), _method + ".runs", _runs);
            BenchFacts.Write(nameof(ManyBundlesDownload), _method + ".microseconds", (long)_elapsed.TotalMicroseconds);
        }

        _served?.Dispose();
    }

    [IterationSetup(Target = nameof(Curl))]
    public void ClearCurlFolder()
    {
        if (Directory.Exists(_curlFolder))
        {
            Directory.Delete(_curlFolder, recursive: true);
        }
        Directory.CreateDirectory(_curlFolder);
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
        BenchFacts.Forget(nameof(ManyBundlesDownload), method);
        _served = ServedPackage.Start("many", Count, Size);
        BenchFacts.Write(nameof(ManyBundlesDownload), "bytes", _served.TotalBytes);
        _curlFolder = Path.Combine(_served.Folder, "curl");
        _curlConfig = Path.Combine(_served.Folder, "curl.config");
        File.WriteAllLines(_curlConfig, _served.Manifest.Bundles.SelectMany(b => new[]
        {
            $"url = \"{_served.VersionRoot}/{b.FileName}\"",
            $"output = \"{Path.Combine(_curlFolder, b.FileName)}\"",
        }));
    }

    [Benchmark(Baseline = true)]
    public void Curl()
    {
        var start = new ProcessStartInfo("/usr/bin/curl")
        {
            ArgumentList = { "--silent", "--show-error", "--fail", "--parallel", "--parallel-max", Concurrent.ToString(System.Globalization.CultureInfo.InvariantCulture), "--config", _curlConfig },
            RedirectStandardError = true,
        };
        using var curl = Process.Start(start)!;
        string error = curl.StandardError.ReadToEnd();
        curl.WaitForExit();
        if (curl.ExitCode != 0 || Directory.GetFiles(_curlFolder).Length != Count)
        {
            throw new InvalidOperationException($"curl failed ({curl.ExitCode}): {error}");
        }
    }

    [Benchmark]
    public void Downloader() => _run!.Download(Concurrent, Count);

    [Benchmark]
    public void DownloaderAt60Fps() => _run!.Download(Concurrent, Count);
}
