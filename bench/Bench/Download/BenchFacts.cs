using System.Globalization;

namespace Bench.Download;

/// <summary>
/// Figures a benchmark's own process measures (bytes moved, peak memory) handed to the summary columns, which are
/// computed in the process that runs the benchmarks.
/// </summary>
internal static class BenchFacts
{
    private static readonly string Folder = Path.Combine(Path.GetTempPath(), "bench-download-facts");

    /// <summary>
    /// Drops what an earlier run of the benchmark (or of one of its methods) left, so that a failed run shows no stale
    /// figure.
    /// </summary>
    public static void Forget(string benchmark, string? method = null)
    {
        if (Directory.Exists(Folder))
        {
            foreach (string file in Directory.GetFiles(Folder, method is null ? benchmark + ".*" : $"{benchmark}.{method}.*"))
            {
                File.Delete(file);
            }
        }
    }

    public static void Write(string benchmark, string fact, long value)
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(PathOf(benchmark, fact), value.ToString(CultureInfo.InvariantCulture));
    }

    public static long? Read(string benchmark, string fact)
    {
        string path = PathOf(benchmark, fact);
        return File.Exists(path) ? long.Parse(File.ReadAllText(path), CultureInfo.InvariantCulture) : null;
    }

    private static string PathOf(string benchmark, string fact) => Path.Combine(Folder, $"{benchmark}.{fact}");
}
