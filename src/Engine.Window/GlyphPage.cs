using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Window;

/// <summary>
/// The atlas page that new glyphs go into, kept in memory with all its mipmap levels. A glyph is written into the top
/// level here; <see cref="Send"/> then works out the lower levels of the changed area only, with the 2 × 2 average
/// that mipmaps are made of, and sends each level's changed rectangle. The cost of a glyph so stays the cost of its
/// own pixels. A full page keeps its texture, and the memory is cleared for the next one.
/// </summary>
internal sealed unsafe class GlyphPage
{
    private const int BytesPerPixel = 2;

    private readonly int _size;
    private readonly int _levelCount;
    private readonly bool _libraryMipmaps;

    // Gray then alpha for each pixel, the levels one after another, as the library loads an image with mipmaps.
    private readonly byte[] _levels;
    private readonly int[] _offsets;

    // The changed areas of the top level since the last send, one per row of glyphs: a text that wraps to the next
    // row sends two short bands, not the full width of both rows.
    private readonly List<Area> _changed = [];

    /// <param name="size">Width and height, a power of two.</param>
    /// <param name="libraryMipmaps">Rebuild the levels with the library's own call instead (also the path where levels cannot be sent).</param>
    public GlyphPage(int size, bool libraryMipmaps)
    {
        _size = size;
        _libraryMipmaps = libraryMipmaps;
        _levelCount = 1 + System.Numerics.BitOperations.Log2((uint)size);
        _offsets = new int[_levelCount];
        var total = 0;
        for (var level = 0; level < _levelCount; level++)
        {
            _offsets[level] = total;
            var side = size >> level;
            total += side * side * BytesPerPixel;
        }

        _levels = new byte[total];
    }

    public Texture2D Texture { get; private set; }

    /// <summary>Clears the memory and makes a new texture of it; the previous texture stays with whoever holds it.</summary>
    public Texture2D Open()
    {
        // White everywhere with no coverage, as the library's own atlas holds it; a glyph writes only its coverage.
        MemoryMarshal.Cast<byte, ushort>(_levels.AsSpan()).Fill(BitConverter.IsLittleEndian ? (ushort)0x00FF : (ushort)0xFF00);

        fixed (byte* data = _levels)
        {
            var image = new Image { Data = data, Width = _size, Height = _size, Mipmaps = _levelCount, Format = PixelFormat.UncompressedGrayAlpha };
            Texture = Raylib.LoadTextureFromImage(image);
        }

        Raylib.SetTextureFilter(Texture, TextureFilter.Trilinear);
        _changed.Clear();
        return Texture;
    }

    /// <summary>Writes a glyph's coverage, <paramref name="width"/> × <paramref name="height"/> bytes, with its top-left corner at (x, y).</summary>
    /// <remarks>Optimised from the first call: the first texts of a session come while the code is new.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Write(int x, int y, int width, int height, byte* coverage)
    {
        var top = _levels.AsSpan(0, _size * _size * BytesPerPixel);
        for (var row = 0; row < height; row++)
        {
            var line = top.Slice(((y + row) * _size + x) * BytesPerPixel, width * BytesPerPixel);
            var source = coverage + (row * width);
            for (var column = 0; column < width; column++)
            {
                line[(column * BytesPerPixel) + 1] = source[column];
            }
        }

        if (width == 0 || height == 0)
        {
            return;
        }

        // Glyphs of one row share their top.
        if (_changed.Count > 0 && _changed[^1] is var last && last.Top == y)
        {
            _changed[^1] = last with { Left = Math.Min(last.Left, x), Right = Math.Max(last.Right, x + width), Bottom = Math.Max(last.Bottom, y + height) };
        }
        else
        {
            _changed.Add(new Area(x, y, x + width, y + height));
        }
    }

    /// <summary>Brings the texture up to the memory: every level of the areas written since the last send.</summary>
    public void Send()
    {
        if (_changed.Count == 0)
        {
            return;
        }

        if (_libraryMipmaps || !TextureLevels.Available)
        {
            SendWithLibraryMipmaps();
        }
        else
        {
            foreach (var area in _changed)
            {
                SendLevels(area);
            }
        }

        _changed.Clear();
    }

    private void SendLevels(Area area)
    {
        var (left, top, right, bottom) = (area.Left, area.Top, area.Right, area.Bottom);
        var side = _size;
        fixed (byte* levels = _levels)
        {
            for (var level = 0; level < _levelCount; level++)
            {
                var data = levels + _offsets[level];
                if (level > 0)
                {
                    // A pixel of this level averages the 2 × 2 it covers above, so the area grows to whole pairs.
                    (left, top, right, bottom) = (left >> 1, top >> 1, (right + 1) >> 1, (bottom + 1) >> 1);
                    side >>= 1;
                    Reduce(levels + _offsets[level - 1], data, side, left, top, right, bottom);
                }

                TextureLevels.Send(Texture.Id, level, left, top, right - left, bottom - top, side, data + (((top * side) + left) * BytesPerPixel));
            }
        }
    }

    /// <summary>Fills the area of a level of <paramref name="side"/> pixels from the level above it, twice as wide.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Reduce(byte* above, byte* level, int side, int left, int top, int right, int bottom)
    {
        var aboveRow = side * 2 * BytesPerPixel;
        for (var y = top; y < bottom; y++)
        {
            var upper = above + (2 * y * aboveRow) + 1;
            var lower = upper + aboveRow;
            var target = level + (y * side * BytesPerPixel) + 1;
            for (var x = left; x < right; x++)
            {
                var at = 2 * x * BytesPerPixel;
                var sum = upper[at] + upper[at + BytesPerPixel] + lower[at] + lower[at + BytesPerPixel];
                target[x * BytesPerPixel] = (byte)((sum + 2) >> 2);
            }
        }
    }

    private void SendWithLibraryMipmaps()
    {
        var texture = Texture;
        fixed (byte* levels = _levels)
        {
            Raylib.UpdateTexture(texture, levels);
        }

        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Texture = texture;
    }

    /// <summary>A rectangle of the top level; right and bottom are exclusive.</summary>
    private readonly record struct Area(int Left, int Top, int Right, int Bottom);
}
