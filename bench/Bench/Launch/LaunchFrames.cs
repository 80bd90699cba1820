using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Bench.Download;

namespace Bench.Launch;

/// <summary>
/// Frames of a whole launch of the sample package, on the headless host paced at 60 frames per second against the
/// content server on 127.0.0.1: with a warm cache from the first frame to the load of "GameScene" (nothing to
/// download), and for a first launch from the found-update box's OK to that load.
/// </summary>
[Config(typeof(LaunchConfig))]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The runner calls the cleanup hook, which disposes it.")]
public class LaunchFrames
{
    private SampleLaunch? _launch;
    private string? _warm;
    private string? _cold;
    private readonly List<int> _frames = [];

    [GlobalSetup]
    public void Setup()
    {
        _launch = new SampleLaunch();
        _warm = _launch.NewPersistentFolder();
        // Fills the cache once: the warm launches find nothing to download.
        _launch.Run(_warm);
    }

    [GlobalCleanup]
    public void Cleanup() => _launch?.Dispose();

    [IterationSetup(Target = nameof(FirstLaunchFromConsent))]
    public void EmptyCache() => _cold = _launch!.NewPersistentFolder();

    [IterationCleanup]
    public void Record()
    {
        if (_frames.Count > 0)
        {
            BenchFacts.Write(nameof(LaunchFrames), $"{CurrentMethod}.frames.max", _frames.Max());
            BenchFacts.Write(nameof(LaunchFrames), $"{CurrentMethod}.frames.mean100", (long)Math.Round(_frames.Average() * 100));
        }
    }

    private string CurrentMethod { get; set; } = string.Empty;

    [Benchmark(Baseline = true)]
    public int WarmCacheToGameScene()
    {
        Track(nameof(WarmCacheToGameScene));
        var frames = _launch!.Run(_warm!).FromFirstFrame;
        _frames.Add(frames);
        return frames;
    }

    [Benchmark]
    public int FirstLaunchFromConsent()
    {
        Track(nameof(FirstLaunchFromConsent));
        var frames = _launch!.Run(_cold!).FromConsent;
        _frames.Add(frames);
        return frames;
    }

    private void Track(string method)
    {
        if (CurrentMethod != method)
        {
            // Each case has a setup of its own: a case forgets only its own figures from an earlier run.
            CurrentMethod = method;
            _frames.Clear();
            BenchFacts.Forget(nameof(LaunchFrames), method);
        }
    }

    private sealed class LaunchConfig : ManualConfig
    {
        public LaunchConfig()
        {
            AddJob(Job.Default
                .WithStrategy(RunStrategy.Monitoring)
                .WithLaunchCount(1)
                .WithWarmupCount(1)
                .WithIterationCount(10)
                .WithToolchain(InProcessEmitToolchain.Instance));
            AddColumn(new FactColumn("Frames (mean)", (_, b) => Fact(b, "frames.mean100") is long m ? m / 100.0 : null, "0.0"));
            AddColumn(new FactColumn("Frames (max)", (_, b) => Fact(b, "frames.max"), "0"));
        }

        private static long? Fact(BenchmarkDotNet.Running.BenchmarkCase benchmark, string fact) =>
            BenchFacts.Read(nameof(LaunchFrames), benchmark.Descriptor.WorkloadMethod.Name + "." + fact);
    }
}
