/*
 * Encodes raw RGBA pixels as a PNG file and decodes such a file back. Encode writes the signature,
 * a header chunk, one zlib-compressed data chunk and an end chunk, all through WriteChunk, which
 * adds the length and checksum. Decode walks the chunks, checks each checksum with the same Crc
 * method, then inflates the collected data and strips the filter byte from each row. Both
 * directions use top-to-bottom rows with no padding.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Engine.Tests.Sprites;

/// <summary>
/// Writes and reads 8-bit RGBA PNG files without interlacing. The reader takes what the writer makes
/// (every row unfiltered); it is here to check the committed images, not to read PNG files in general.
/// </summary>
internal static class PngImage
{
    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException("The pixel buffer does not match the size.", nameof(rgba));
        }

        using var output = new MemoryStream();
        output.Write(Signature);

        // The last three bytes stay zero: standard compression, standard filtering and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        WriteChunk(output, "IHDR", header);

        using (var compressed = new MemoryStream())
        {
            // Closing the zlib stream writes its last block and trailer, so it must be disposed
            // before the compressed bytes are taken below.
            using (var zlib = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                for (var y = 0; y < height; y++)
                {
                    zlib.WriteByte(0); // filter: none
                    zlib.Write(rgba, y * width * 4, width * 4);
                }
            }

            WriteChunk(output, "IDAT", compressed.ToArray());
        }

        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    public static (int Width, int Height, byte[] Rgba) Decode(byte[] png)
    {
        if (!png.AsSpan(0, Signature.Length).SequenceEqual(Signature))
        {
            throw new InvalidDataException("Not a PNG file.");
        }

        int width = 0, height = 0;
        using var idat = new MemoryStream();
        var offset = Signature.Length;
        while (offset < png.Length)
        {
            // A chunk is a 4-byte big-endian length, a 4-byte type, the data and a 4-byte
            // checksum. The length counts the data alone.
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(offset));
            var type = Encoding.ASCII.GetString(png, offset + 4, 4);
            var data = png.AsSpan(offset + 8, length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(offset + 8 + length));
            // The checksum covers the type and the data but not the length, hence length + 4 bytes
            // starting at the type.
            if (crc != Crc(png.AsSpan(offset + 4, length + 4)))
            {
                throw new InvalidDataException($"The {type} chunk's checksum is wrong.");
            }

            // Chunk types other than these two have their checksum verified and are then skipped.
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    if (data[8] != 8 || data[9] != 6 || data[12] != 0)
                    {
                        throw new InvalidDataException("Only 8-bit RGBA without interlacing is read here.");
                    }

                    break;
                case "IDAT":
                    // Image data may be split over several chunks that form one zlib stream, so
                    // the parts are joined before inflating.
                    idat.Write(data);
                    break;
            }

            // 12 is the length, type and checksum fields together; an empty chunk still moves the
            // offset by 12.
            offset += 12 + length;
        }

        idat.Position = 0;
        using var zlib = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        zlib.CopyTo(raw);
        var rows = raw.ToArray();
        // One filter byte precedes each row: a width of 64 gives 257 bytes, and 64 such rows
        // inflate to 16448.
        var stride = (width * 4) + 1;
        if (rows.Length != stride * height)
        {
            throw new InvalidDataException("The image data does not match the size.");
        }

        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            if (rows[y * stride] != 0)
            {
                throw new InvalidDataException("Only unfiltered rows are read here.");
            }

            Array.Copy(rows, (y * stride) + 1, rgba, y * width * 4, width * 4);
        }

        return (width, height, rgba);
    }

    /// <summary>
    /// Puts type and data into one array so that a single Crc call covers both. The word buffer
    /// serves first for the length and then for the checksum.
    /// </summary>
    private static void WriteChunk(Stream output, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        var typed = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        output.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typed));
        output.Write(word);
    }

    /// <summary>
    /// Standard PNG CRC-32: the register starts with all bits set, takes one table step per byte
    /// and is inverted at the end.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc ^ 0xFFFFFFFFu;
    }

    /// <summary>
    /// Precomputes the CRC of each byte value, low bit first: eight times, shift right and, if the
    /// bit shifted out was 1, XOR in the reversed polynomial. Entry 0 stays 0; for 1 the first step
    /// already yields 0xEDB88320.
    /// </summary>
    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
