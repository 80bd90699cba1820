using System.Buffers;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;

namespace Assets;

/// <summary>
/// Downloads one bundle into the cache, one attempt at a time. An attempt streams into the partial file
/// Partial/&lt;sha256&gt;.part, resuming it with a Range request when it already holds a prefix (a 206 appends, a 200
/// starts over), hashes while it streams, refuses a body longer than the manifest's size, and only after the size
/// and the SHA-256 match does <see cref="Store"/> flush it to disk and move it atomically to
/// Bundles/&lt;sha256&gt;.bundle. A file that fails the digest is deleted; a short one is kept as a partial for the
/// next attempt. Each root is tried in turn within an attempt.
/// </summary>
/// <remarks>
/// Attempts run on the thread pool, in the downloader's lanes; the main thread only watches them. Shared between the
/// two: <see cref="Received"/> (interlocked), and the running attempt's number, cancellation and time-out mark under
/// <c>_gate</c>. <see cref="WatchedAttempt"/>, <see cref="WindowStartedAt"/> and <see cref="WindowStartBytes"/> belong
/// to the main thread.
/// </remarks>
internal sealed class BundleFetch
{
    private const int ChunkSize = 64 * 1024;

    // A transfer this large is flushed to disk in the background every so many bytes while it arrives, so that the
    // flush at its end has little left to write.
    private const long BackgroundFlushFrom = 16 * 1024 * 1024;
    private const long BackgroundFlushEvery = 8 * 1024 * 1024;

    private readonly IReadOnlyList<string> _roots;
    private readonly string _partialPath;
    private readonly string _cachePath;
    private readonly Lock _gate = new();
    private long _received;

    // The file as the last successful attempt left it: complete, matching its digest, open, not yet on disk for sure.
    private FileStream? _arrived;

    // Under _gate: the attempt that is running (null between attempts), its number, and why the main thread ended it
    // for want of data (null while it runs on).
    private CancellationTokenSource? _attemptCancel;
    private int _attempt;
    private string? _stallReason;

    public BundleFetch(ManifestBundle bundle, PackageCache cache, IReadOnlyList<string> roots)
    {
        Bundle = bundle;
        _roots = roots;
        _partialPath = cache.PartialPath(bundle);
        _cachePath = cache.BundlePath(bundle);
        PartialFolder = cache.PartialFolder;
        BundleFolder = cache.BundleFolder;
    }

    public ManifestBundle Bundle { get; }

    /// <summary>Bytes of the file the current attempt holds so far (a resumed prefix included).</summary>
    public long Received => Interlocked.Read(ref _received);

    /// <summary>Main thread: the attempt the downloader was last told about, which its time-out applies to.</summary>
    public int WatchedAttempt { get; private set; }

    /// <summary>Main thread: when the stall window began, in scaled seconds.</summary>
    public double WindowStartedAt { get; private set; }

    /// <summary>Main thread: the received count when the stall window began.</summary>
    public long WindowStartBytes { get; private set; }

    private string PartialFolder { get; }

    private string BundleFolder { get; }

    /// <summary>Main thread: an attempt began; its time-out counts from now.</summary>
    public void Watch(int attempt, double now)
    {
        WatchedAttempt = attempt;
        WindowStartedAt = now;
        WindowStartBytes = Received;
    }

    /// <summary>
    /// Main thread: why the transfer counts as stalled, or null while it keeps up. Each window of
    /// <paramref name="window"/> scaled seconds must bring at least <paramref name="floor"/> bytes per second; once it
    /// has, a new window starts. A transfer that trickles below the floor is stalled like one that sends nothing.
    /// </summary>
    public string? Stalled(double now, double window, long floor)
    {
        var received = Received;
        if (received < WindowStartBytes)
        {
            // The file started over (a digest failure, a server that ignored the range): count from its new length.
            WindowStartBytes = received;
        }

        var arrived = received - WindowStartBytes;
        if (arrived >= floor * window)
        {
            WindowStartedAt = now;
            WindowStartBytes = received;
            return null;
        }

        if (now - WindowStartedAt < window)
        {
            return null;
        }

        return arrived == 0
            ? "no data received within the time-out"
            : string.Create(CultureInfo.InvariantCulture, $"stalled: {arrived} bytes in {window:0.##} s, below the floor of {floor} bytes per second");
    }

    /// <summary>
    /// Thread pool: runs one attempt; null when the whole file has arrived and matches its digest (<see cref="Store"/>
    /// then puts it in the cache), the error text otherwise. A fault is the attempt's error, not an exception.
    /// </summary>
    public async Task<string?> AttemptAsync(int attempt, CancellationToken stop)
    {
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(stop);
        lock (_gate)
        {
            _attempt = attempt;
            _stallReason = null;
            _attemptCancel = cancel;
        }

        // The received count stays as it was until this attempt knows what its partial file holds.
        try
        {
            return await RunAttemptAsync(cancel.Token).ConfigureAwait(false);
        }
        finally
        {
            // Cleared before the source is disposed, so the main thread never cancels a disposed one.
            lock (_gate)
            {
                _attemptCancel = null;
            }
        }
    }

    /// <summary>
    /// Thread pool: makes the file that the last attempt brought in durable (it is flushed to disk, closed, and only
    /// then moved into the cache, so the cache never holds a file the disk may lose); null when it is in the cache,
    /// the error text otherwise, after which the complete partial file is kept for another attempt. Once after each
    /// attempt that succeeded.
    /// </summary>
    public string? Store()
    {
        var file = _arrived ?? throw new InvalidOperationException("No attempt brought the file in.");
        _arrived = null;
        try
        {
            try
            {
                file.Flush(flushToDisk: true);
            }
            finally
            {
                file.Dispose();
            }

            File.Move(_partialPath, _cachePath, overwrite: true);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"{Bundle.FileName}: the file could not be stored ({ex.Message}).";
        }
    }

    /// <summary>
    /// Main thread: ends the attempt because it stalled, unless that attempt is already over.
    /// The cancellation's callbacks run on the thread pool, so no transfer work runs on the main thread.
    /// </summary>
    public void TimeOut(int attempt, string reason)
    {
        lock (_gate)
        {
            if (_attemptCancel is null || _attempt != attempt || _stallReason is not null)
            {
                return;
            }

            _stallReason = reason;
            // Dropped on purpose: the transfer's own cancellation callbacks do not throw, and the attempt reports the end.
            _ = _attemptCancel.CancelAsync();
        }
    }

    private string? StallReason()
    {
        lock (_gate)
        {
            return _stallReason;
        }
    }

    private async Task<string?> RunAttemptAsync(CancellationToken token)
    {
        var errors = new List<string>();
        foreach (var root in _roots)
        {
            var url = root + "/" + Bundle.FileName;
            try
            {
                await DownloadAsync(url, token).ConfigureAwait(false);
                return null;
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                errors.Add(StallReason() is { } stalled ? $"{url}: {stalled}" : $"{url}: cancelled");
                break;
            }
            catch (Exception ex)
            {
                errors.Add(ex is HttpRequestException ? $"{url}: {ex.Message}" : ex.Message);
            }
        }

        return errors.Count == 0 ? "unknown error" : string.Join("; ", errors);
    }

    private async Task DownloadAsync(string url, CancellationToken token)
    {
        Directory.CreateDirectory(PartialFolder);
        Directory.CreateDirectory(BundleFolder);
        var size = Bundle.Size;
        var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        // No buffering: every chunk reaches the operating system at once, so a killed process leaves a partial
        // file that holds exactly the bytes counted.
        var file = new FileStream(_partialPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 0, FileOptions.Asynchronous);
        var arrived = false;
        try
        {
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            var existing = file.Length;
            if (existing > size)
            {
                file.SetLength(0);
                existing = 0;
            }

            // A resumed file is hashed from its first byte: the digest covers the whole file whatever its history.
            file.Position = 0;
            long hashed = 0;
            while (hashed < existing)
            {
                var read = await file.ReadAsync(buffer.AsMemory(0, (int)Math.Min(ChunkSize, existing - hashed)), token).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }

                hash.AppendData(buffer, 0, read);
                hashed += read;
            }

            existing = hashed;
            file.SetLength(existing);
            file.Position = existing;
            Interlocked.Exchange(ref _received, existing);

            if (existing < size)
            {
                await ReceiveAsync(url, file, hash, existing, buffer, token).ConfigureAwait(false);
            }

            if (!Digest.Matches(hash.GetHashAndReset(), Bundle.Sha256))
            {
                await file.DisposeAsync().ConfigureAwait(false);
                File.Delete(_partialPath);
                Interlocked.Exchange(ref _received, 0);
                throw new InvalidDataException($"{url}: the file does not match the manifest's SHA-256; it was deleted.");
            }

            // Still open: Store writes it to disk and moves it into the cache.
            _arrived = file;
            arrived = true;
        }
        finally
        {
            if (!arrived)
            {
                await file.DisposeAsync().ConfigureAwait(false);
            }

            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private async Task ReceiveAsync(string url, FileStream file, IncrementalHash hash, long existing, byte[] buffer, CancellationToken token)
    {
        var size = Bundle.Size;
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (existing > 0)
        {
            request.Headers.Range = new RangeHeaderValue(existing, null);
        }

        using var response = await Engine.WebRequest.SharedClient.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        var status = response.StatusCode;
        if (status == HttpStatusCode.PartialContent && existing > 0)
        {
            var range = response.Content.Headers.ContentRange;
            if (range is null || range.From != existing || (range.Length is { } total && total != size))
            {
                // The server's idea of the file differs from ours: the next attempt starts from nothing.
                file.SetLength(0);
                throw new IOException($"{url}: the server answered the range request with another range ({range}).");
            }
        }
        else if (status == HttpStatusCode.OK)
        {
            if (existing > 0)
            {
                // No resumption: the whole file comes again.
                file.SetLength(0);
                file.Position = 0;
                hash.GetHashAndReset();
                existing = 0;
                Interlocked.Exchange(ref _received, 0);
            }
        }
        else if (status == HttpStatusCode.RequestedRangeNotSatisfiable)
        {
            file.SetLength(0);
            throw new IOException($"{url}: the server refused to resume (HTTP 416); the next attempt starts over.");
        }
        else
        {
            throw new IOException($"{url}: HTTP {(int)status} {response.ReasonPhrase}");
        }

        var expectedBody = size - existing;
        if (response.Content.Headers.ContentLength is { } declared && declared != expectedBody)
        {
            throw new InvalidDataException($"{url}: the server announced {declared} bytes where {expectedBody} were expected.");
        }

        await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var written = existing;

        // Three things overlap: while one chunk is written to the file on the thread pool and hashed here, the next
        // one is already being received into the other buffer. So a large file costs about its transfer plus the
        // flush, not transfer, writing and hashing one after another.
        var spare = ArrayPool<byte>.Shared.Rent(ChunkSize);
        var (front, back) = (buffer, spare);
        ValueTask<int> next = default;
        var reading = false;
        var handle = size - existing >= BackgroundFlushFrom ? file.SafeFileHandle : null;
        Task? flushing = null;
        long unflushed = 0;
        try
        {
            next = body.ReadAsync(front.AsMemory(0, ChunkSize), token);
            reading = true;
            while (true)
            {
                // Handed over to be awaited once: from here the receive is no longer pending, whatever it ends in.
                reading = false;
                var read = await ReceiveChunkAsync(next, url, written, size).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }

                if (written + read > size)
                {
                    file.SetLength(0);
                    Interlocked.Exchange(ref _received, 0);
                    throw new InvalidDataException($"{url}: the file is longer than the manifest's {size} bytes; it was discarded.");
                }

                var chunk = front;
                (front, back) = (back, front);
                next = body.ReadAsync(front.AsMemory(0, ChunkSize), token);
                reading = true;
                var writing = file.WriteAsync(chunk.AsMemory(0, read), token);
                hash.AppendData(chunk, 0, read);
                await writing.ConfigureAwait(false);
                written += read;
                Interlocked.Exchange(ref _received, written);

                unflushed += read;
                if (handle is not null && unflushed >= BackgroundFlushEvery && flushing is not { IsCompleted: false })
                {
                    if (flushing is not null)
                    {
                        // Done already; a failure of the last one is this transfer's failure.
                        await flushing.ConfigureAwait(false);
                    }

                    flushing = Task.Run(() => RandomAccess.FlushToDisk(handle), CancellationToken.None);
                    unflushed = 0;
                }
            }

            if (flushing is not null)
            {
                await flushing.ConfigureAwait(false);
            }
        }
        finally
        {
            // A flush still running uses the file: it ends before the file is closed or deleted.
            if (flushing is { IsCompleted: false })
            {
                try
                {
                    await flushing.ConfigureAwait(false);
                }
                catch (Exception)
                {
                    // The transfer already failed for another reason, which is the one reported.
                }
            }

            // A receive still running owns its buffer: it ends (in whatever way) before the buffers go back to the pool.
            if (reading)
            {
                try
                {
                    // Closing the body ends a receive that would otherwise wait for data that may never come.
                    await body.DisposeAsync().ConfigureAwait(false);
                    await next.ConfigureAwait(false);
                }
                catch (Exception)
                {
                    // The transfer already failed for another reason, which is the one reported.
                }
            }

            ArrayPool<byte>.Shared.Return(spare);
        }

        if (written != size)
        {
            throw new IOException($"{url}: the transfer ended after {written} of {size} bytes; the rest is fetched next time.");
        }
    }

    /// <summary>The size of a received chunk; a broken transfer is reported with how far it got.</summary>
    private static async ValueTask<int> ReceiveChunkAsync(ValueTask<int> receiving, string url, long written, long size)
    {
        try
        {
            return await receiving.ConfigureAwait(false);
        }
        catch (HttpRequestException ex)
        {
            throw new IOException($"{url}: the transfer broke after {written} of {size} bytes ({ex.Message}).", ex);
        }
        catch (IOException ex)
        {
            throw new IOException($"{url}: the transfer broke after {written} of {size} bytes ({ex.Message}).", ex);
        }
    }
}
