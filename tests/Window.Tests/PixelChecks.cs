/*
 * Turns screenshot areas into numbers that tests can assert on. Ink uses Near to make a mask of
 * the pixels unlike the background, and Count and Differences then measure one mask or compare
 * two. DistinctColours works on a whole picture instead.
 */
namespace Window.Tests;

/// <summary>Questions asked of a screenshot.</summary>
internal static class PixelChecks
{
    /// <summary>
    /// The limit is inclusive and applies per channel, and alpha is ignored: against 26, a value of
    /// 50 passes and 51 does not.
    /// </summary>
    public static bool Near((byte R, byte G, byte B, byte A) pixel, (byte R, byte G, byte B) colour, int tolerance = 24) =>
        Math.Abs(pixel.R - colour.R) <= tolerance && Math.Abs(pixel.G - colour.G) <= tolerance && Math.Abs(pixel.B - colour.B) <= tolerance;

    /// <summary>Pixels of the box that are clearly not the background.</summary>
    public static bool[,] Ink(Png image, int x0, int y0, int width, int height, (byte R, byte G, byte B) background)
    {
        var mask = new bool[width, height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // The wide tolerance of 60 leaves out faint smoothed edges. The box must lie
                // inside the picture, since an x past the right edge would read the next row.
                mask[x, y] = !Near(image[x0 + x, y0 + y], background, 60);
            }
        }

        return mask;
    }

    public static int Count(bool[,] mask)
    {
        var count = 0;
        foreach (var set in mask)
        {
            count += set ? 1 : 0;
        }

        return count;
    }

    /// <summary>
    /// The loops take their size from the first mask, so the second must be at least as large.
    /// </summary>
    public static int Differences(bool[,] a, bool[,] b)
    {
        var count = 0;
        for (var y = 0; y < a.GetLength(1); y++)
        {
            for (var x = 0; x < a.GetLength(0); x++)
            {
                count += a[x, y] != b[x, y] ? 1 : 0;
            }
        }

        return count;
    }

    /// <summary>Colours covering at least <paramref name="minimumPixels"/> pixels, each channel rounded to 32 steps.</summary>
    public static int DistinctColours(Png image, int minimumPixels)
    {
        var counts = new Dictionary<int, int>();
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var (r, g, b, _) = image[x, y];
                // Packs the top five bits of each channel into one key: (26, 26, 38) gives 3, 3
                // and 4, which is 3172.
                var key = ((r >> 3) << 10) | ((g >> 3) << 5) | (b >> 3);
                counts[key] = counts.GetValueOrDefault(key) + 1;
            }
        }

        return counts.Values.Count(c => c >= minimumPixels);
    }
}
