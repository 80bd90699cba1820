using System.Buffers.Binary;

namespace Engine.Window;

/// <summary>
/// A first check of font bytes before the graphics library parses them. The library's parser trusts the file's
/// table directory and reads wherever it points, so a file that is not a font (or is cut short) can make it read
/// past the end of the buffer and end the process. Only a single-face TrueType or OpenType file whose table
/// directory and every table lie inside the bytes is handed over.
/// </summary>
internal static class FontFile
{
    private const int HeaderSize = 12;
    private const int TableRecordSize = 16;

    public static bool LooksReadable(ReadOnlySpan<byte> data)
    {
        if (data.Length < HeaderSize)
        {
            return false;
        }

        // TrueType outlines (1.0 or "true") or OpenType with CFF outlines ("OTTO"); a collection ("ttcf") is not read.
        var tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (tag is not (0x00010000u or 0x74727565u or 0x4F54544Fu))
        {
            return false;
        }

        int tables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (tables == 0 || HeaderSize + ((long)tables * TableRecordSize) > data.Length)
        {
            return false;
        }

        for (var i = 0; i < tables; i++)
        {
            var record = data.Slice(HeaderSize + (i * TableRecordSize), TableRecordSize);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset + length > data.Length)
            {
                return false;
            }
        }

        return true;
    }
}
