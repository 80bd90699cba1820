using System.Globalization;

namespace Bench.Download;

/// <summary>
/// Figures a benchmark's own process measures (bytes moved, peak memory, frames) handed to the summary columns, which
/// are computed in the process that runs the benchmarks. They go into a folder of this run, named in the environment
/// so that a benchmark process started by the runner writes into the same one, and that no other run (another
/// checkout's, or one at the same time) reads or deletes them.
/// </summary>
internal static class BenchFacts
{
    private const string FolderVariable = "BENCH_DOWNLOAD_FACTS";

    private static readonly Lazy<string> s_folder = new(() =>
    {
        var folder = Environment.GetEnvironmentVariable(FolderVariable);
        if (string.IsNullOrEmpty(folder))
        {
            folder = Path.Combine(Path.GetTempPath(), "bench-download-facts", $"run-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{Environment.ProcessId}");
            Environment.SetEnvironmentVariable(FolderVariable, folder);
        }

        Directory.CreateDirectory(folder);
        return folder;
    });

    /// <summary>This run's folder of figures.</summary>
    public static string Folder => s_folder.Value;

    /// <summary>Drops what an earlier case of this run left, so that a failed case shows no stale figure.</summary>
    public static void Forget(string benchmark, string? method = null)
    {
        foreach (var file in Directory.GetFiles(Folder, method is null ? benchmark + ".*" : $"{benchmark}.{method}.*"))
        {
            File.Delete(file);
        }
    }

    public static void Write(string benchmark, string fact, long value) =>
        File.WriteAllText(PathOf(benchmark, fact), value.ToString(CultureInfo.InvariantCulture));

    public static long? Read(string benchmark, string fact)
    {
        var path = PathOf(benchmark, fact);
        return File.Exists(path) ? long.Parse(File.ReadAllText(path), CultureInfo.InvariantCulture) : null;
    }

    /// <summary>The name a case's figures go under: its class, then the values of its parameters.</summary>
    public static string Key(string type, params object[] parameters) =>
        parameters.Length == 0 ? type : type + "-" + string.Join("-", parameters.Select(p => Convert.ToString(p, CultureInfo.InvariantCulture)));

    private static string PathOf(string benchmark, string fact) => Path.Combine(Folder, $"{benchmark}.{fact}");
}
