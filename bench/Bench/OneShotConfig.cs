using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Bench;

/// <summary>
/// One call per iteration, in this process: for benchmarks whose every call needs a fresh setup (a new font, new
/// objects to destroy) or a window this process opened.
/// </summary>
internal class OneShotConfig : ManualConfig
{
    public OneShotConfig() => AddJob(Job.Default
        .WithStrategy(RunStrategy.Monitoring)
        .WithLaunchCount(1)
        .WithWarmupCount(3)
        .WithIterationCount(20)
        .WithToolchain(InProcessEmitToolchain.Instance));
}
