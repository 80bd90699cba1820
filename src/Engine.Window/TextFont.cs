using System.Numerics;
using Raylib_cs;

namespace Engine.Window;

/// <summary>
/// The CJK-capable font for drawn text. The library rasterises only the codepoints it is given, so the font
/// starts with printable ASCII (which includes "?", the glyph shown for anything missing) and adds every other
/// character when a text first brings it: only the new glyphs are rasterised and copied into the free space of
/// an atlas page, and a full page is followed by a new one, so the cost of new characters does not grow with the
/// number already loaded. Texts are laid out here glyph by glyph, with the library's own rules for advance, line
/// height and the "?" stand-in, because one text may draw from several pages.
/// </summary>
internal sealed unsafe class TextFont : IDisposable
{
    /// <summary>Rasterisation size of the atlas; other sizes are scaled from it through mipmaps.</summary>
    private const int AtlasSize = 48;

    /// <summary>Empty border around each glyph in a page, so that filtering and mipmaps never reach a neighbour.</summary>
    private const int Padding = 4;

    private const int PageSize = 512;

    /// <summary>Pixels between the lines of one text, as the library lays them out.</summary>
    private const int LineSpacing = 2;

    private const int FirstPrintable = 0x20;
    private const int LastPrintable = 0x7E;
    private const int StandIn = '?';

    private readonly string? _path;
    private readonly Dictionary<int, Glyph> _glyphs = [];
    private readonly List<Texture2D> _pages = [];
    private readonly HashSet<int> _new = [];
    private readonly bool _libraryMipmaps;
    private GlyphPage? _open;
    private byte[]? _fileData;
    private Glyph _standIn;
    private bool _loaded;
    private bool _unavailable;

    // Where the next glyph goes in the last page: along a row of cells, rows top to bottom.
    private int _penX;
    private int _penY;
    private int _rowHeight;

    /// <summary>A font read from <paramref name="path"/>; with none, text keeps to the library's built-in font.</summary>
    /// <param name="path">The font file.</param>
    /// <param name="libraryMipmaps">Rebuild a changed page's mipmaps with the library's own call, the slower path that
    /// the atlas otherwise keeps to only where it cannot send levels itself.</param>
    public TextFont(string? path, bool libraryMipmaps = false)
    {
        _path = path;
        _unavailable = path is null;
        _libraryMipmaps = libraryMipmaps;
    }

    /// <summary>True when text is drawn with the library's built-in font (no Chinese glyphs).</summary>
    public bool UsesBuiltInFont => _unavailable || !_loaded;

    /// <summary>Glyphs in the atlas (for diagnostics).</summary>
    public int GlyphCount => _glyphs.Count;

    /// <summary>Atlas pages made so far (for diagnostics).</summary>
    public int PageCount => _pages.Count;

    /// <summary>Makes sure every character of the text is in the atlas.</summary>
    public void Require(string text)
    {
        if (_unavailable)
        {
            return;
        }

        if (!_loaded && !LoadFirst())
        {
            return;
        }

        foreach (var rune in text.EnumerateRunes())
        {
            var value = rune.Value;
            if (value is not ('\n' or '\r' or '\t') && !_glyphs.ContainsKey(value))
            {
                _new.Add(value);
            }
        }

        if (_new.Count > 0)
        {
            var codepoints = new int[_new.Count];
            _new.CopyTo(codepoints);
            _new.Clear();
            Add(codepoints);
        }
    }

    /// <summary>Draws the text with its top-left corner at <paramref name="position"/>, after <see cref="Require"/>.</summary>
    public void Draw(string text, Vector2 position, float fontSize, Color tint)
    {
        if (UsesBuiltInFont)
        {
            Raylib.DrawTextEx(Raylib.GetFontDefault(), text, position, fontSize, BuiltInSpacing(fontSize), tint);
            return;
        }

        var scale = fontSize / AtlasSize;
        var x = 0f;
        var y = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            var value = rune.Value;
            if (value == '\n')
            {
                y += fontSize + LineSpacing;
                x = 0f;
                continue;
            }

            var glyph = Find(value);
            if (value is not (' ' or '\t'))
            {
                var source = new Rectangle(glyph.X - Padding, glyph.Y - Padding, glyph.Width + (2 * Padding), glyph.Height + (2 * Padding));
                var destination = new Rectangle(
                    position.X + x + ((glyph.OffsetX - Padding) * scale),
                    position.Y + y + ((glyph.OffsetY - Padding) * scale),
                    source.Width * scale,
                    source.Height * scale);
                Raylib.DrawTexturePro(_pages[glyph.Page], source, destination, Vector2.Zero, 0f, tint);
            }

            x += (glyph.AdvanceX == 0 ? glyph.Width : glyph.AdvanceX) * scale;
        }
    }

    /// <summary>Size in pixels that <see cref="Draw"/> covers, after <see cref="Require"/>.</summary>
    public Vector2 Measure(string text, float fontSize)
    {
        if (UsesBuiltInFont)
        {
            return Raylib.MeasureTextEx(Raylib.GetFontDefault(), text, fontSize, BuiltInSpacing(fontSize));
        }

        var widest = 0f;
        var width = 0f;
        var height = fontSize;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                widest = MathF.Max(widest, width);
                width = 0f;
                height += fontSize + LineSpacing;
                continue;
            }

            var glyph = Find(rune.Value);
            width += glyph.AdvanceX > 0 ? glyph.AdvanceX : glyph.Width + glyph.OffsetX;
        }

        return new Vector2(MathF.Max(widest, width) * fontSize / AtlasSize, height);
    }

    public void Dispose()
    {
        foreach (var page in _pages)
        {
            Raylib.UnloadTexture(page);
        }

        _pages.Clear();
        _glyphs.Clear();
        _open = null;
        _loaded = false;
    }

    /// <summary>Letter spacing of the built-in font, which has no gap of its own between glyphs.</summary>
    private static float BuiltInSpacing(float fontSize) => MathF.Max(fontSize, 10f) / 10f;

    private Glyph Find(int codepoint) => _glyphs.TryGetValue(codepoint, out var glyph) ? glyph : _standIn;

    private bool LoadFirst()
    {
        if (_path is null || !File.Exists(_path))
        {
            GiveUp($"The font {_path} is missing");
            return false;
        }

        _fileData = File.ReadAllBytes(_path);
        if (!FontFile.LooksReadable(_fileData))
        {
            // The library's parser reads past the end of a file that is not a font, so it never sees one.
            _fileData = null;
            GiveUp($"The font {_path} could not be read");
            return false;
        }

        var printable = new int[LastPrintable - FirstPrintable + 1];
        for (var i = 0; i < printable.Length; i++)
        {
            printable[i] = FirstPrintable + i;
        }

        // The library does not fail on a font it cannot read: it hands back no glyphs, or only empty ones.
        if (!Add(printable) || !_glyphs.TryGetValue(StandIn, out _standIn) || _standIn.Width == 0)
        {
            Dispose();
            GiveUp($"The font {_path} could not be read");
            return false;
        }

        _loaded = true;
        return true;
    }

    /// <summary>Rasterises the codepoints and packs them into the pages; false when the library read nothing.</summary>
    private bool Add(int[] codepoints)
    {
        GlyphInfo* infos;
        fixed (byte* data = _fileData)
        fixed (int* points = codepoints)
        {
            infos = Raylib.LoadFontData(data, _fileData!.Length, AtlasSize, points, codepoints.Length, FontType.Default);
        }

        if (infos is null)
        {
            // Nothing to show for these: they fall back to the stand-in, and are not asked for again.
            foreach (var codepoint in codepoints)
            {
                _glyphs.TryAdd(codepoint, _standIn);
            }

            return false;
        }

        try
        {
            for (var i = 0; i < codepoints.Length; i++)
            {
                Pack(codepoints[i], infos[i]);
            }
        }
        finally
        {
            Raylib.UnloadFontData(infos, codepoints.Length);
        }

        _open?.Send();
        return true;
    }

    private void Pack(int codepoint, GlyphInfo info)
    {
        var image = info.Image;
        var width = image.Data is null ? 0 : image.Width;
        var height = image.Data is null ? 0 : image.Height;
        var cellWidth = width + (2 * Padding);
        var cellHeight = height + (2 * Padding);
        if (cellWidth > PageSize || cellHeight > PageSize)
        {
            _glyphs.TryAdd(codepoint, _standIn);
            return;
        }

        if (_penX + cellWidth > PageSize)
        {
            _penX = 0;
            _penY += _rowHeight;
            _rowHeight = 0;
        }

        if (_pages.Count == 0 || _penY + cellHeight > PageSize)
        {
            // The full page gets the rest of its glyphs before the memory moves on to the next one.
            _open ??= new GlyphPage(PageSize, _libraryMipmaps);
            if (_pages.Count > 0)
            {
                _open.Send();
            }

            _pages.Add(_open.Open());
            _penX = 0;
            _penY = 0;
            _rowHeight = 0;
        }

        // The border around the glyph stays clear, as the page was made.
        _open!.Write(_penX + Padding, _penY + Padding, width, height, (byte*)image.Data);
        _glyphs[codepoint] = new Glyph(_pages.Count - 1, _penX + Padding, _penY + Padding, width, height, info.OffsetX, info.OffsetY, info.AdvanceX);
        _penX += cellWidth;
        _rowHeight = Math.Max(_rowHeight, cellHeight);
    }

    private void GiveUp(string what)
    {
        _unavailable = true;
        _fileData = null;
        Log.Warning($"{what}: text is drawn with the built-in font, which shows no Chinese characters.");
    }

    /// <summary>Where a glyph lies in its page and how it is placed on the line, in atlas pixels.</summary>
    private readonly record struct Glyph(int Page, int X, int Y, int Width, int Height, int OffsetX, int OffsetY, int AdvanceX);
}
