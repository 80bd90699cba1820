using Raylib_cs;

namespace Engine.Window;

/// <summary>
/// The CJK-capable font for drawn text. The library rasterises only the codepoints it is given, so the atlas
/// holds printable ASCII (which includes "?", the glyph shown for anything missing) plus every other
/// character a text has brought so far; a new character rebuilds the atlas, which is rare once the texts
/// of a screen have been seen. Replaced atlases may still be referenced by the frame's pending draws, so they
/// are released only after the frame is shown.
/// </summary>
internal sealed class TextFont : IDisposable
{
    /// <summary>Rasterisation size of the atlas; other sizes are scaled from it through mipmaps.</summary>
    private const int AtlasSize = 48;

    private const int FirstPrintable = 0x20;
    private const int LastPrintable = 0x7E;

    private readonly string? _path;
    private readonly HashSet<int> _extra = [];
    private readonly List<Font> _retired = [];
    private byte[]? _fileData;
    private Font _font;
    private bool _loaded;
    private bool _unavailable;

    /// <summary>A font read from <paramref name="path"/>; with none, text keeps to the library's built-in font.</summary>
    public TextFont(string? path)
    {
        _path = path;
        _unavailable = path is null;
    }

    /// <summary>True when text is drawn with the library's built-in font (no Chinese glyphs).</summary>
    public bool UsesBuiltInFont => _unavailable || !_loaded;

    /// <summary>The font to draw with, after <see cref="Require"/> for the text.</summary>
    public Font Font => UsesBuiltInFont ? Raylib.GetFontDefault() : _font;

    /// <summary>Letter spacing for a size: the built-in font has no gap of its own between glyphs.</summary>
    public float Spacing(float fontSize) => UsesBuiltInFont ? MathF.Max(fontSize, 10f) / 10f : 0f;

    /// <summary>Makes sure every character of the text is in the atlas.</summary>
    public void Require(string text)
    {
        if (_unavailable)
        {
            return;
        }

        var added = false;
        foreach (var rune in text.EnumerateRunes())
        {
            var value = rune.Value;
            if (value is (>= FirstPrintable and <= LastPrintable) or '\n' or '\r' or '\t')
            {
                continue;
            }

            added |= _extra.Add(value);
        }

        if (added || !_loaded)
        {
            Load();
        }
    }

    /// <summary>Frees atlases replaced during the frame that has just been shown.</summary>
    public void ReleaseRetired()
    {
        foreach (var font in _retired)
        {
            Raylib.UnloadFont(font);
        }

        _retired.Clear();
    }

    public void Dispose()
    {
        ReleaseRetired();
        if (_loaded)
        {
            Raylib.UnloadFont(_font);
            _loaded = false;
        }
    }

    private void Load()
    {
        if (_fileData is null)
        {
            if (_path is null || !File.Exists(_path))
            {
                GiveUp($"The font {_path} is missing");
                return;
            }

            _fileData = File.ReadAllBytes(_path);
        }

        var codepoints = new int[LastPrintable - FirstPrintable + 1 + _extra.Count];
        var count = 0;
        for (var c = FirstPrintable; c <= LastPrintable; c++)
        {
            codepoints[count++] = c;
        }

        foreach (var c in _extra)
        {
            codepoints[count++] = c;
        }

        var font = Raylib.LoadFontFromMemory(".ttf", _fileData, AtlasSize, codepoints, codepoints.Length);

        // The library does not fail on a font it cannot read: it hands back its built-in font.
        if (font.Texture.Id == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id || font.GlyphCount == 0)
        {
            GiveUp($"The font {_path} could not be read");
            return;
        }

        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        if (_loaded)
        {
            _retired.Add(_font);
        }

        _font = font;
        _loaded = true;
    }

    private void GiveUp(string what)
    {
        _unavailable = true;
        _fileData = null;
        Log.Warning($"{what}: text is drawn with the built-in font, which shows no Chinese characters.");
    }
}
