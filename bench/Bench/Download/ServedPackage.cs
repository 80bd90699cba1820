using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Assets;
using ContentServer;

namespace Bench.Download;

/// <summary>
/// A package of random raw files, built by the package builder tool and served by the content server tool, each in
/// a process of its own: the builder holds whole files in memory and the server has buffers of its own, and neither
/// may count against the client being measured.
/// </summary>
internal sealed class ServedPackage : IDisposable
{
    public const string Package = "DefaultPackage";
    public const string Channel = "VelderTest";
    public const string Version = "1.0.0";

    private readonly Process _server;

    private ServedPackage(string folder, PackageManifest manifest, Process server, string baseUrl)
    {
        Folder = folder;
        Manifest = manifest;
        _server = server;
        BaseUrl = baseUrl;
    }

    public string Folder { get; }

    public PackageManifest Manifest { get; }

    public string BaseUrl { get; }

    /// <summary>The package's server root, as package initialisation takes it.</summary>
    public string VersionRoot => $"{BaseUrl}/CDN/PC/{Package}/{Channel}/{Version}";

    public long TotalBytes => Manifest.Bundles.Sum(b => b.Size);

    public IEnumerable<string> BundleUrls => Manifest.Bundles.Select(b => $"{VersionRoot}/{b.FileName}");

    /// <summary>Builds <paramref name="count"/> bundles of <paramref name="size"/> random bytes each and serves them.</summary>
    public static ServedPackage Start(string name, int count, int size)
    {
        string folder = Path.Combine(Path.GetTempPath(), $"bench-{name}-{Guid.NewGuid():N}");
        string content = Path.Combine(folder, "content");
        Directory.CreateDirectory(Path.Combine(content, "raw"));
        try
        {
            var random = new Random(1);
            byte[] bytes = new byte[size];
            for (int i = 0; i < count; i++)
            {
                random.NextBytes(bytes);
                File.WriteAllBytes(Path.Combine(content, "raw", $"b{i:D3}.bin"), bytes);
            }

            string serverRoot = Path.Combine(folder, "server");
            using (var builder = StartTool(folder, "PackageBuilder", "build", "--content", content, "--out", serverRoot, "--write-version"))
            {
                builder.StandardOutput.ReadToEnd();
                builder.WaitForExit();
                if (builder.ExitCode != 0)
                {
                    throw new InvalidOperationException($"The package builder failed: {builder.StandardError.ReadToEnd()}");
                }
            }
            Directory.Delete(content, recursive: true);

            string versionFolder = Path.Combine(serverRoot, "CDN", "PC", Package, Channel, Version);
            string packageVersion = File.ReadAllText(Path.Combine(versionFolder, PackageFiles.VersionFile(Package))).Trim();
            var manifest = ManifestSerializer.Deserialize(File.ReadAllBytes(Path.Combine(versionFolder, PackageFiles.ManifestFile(Package, packageVersion))));

            int port = FreePort();
            var server = StartTool(folder, "ContentServer", "--root", serverRoot, "--port", port.ToString(CultureInfo.InvariantCulture));
            string? banner = server.StandardOutput.ReadLine();
            if (banner is null || !banner.StartsWith("Serving ", StringComparison.Ordinal))
            {
                server.Kill();
                server.Dispose();
                throw new InvalidOperationException($"The content server did not come up: {banner}");
            }
            // Nobody reads its request log, but a full pipe would hold the server up.
            _ = server.StandardOutput.ReadToEndAsync();
            _ = server.StandardError.ReadToEndAsync();
            return new ServedPackage(folder, manifest, server, $"http://127.0.0.1:{port}");
        }
        catch
        {
            Directory.Delete(folder, recursive: true);
            throw;
        }
    }

    public void Dispose()
    {
        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit();
        }
        _server.Dispose();
        Directory.Delete(Folder, recursive: true);
    }

    /// <summary>Runs a tool that is built beside this program.</summary>
    private static Process StartTool(string workingFolder, string tool, params string[] args)
    {
        string folder = Path.GetDirectoryName(typeof(ContentServerApp).Assembly.Location)!;
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = workingFolder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(folder, tool + ".dll"));
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        return Process.Start(start) ?? throw new InvalidOperationException($"{tool} did not start.");
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
