/*
 * Writes and reads the index that tells where each asset lies inside a bundle. Write checks the
 * whole list, works out the index size, then emits header, index and data in one forward pass, so
 * the output need not seek. ReadIndex takes the same fields in the same order and returns them as
 * entries without touching the data. Both sides share the constants and the field widths, so a
 * layout change must be made in both.
 */
using System.Buffers.Binary;
using System.Text;

namespace Assets;

/// <summary>
/// The bundle file: a small index, then the assets' bytes one after another. Little-endian:
/// "BNDL", format (u16 = 1), reserved (u16), entry count (i32); per entry: kind (u8), location length (u16),
/// location (UTF-8), offset from the bundle's start (i64), length (i64); then the data.
/// </summary>
public static class BundleFormat
{
    public const int Format = 1;
    public const int MaxEntries = 65_536;
    /// <summary>
    /// Counted in UTF-8 bytes, not characters; it also sizes the read buffer in ReadIndex.
    /// </summary>
    public const int MaxLocationBytes = 2048;

    private static ReadOnlySpan<byte> Magic => "BNDL"u8;

    /// <summary>Writes a bundle holding these assets, in the order given.</summary>
    public static void Write(Stream output, IReadOnlyList<(AssetKind Kind, string Location, byte[] Data)> assets)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(assets);
        // This check and the location checks below come before the first write, so a refused list
        // leaves the output untouched.
        if (assets.Count > MaxEntries)
        {
            throw new ArgumentException($"A bundle holds at most {MaxEntries} assets.", nameof(assets));
        }

        var names = assets.Select(a => Encoding.UTF8.GetBytes(a.Location)).ToArray();
        // Magic 4, format 2, reserved 2 and count 4 bytes make 12.
        long headerLength = 12;
        foreach (var name in names)
        {
            if (name.Length is 0 or > MaxLocationBytes)
            {
                throw new ArgumentException($"An asset location must be 1 to {MaxLocationBytes} bytes long.", nameof(assets));
            }

            // Each entry takes 19 bytes plus its location: a single asset with a 5-byte location
            // gives 12 + 19 + 5 = 36, the offset of its data.
            headerLength += 1 + 2 + name.Length + 8 + 8;
        }

        Span<byte> word = stackalloc byte[8];
        output.Write(Magic);
        BinaryPrimitives.WriteUInt16LittleEndian(word, Format);
        output.Write(word[..2]);
        BinaryPrimitives.WriteUInt16LittleEndian(word, 0);
        output.Write(word[..2]);
        BinaryPrimitives.WriteInt32LittleEndian(word, assets.Count);
        output.Write(word[..4]);
        var offset = headerLength;
        for (var i = 0; i < assets.Count; i++)
        {
            output.WriteByte((byte)assets[i].Kind);
            // The cast loses nothing, as the length was held to MaxLocationBytes above.
            BinaryPrimitives.WriteUInt16LittleEndian(word, (ushort)names[i].Length);
            output.Write(word[..2]);
            output.Write(names[i]);
            BinaryPrimitives.WriteInt64LittleEndian(word, offset);
            output.Write(word);
            BinaryPrimitives.WriteInt64LittleEndian(word, assets[i].Data.Length);
            output.Write(word);
            offset += assets[i].Data.Length;
        }

        // Must keep the order of the index loop, whose offsets are running sums of the data
        // lengths.
        foreach (var asset in assets)
        {
            output.Write(asset.Data);
        }
    }

    /// <summary>
    /// Reads the index from a stream positioned at the bundle's start; <paramref name="bundleLength"/> bounds every
    /// entry. Leaves the stream after the index. Only the array form of Read is used, the one a decrypting stream
    /// is sure to override.
    /// </summary>
    public static IReadOnlyList<BundleEntry> ReadIndex(Stream input, long bundleLength)
    {
        ArgumentNullException.ThrowIfNull(input);
        // One buffer serves each read and is refilled from its start, so values are copied out
        // before the next ReadFully.
        var buffer = new byte[Math.Max(16, MaxLocationBytes)];
        ReadFully(input, buffer, 12, "header");
        if (!buffer.AsSpan(0, 4).SequenceEqual(Magic))
        {
            throw new InvalidDataException("The file is not a bundle (wrong magic); a scrambled bundle read without its decryption looks like this.");
        }

        var format = BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(4));
        if (format != Format)
        {
            throw new InvalidDataException($"The bundle format {format} is not supported.");
        }

        var count = BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(8));
        if (count is < 0 or > MaxEntries)
        {
            throw new InvalidDataException($"The bundle claims {count} entries.");
        }

        // The count is only a claim until the entries are read, so it reserves room for at most
        // 1024; the list grows beyond that.
        var entries = new List<BundleEntry>(Math.Min(count, 1024));
        for (var i = 0; i < count; i++)
        {
            ReadFully(input, buffer, 3, "index");
            var kind = buffer[0];
            if (!Enum.IsDefined((AssetKind)kind))
            {
                throw new InvalidDataException("The bundle index names an unknown asset kind.");
            }

            var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(1));
            if (nameLength is 0 or > MaxLocationBytes)
            {
                throw new InvalidDataException("The bundle index holds an impossible location length.");
            }

            ReadFully(input, buffer, nameLength, "index");
            var location = Encoding.UTF8.GetString(buffer, 0, nameLength);
            ReadFully(input, buffer, 16, "index");
            var offset = BinaryPrimitives.ReadInt64LittleEndian(buffer);
            var length = BinaryPrimitives.ReadInt64LittleEndian(buffer.AsSpan(8));
            // Subtracting avoids the overflow that offset + length could cause. In a 100-byte
            // bundle, offset 90 allows length 10 but not 11.
            if (offset < 0 || length < 0 || offset > bundleLength || length > bundleLength - offset)
            {
                throw new InvalidDataException("The bundle index points outside the bundle.");
            }

            entries.Add(new BundleEntry((AssetKind)kind, location, offset, length));
        }

        return entries;
    }

    /// <summary>
    /// Fills the first count bytes of the buffer or throws, naming the part that was cut short.
    /// </summary>
    private static void ReadFully(Stream input, byte[] buffer, int count, string part)
    {
        var filled = 0;
        while (filled < count)
        {
            // A stream may return fewer bytes than asked, so reading goes on until the count is
            // met; only 0 means the end.
            var read = input.Read(buffer, filled, count - filled);
            if (read == 0)
            {
                throw new InvalidDataException($"The bundle ends inside its {part}.");
            }

            filled += read;
        }
    }
}
