using System.Buffers.Binary;

namespace Engine.Resources;

/// <summary>Reads an image's pixel size from the header of a PNG file, without decoding the pixels.</summary>
internal static class PngHeader
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private static ReadOnlySpan<byte> HeaderChunk => "IHDR"u8;

    public static (int Width, int Height) ReadSize(string file)
    {
        Span<byte> head = stackalloc byte[24];
        int read;
        using (var stream = File.OpenRead(file))
        {
            read = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        }

        return ReadSize(head[..read], file);
    }

    /// <summary>The size from the first bytes of a PNG image; <paramref name="name"/> names it in the error.</summary>
    public static (int Width, int Height) ReadSize(ReadOnlySpan<byte> head, string name)
    {
        // Signature (8 bytes), then the first chunk: length (4), type "IHDR" (4), width (4), height (4), big-endian.
        if (head.Length < 24 || !head[..8].SequenceEqual(Signature) || !head[12..16].SequenceEqual(HeaderChunk))
        {
            throw new InvalidDataException($"'{name}' is not a PNG image.");
        }

        var width = BinaryPrimitives.ReadInt32BigEndian(head[16..20]);
        var height = BinaryPrimitives.ReadInt32BigEndian(head[20..24]);
        if (width <= 0 || height <= 0)
        {
            throw new InvalidDataException($"'{name}' gives an image size of {width} by {height} pixels.");
        }

        return (width, height);
    }
}
