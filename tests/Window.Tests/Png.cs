using TestSupport;

namespace Window.Tests;

/// <summary>An 8-bit RGBA picture read from a PNG file, so that tests can check screenshots pixel by pixel.</summary>
internal sealed class Png
{
    public Png(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Rows from the top, four bytes (R, G, B, A) per pixel.</summary>
    public byte[] Pixels { get; }

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            var i = ((y * Width) + x) * 4;
            return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
        }

        set
        {
            var i = ((y * Width) + x) * 4;
            (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]) = value;
        }
    }

    /// <summary>Reads a non-interlaced 8-bit RGB or RGBA PNG.</summary>
    public static Png Load(string path)
    {
        var (width, height, rgba) = PngImage.Decode(File.ReadAllBytes(path));
        var png = new Png(width, height);
        rgba.CopyTo(png.Pixels, 0);
        return png;
    }
}
