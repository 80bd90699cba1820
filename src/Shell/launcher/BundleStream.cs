using Assets;

/// <summary>
/// A file stream over a stream-scrambled bundle that unscrambles, in the caller's buffer, every byte its block read
/// delivers. Every byte was combined with the same constant, so positions and lengths are the file's own.
/// </summary>
public class BundleStream : FileStream
{
    /// <summary>The byte the bundle build combined every byte with.</summary>
    public const byte KEY = ScrambleSettings.XorKey;

    private const int BufferSize = 4096;

    /// <summary>Opens the bundle for reading only, letting other readers in: the stream never writes, and a read-only cache must still open.</summary>
    public BundleStream(string path, FileMode mode)
        : base(path, mode, FileAccess.Read, FileShare.Read, BufferSize)
    {
    }

    public BundleStream(string path, FileMode mode, FileAccess access, FileShare share)
        : base(path, mode, access, share, BufferSize)
    {
    }

    public override int Read(byte[] array, int offset, int count)
    {
        var n = base.Read(array, offset, count);
        for (var i = offset; i < offset + n; i++)
        {
            array[i] ^= KEY;
        }

        return n;
    }
}
