using System.Diagnostics;
using System.Globalization;

namespace Bench.Download;

/// <summary>
/// curl fetching the package's bundles in one process, a fixed number at a time: it neither hashes, flushes nor
/// renames, and its time includes its own start.
/// </summary>
internal sealed class CurlDownload
{
    private readonly string _folder;
    private readonly string _config;
    private readonly int _count;

    public CurlDownload(ServedPackage served)
    {
        _folder = Path.Combine(served.Folder, "curl");
        _config = Path.Combine(served.Folder, "curl.config");
        _count = served.Manifest.Bundles.Count;
        File.WriteAllLines(_config, served.Manifest.Bundles.SelectMany(b => new[]
        {
            $"url = \"{served.VersionRoot}/{b.FileName}\"",
            $"output = \"{Path.Combine(_folder, b.FileName)}\"",
        }));
    }

    /// <summary>Empties the output folder before a run.</summary>
    public void Clear()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }

        Directory.CreateDirectory(_folder);
    }

    public void Run(int concurrent)
    {
        var start = new ProcessStartInfo("/usr/bin/curl")
        {
            ArgumentList = { "--silent", "--show-error", "--fail", "--parallel", "--parallel-max", concurrent.ToString(CultureInfo.InvariantCulture), "--config", _config },
            RedirectStandardError = true,
        };
        using var curl = Process.Start(start)!;
        var error = curl.StandardError.ReadToEnd();
        curl.WaitForExit();
        if (curl.ExitCode != 0 || Directory.GetFiles(_folder).Length != _count)
        {
            throw new InvalidOperationException($"curl failed ({curl.ExitCode}): {error}");
        }
    }
}
