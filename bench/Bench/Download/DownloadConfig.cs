using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Bench.Download;

/// <summary>
/// Runs each download once per iteration in the runner's own process (transfers of a tenth of a second and more gain
/// nothing from a generated host, and the peak memory is then this process's own), and adds the throughput from the
/// mean time and the bytes moved, its share of the baseline's throughput, and the peak memory growth.
/// </summary>
internal sealed class DownloadConfig : ManualConfig
{
    public DownloadConfig()
    {
        AddJob(Job.Default
            .WithStrategy(RunStrategy.Monitoring)
            .WithLaunchCount(1)
            .WithWarmupCount(2)
            .WithIterationCount(10)
            .WithToolchain(InProcessEmitToolchain.Instance));
        AddColumn(new FactColumn("MiB/s", (summary, benchmark) =>
            Bytes(benchmark) is long bytes && Mean(summary, benchmark) is double mean ? bytes / 1048576.0 / (mean / 1e9) : null));
        AddColumn(new FactColumn("Throughput vs baseline", (summary, benchmark) =>
        {
            var baseline = summary.BenchmarksCases.FirstOrDefault(c => c.Descriptor.Baseline && c.Parameters.ValueInfo == benchmark.Parameters.ValueInfo);
            return baseline is not null && Mean(summary, baseline) is double reference && Mean(summary, benchmark) is double mean
                ? 100.0 * reference / mean
                : null;
        }, "0'%'"));
        AddColumn(new FactColumn("Peak RSS growth MiB", (_, benchmark) =>
            Fact(benchmark, "peak") is long peak ? peak / 1048576.0 : null));
        // How the frames ran while the downloader worked: a paced row shows the program's frame rate, so its time is
        // what the program sees.
        AddColumn(new FactColumn("Frames per download", (_, benchmark) =>
            Fact(benchmark, "frames") is long frames && Fact(benchmark, "runs") is long runs and > 0 ? (double)frames / runs : null));
        AddColumn(new FactColumn("Frames/s", (_, benchmark) =>
            Fact(benchmark, "frames") is long frames && Fact(benchmark, "microseconds") is long us and > 0 ? frames / (us / 1e6) : null));
    }

    private static long? Fact(BenchmarkCase benchmark, string fact) =>
        BenchFacts.Read(Key(benchmark), benchmark.Descriptor.WorkloadMethod.Name + "." + fact);

    private static long? Bytes(BenchmarkCase benchmark) => BenchFacts.Read(Key(benchmark), "bytes");

    private static string Key(BenchmarkCase benchmark) =>
        BenchFacts.Key(benchmark.Descriptor.Type.Name, [.. benchmark.Parameters.Items.Select(p => p.Value)]);

    private static double? Mean(Summary summary, BenchmarkCase benchmark) => summary[benchmark]?.ResultStatistics?.Mean;
}
