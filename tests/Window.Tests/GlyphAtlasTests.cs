/*
 * Compares two ways of building a TextFont's mipmaps by drawing the same text with both, side by
 * side in one window. The same batches of ideographs go into both fonts, enough to need a second
 * page; then a screenshot is read back and each pixel of the left half is held against its partner
 * in the right half. PerLine, Lines and Wrap break the text to fit its half, and Ideographs builds
 * the batches.
 */
using System.Numerics;
using System.Text;
using Engine;
using Engine.Window;
using Raylib_cs;
using TestSupport;
using Xunit;

namespace Window.Tests;

public sealed class GlyphAtlasTests : IDisposable
{
    private const int FirstIdeograph = 0x4E00;

    private readonly TempFolder _folder = new("glyph-atlas");

    public void Dispose() => _folder.Dispose();

    [SkippableFact]
    public void Glyphs_added_a_few_at_a_time_across_a_page_break_look_as_the_library_mipmaps_draw_them()
    {
        WindowTesting.RequireDisplay();
        const int width = 1280;
        using var host = WindowTesting.Open("glyph atlas test", _folder, width: width, height: 720);
        var fontFile = Path.Combine(AppContext.BaseDirectory, "Resources", WindowTesting.FontPath);
        using var ours = new TextFont(fontFile);
        using var library = new TextFont(fontFile, libraryMipmaps: true);

        // Seven at a time, as texts bring them, until the first page is full and the next ones fill up.
        const int total = 300;
        var pageBreak = -1;
        // pageBreak becomes the first index of the batch that brought the second page. The last
        // batch starts at 294 and runs to 300, so 301 ideographs are loaded in the end.
        for (var first = 0; first < total; first += 7)
        {
            var batch = Ideographs(first, 7);
            ours.Require(batch);
            library.Require(batch);
            if (pageBreak < 0 && ours.PageCount == 2)
            {
                pageBreak = first;
            }
        }

        Assert.Equal((ours.PageCount, ours.GlyphCount), (library.PageCount, library.GlyphCount));
        Assert.True(pageBreak > 0, "the glyphs fitted in one page");

        // From the first batch, from both sides of the break, and the last one; then ASCII, which came first.
        var text = Ideographs(0, 3) + Ideographs(pageBreak - 14, 28) + Ideographs(total - 3, 3) + " Ag?";
        // The text above has 3 + 28 + 3 + 4 = 38 characters, the number Lines relies on; the 28
        // are 14 on each side of pageBreak.
        var sizes = new[] { 48f, 24f, 12f, 7f };
        host.World.AddDrawPass(DrawOrder.Gui, () =>
        {
            var y = 4f;
            foreach (var size in sizes)
            {
                ours.Draw(Wrap(text, size), new Vector2(4, y), size, Color.White);
                library.Draw(Wrap(text, size), new Vector2((width / 2f) + 4, y), size, Color.White);
                y += (size + 2) * Lines(size) + 6;
            }
        });

        host.RunFrames(2);
        var shot = Path.Combine(_folder.Sub("shots"), "glyph-atlas.png");
        host.SaveScreenshot(shot);
        WindowTesting.KeepScreenshot(shot);
        var image = Png.Load(shot);

        const int half = width / 2;
        var inked = 0;
        var worst = 0;
        // The texts start at x = 4 and x = 644, so pixels 640 apart must match. Ink is counted as
        // well, since two blank halves would match perfectly.
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < half; x++)
            {
                var left = image[x, y];
                var right = image[x + half, y];
                inked += left.R > 60 ? 1 : 0;
                worst = Math.Max(worst, Math.Abs(left.R - right.R));
            }
        }

        Assert.True(inked > 5_000, $"only {inked} pixels of text were drawn");
        // The same 2 × 2 averages, up to how each rounds.
        Assert.True(worst <= 8, $"a pixel differs by {worst} of 255 from the library's mipmaps");
    }

    // A line fills most of the left half.
    private static int PerLine(float size) => (int)(600 / size);

    /// <summary>
    /// Rounds 38 characters up to whole lines. At size 48, PerLine is 600 / 48 = 12, and (38 + 11)
    /// / 12 gives 4. A longer text needs a new count here, or the blocks of different sizes could
    /// overlap.
    /// </summary>
    private static int Lines(float size) => (38 + PerLine(size) - 1) / PerLine(size);

    private static string Wrap(string text, float size)
    {
        var lines = new StringBuilder();
        var runes = text.EnumerateRunes().ToArray();
        for (var i = 0; i < runes.Length; i++)
        {
            if (i > 0 && i % PerLine(size) == 0)
            {
                lines.Append('\n');
            }

            lines.Append(runes[i].ToString());
        }

        return lines.ToString();
    }

    private static string Ideographs(int first, int count)
    {
        var text = new StringBuilder(count);
        for (var i = 0; i < count; i++)
        {
            text.Append((char)(FirstIdeograph + first + i));
        }

        return text.ToString();
    }
}
