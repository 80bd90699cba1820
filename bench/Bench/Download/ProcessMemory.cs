using System.Globalization;

namespace Bench.Download;

/// <summary>The process's resident memory as Linux reports it in /proc/self.</summary>
internal static class ProcessMemory
{
    /// <summary>Current resident set, in bytes.</summary>
    public static long Resident() => Read("VmRSS:");

    /// <summary>Highest resident set since the last <see cref="ResetPeak"/>, in bytes.</summary>
    public static long Peak() => Read("VmHWM:");

    /// <summary>Starts the peak afresh from the current resident set.</summary>
    public static void ResetPeak() => File.WriteAllText("/proc/self/clear_refs", "5");

    private static long Read(string field)
    {
        foreach (string line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith(field, StringComparison.Ordinal))
            {
                // "VmHWM:     123456 kB"
                return long.Parse(line[field.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
            }
        }
        throw new InvalidOperationException($"/proc/self/status has no {field}");
    }
}
