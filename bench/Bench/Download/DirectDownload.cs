using System.Net;
using System.Security.Cryptography;
using Assets;

namespace Bench.Download;

/// <summary>
/// The fair baseline of the download benchmarks: the durable work the downloader does, by the most direct means. One
/// HttpClient fetches the package's bundles, a fixed number at a time; each streams into a temporary file while it is
/// hashed with SHA-256, is flushed to disk, checked against the manifest's size and digest, and renamed into place.
/// No frames, no resumption, no retries, no progress.
/// </summary>
internal sealed class DirectDownload : IDisposable
{
    private const int ChunkSize = 64 * 1024;

    private readonly HttpClient _client = new(new SocketsHttpHandler { MaxConnectionsPerServer = int.MaxValue }) { Timeout = TimeSpan.FromMinutes(2) };
    private readonly ServedPackage _served;

    public DirectDownload(ServedPackage served) => _served = served;

    /// <summary>Downloads every bundle into <paramref name="folder"/>, at most <paramref name="concurrent"/> at a time.</summary>
    public void Run(string folder, int concurrent)
    {
        Directory.CreateDirectory(folder);
        var options = new ParallelOptions { MaxDegreeOfParallelism = concurrent };
        Parallel.ForEachAsync(_served.Manifest.Bundles, options, (bundle, token) => FetchAsync(bundle, folder, token)).GetAwaiter().GetResult();
    }

    public void Dispose() => _client.Dispose();

    private async ValueTask FetchAsync(ManifestBundle bundle, string folder, CancellationToken token)
    {
        var target = Path.Combine(folder, bundle.Sha256 + ".bundle");
        var temporary = target + ".part";
        using var response = await _client.GetAsync($"{_served.VersionRoot}/{bundle.FileName}", HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        if (response.StatusCode != HttpStatusCode.OK)
        {
            throw new IOException($"{bundle.FileName}: HTTP {(int)response.StatusCode}");
        }

        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = new byte[ChunkSize];
        long length = 0;
        await using (var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
        await using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, 0, FileOptions.Asynchronous))
        {
            int read;
            while ((read = await body.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
            {
                await file.WriteAsync(buffer.AsMemory(0, read), token).ConfigureAwait(false);
                hash.AppendData(buffer, 0, read);
                length += read;
            }

            file.Flush(flushToDisk: true);
        }

        if (length != bundle.Size || !CryptographicOperations.FixedTimeEquals(hash.GetHashAndReset(), Convert.FromHexString(bundle.Sha256)))
        {
            throw new InvalidDataException($"{bundle.FileName}: {length} bytes that do not match the manifest.");
        }

        File.Move(temporary, target, overwrite: true);
    }
}
