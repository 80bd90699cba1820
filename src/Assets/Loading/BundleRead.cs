/*
 * Takes one asset's bytes out of a bundle in two steps. Prepare turns the scramble mode into a
 * function that supplies a stream, plus the start, length and chunk size that go with it, so the
 * later steps need not know the mode. ReadAsync and ReadNow both end in Read, which skips to the
 * bundle's start, parses the index, finds the entry by kind and location and copies its bytes. A
 * missing entry or a stream that ends early surfaces as InvalidDataException.
 */
namespace Assets;

/// <summary>
/// Reads one asset out of a bundle file according to the bundle's scramble mode. The decryption service is asked
/// on the main thread (for the header offset, the decrypting stream and its read size, or the in-memory bytes);
/// the reading itself then runs on the thread pool.
/// </summary>
internal sealed class BundleRead
{
    private const int PlainChunk = 64 * 1024;

    private readonly Func<Stream> _open;
    private readonly long _baseOffset;
    private readonly long _bundleLength;
    /// <summary>
    /// Upper limit in bytes for a single stream read; the decryption service sets it in Stream
    /// mode, PlainChunk otherwise.
    /// </summary>
    private readonly int _chunk;
    private readonly string _bundleName;

    private BundleRead(string bundleName, Func<Stream> open, long baseOffset, long bundleLength, int chunk)
    {
        _bundleName = bundleName;
        _open = open;
        _baseOffset = baseOffset;
        _bundleLength = bundleLength;
        _chunk = chunk;
    }

    /// <summary>Prepares the read on the main thread; throws <see cref="InvalidDataException"/> with a clear text when the bundle cannot be opened.</summary>
    public static BundleRead Prepare(ManifestBundle bundle, string path, IBundleDecryption? services)
    {
        var fileLength = new FileInfo(path).Length;
        if (bundle.Scramble == ScrambleMode.None)
        {
            // The lambda delays opening the file until Read runs, so an instance that is prepared
            // but not read holds no file handle.
            return new BundleRead(bundle.Name, () => OpenFile(path), 0, fileLength, PlainChunk);
        }

        var mode = ManifestSerializer.ScrambleName(bundle.Scramble);
        if (services is null)
        {
            throw new InvalidDataException($"The bundle '{bundle.Name}' is scrambled ({mode}) and the package has no decryption service.");
        }

        var info = new BundleFileInfo(bundle.Name, path);
        try
        {
            switch (bundle.Scramble)
            {
                case ScrambleMode.HeaderOffset:
                    {
                        var offset = services.LoadFromFileOffset(info);
                        // Compared as ulong before the casts below: an offset beyond the file
                        // would give a negative length, and a huge one would turn negative as a
                        // long.
                        if (offset > (ulong)fileLength)
                        {
                            throw new InvalidDataException($"the header offset {offset} lies beyond the file's {fileLength} bytes");
                        }

                        // With a 1000-byte file and an offset of 100, the bundle starts at byte
                        // 100 and is 900 bytes long.
                        return new BundleRead(bundle.Name, () => OpenFile(path), (long)offset, fileLength - (long)offset, PlainChunk);
                    }

                case ScrambleMode.Stream:
                    {
                        var size = services.GetManagedReadBufferSize();
                        // A size of zero would make the reads ask for no bytes and look like the
                        // end of the stream; the upper bound also keeps the cast to int lossless.
                        if (size is 0 or > 64 * 1024 * 1024)
                        {
                            throw new InvalidDataException($"the read buffer size {size} is not usable");
                        }

                        var stream = services.LoadFromStream(info) ?? throw new InvalidDataException("the service gave no stream");
                        var length = stream.CanSeek ? stream.Length : fileLength;
                        // The stream already exists here and Read disposes it, so an instance
                        // prepared in this mode serves one read only. The other modes open a new
                        // stream each time.
                        return new BundleRead(bundle.Name, () => stream, 0, length, (int)size);
                    }

                case ScrambleMode.Memory:
                    {
                        var bytes = services.LoadFromMemory(info) ?? throw new InvalidDataException("the service gave no bytes");
                        return new BundleRead(bundle.Name, () => new MemoryStream(bytes, writable: false), 0, bytes.Length, PlainChunk);
                    }

                default:
                    throw new InvalidDataException("unknown scramble mode");
            }
        }
        catch (Exception ex) when (ex is not InvalidDataException)
        {
            // Wrapped because AssetHandle.OnStart catches only InvalidDataException; a service's
            // own exception type would otherwise escape instead of failing the handle.
            throw new InvalidDataException(
                $"The bundle '{bundle.Name}' is scrambled ({mode}) and the decryption service could not open it: {ex.GetType().Name}: {ex.Message}", ex);
        }
        catch (InvalidDataException ex)
        {
            throw new InvalidDataException($"The bundle '{bundle.Name}' ({mode}) cannot be read: {ex.Message}", ex);
        }
    }

    public Task<byte[]> ReadAsync(AssetKind kind, string location, CancellationToken token) => Task.Run(() => Read(kind, location, token), token);

    /// <summary>Reads the asset on the calling thread (a small one that is needed at once).</summary>
    public byte[] ReadNow(AssetKind kind, string location) => Read(kind, location, CancellationToken.None);

    private byte[] Read(AssetKind kind, string location, CancellationToken token)
    {
        using var stream = _open();
        Skip(stream, _baseOffset);
        var index = BundleFormat.ReadIndex(stream, _bundleLength);
        var consumed = stream.CanSeek ? stream.Position - _baseOffset : -1;
        BundleEntry? found = null;
        foreach (var entry in index)
        {
            if (entry.Kind == kind && entry.Location == location)
            {
                found = entry;
                break;
            }
        }

        if (found is not { } target)
        {
            throw new InvalidDataException($"The bundle '{_bundleName}' does not hold the {kind} '{location}'.");
        }

        // Keeps the length below the largest byte array the runtime can allocate, which is
        // slightly under int.MaxValue.
        if (target.Length > int.MaxValue - 64)
        {
            throw new InvalidDataException($"The asset '{location}' is too large to load into memory.");
        }

        if (stream.CanSeek)
        {
            // Entry offsets count from the start of the bundle, not of the file: with a base of
            // 100, an entry at 40 is read from position 140.
            stream.Position = _baseOffset + target.Offset;
        }
        else
        {
            // A forward-only stream: the index has been read, so skip what lies between it and the asset.
            var headerLength = consumed >= 0 ? consumed : IndexLength(index);
            // The position is unknown here, so the index size is computed from its entries. One
            // entry with a 3-byte location gives 12 + 1 + 2 + 3 + 16 = 34; an asset at offset 50
            // then needs 16 more bytes skipped.
            Skip(stream, target.Offset - headerLength);
        }

        var data = new byte[target.Length];
        var filled = 0;
        while (filled < data.Length)
        {
            token.ThrowIfCancellationRequested();
            // A stream may return fewer bytes than asked, hence the loop; the token is checked
            // between chunks, so the chunk size decides how soon a cancellation is noticed.
            var read = stream.Read(data, filled, Math.Min(_chunk, data.Length - filled));
            if (read == 0)
            {
                throw new InvalidDataException($"The bundle '{_bundleName}' ends inside the asset '{location}'.");
            }

            filled += read;
        }

        return data;
    }

    /// <summary>
    /// Must equal the number of bytes BundleFormat.ReadIndex consumes, or forward-only streams
    /// would deliver the asset from the wrong place.
    /// </summary>
    private static long IndexLength(IReadOnlyList<BundleEntry> index) =>
        12 + index.Sum(e => 1 + 2 + System.Text.Encoding.UTF8.GetByteCount(e.Location) + 16L);

    private void Skip(Stream stream, long count)
    {
        if (count <= 0)
        {
            return;
        }

        if (stream.CanSeek)
        {
            stream.Position += count;
            return;
        }

        // Capped at 64 KiB, since the service may have asked for a far larger chunk and these
        // bytes are only discarded.
        var buffer = new byte[Math.Min(_chunk, 64 * 1024)];
        while (count > 0)
        {
            var read = stream.Read(buffer, 0, (int)Math.Min(buffer.Length, count));
            if (read == 0)
            {
                throw new InvalidDataException($"The bundle '{_bundleName}' ends early.");
            }

            count -= read;
        }
    }

    private static FileStream OpenFile(string path) => new(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
}
