using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Window;

/// <summary>
/// Sends a rectangle of one mipmap level of a texture. The library updates only the top level of a texture, and
/// rebuilding the levels below it costs about a millisecond here whatever the texture's size; so the font works out
/// the lower levels of its new glyphs itself and sends them through the graphics functions the library has loaded.
/// Where the library does not export those, <see cref="Available"/> is false and the font keeps to the library's path.
/// </summary>
internal static unsafe class TextureLevels
{
    private const uint Texture2D = 0x0DE1;
    private const uint UnpackRowLength = 0x0CF2;
    private const uint UnpackAlignment = 0x0CF5;

    private static bool s_resolved;

    // Addresses of the library's own pointers to the functions, which it fills when the window opens.
    private static nint* s_subImage;
    private static nint* s_pixelStore;
    private static uint s_format;
    private static uint s_type;

    /// <summary>True when levels can be sent; only once the window is open.</summary>
    public static bool Available
    {
        get
        {
            Resolve();
            return s_subImage is not null && *s_subImage != 0 && *s_pixelStore != 0;
        }
    }

    /// <summary>
    /// Sends <paramref name="width"/> × <paramref name="height"/> gray-alpha pixels to (<paramref name="x"/>,
    /// <paramref name="y"/>) of the level; they are read from rows of <paramref name="rowLength"/> pixels starting at
    /// <paramref name="firstPixel"/>. Only after <see cref="Available"/> said true.
    /// </summary>
    public static void Send(uint texture, int level, int x, int y, int width, int height, int rowLength, byte* firstPixel)
    {
        var subImage = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)*s_subImage;
        var pixelStore = (delegate* unmanaged<uint, int, void>)*s_pixelStore;
        Rlgl.EnableTexture(texture);
        // Rows of gray-alpha pixels are packed; the library itself leaves the alignment at 1.
        pixelStore(UnpackAlignment, 1);
        pixelStore(UnpackRowLength, rowLength);
        subImage(Texture2D, level, x, y, width, height, s_format, s_type, firstPixel);
        pixelStore(UnpackRowLength, 0);
        Rlgl.DisableTexture();
    }

    private static void Resolve()
    {
        if (s_resolved)
        {
            return;
        }

        s_resolved = true;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)
            || !NativeLibrary.TryGetExport(library, "glad_glTexSubImage2D", out var subImage)
            || !NativeLibrary.TryGetExport(library, "glad_glPixelStorei", out var pixelStore))
        {
            return;
        }

        uint internalFormat;
        uint format;
        uint type;
        Rlgl.GetGlTextureFormats(PixelFormat.UncompressedGrayAlpha, &internalFormat, &format, &type);
        if (format == 0)
        {
            return;
        }

        s_format = format;
        s_type = type;
        s_pixelStore = (nint*)pixelStore;
        s_subImage = (nint*)subImage;
    }
}
