using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Window;

namespace Bench;

/// <summary>
/// What a text with 10 characters the font has not seen yet costs in the window's font, when 0 or 3,000 other
/// characters are already loaded: the font brings the 10 glyphs into its atlas, as in the frame that first draws the
/// text. Each iteration starts a fresh font (printable ASCII plus the loaded characters) in one open window. A second
/// case loads just so many that the 10 fill the last page and open the next one. Goal: the same cost at both counts,
/// and no more than 2 ms, a new page included. Needs a display:
/// <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Bench -- --filter '*GlyphAtlas*'</c>.
/// </summary>
[Config(typeof(OneShotConfig))]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The window and font live from their setup to their cleanup.")]
public class GlyphAtlasBenchmarks
{
    private const int FirstIdeograph = 0x4E00;
    private const int NewGlyphs = 10;

    private WindowHost? _host;
    private TextFont? _font;
    private string _loaded = "";
    private string _new = "";
    private string _beforePageBreak = "";

    [Params(0, 3_000)]
    public int Loaded { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        if (!DisplayCheck.TryUse(out var reason))
        {
            throw new InvalidOperationException($"The glyph benchmark needs a display (run it under xvfb-run): {reason}");
        }

        Log.ClearSinks();
        _host = new WindowHost(new WindowOptions { Title = "glyph benchmark", Width = 320, Height = 200 });
        _host.RunFrames(2);
        _loaded = "A" + Ideographs(FirstIdeograph, Loaded);
        // Past every loaded one, so that all ten are new.
        _new = Ideographs(FirstIdeograph + 4_000, NewGlyphs);

        // Both counts run the font's code as warm as a session does after its first texts.
        using (var warm = new TextFont(DrawingLayout.FontFile))
        {
            warm.Require(Ideographs(FirstIdeograph, 3_000));
        }

        // Where the first page fills up, found glyph by glyph: the 10 new ones then straddle the break.
        using var probe = new TextFont(DrawingLayout.FontFile);
        probe.Require("A");
        var loaded = 0;
        while (probe.PageCount < 2)
        {
            probe.Require(Ideographs(FirstIdeograph + loaded, 1));
            loaded++;
        }

        _beforePageBreak = "A" + Ideographs(FirstIdeograph, loaded - (NewGlyphs / 2));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        _host = null;
    }

    [IterationSetup(Target = nameof(TenNewGlyphs))]
    public void LoadFont()
    {
        _font = new TextFont(DrawingLayout.FontFile);
        _font.Require(_loaded);
    }

    [IterationSetup(Target = nameof(TenNewGlyphsOpeningAPage))]
    public void LoadFontToPageBreak()
    {
        _font = new TextFont(DrawingLayout.FontFile);
        _font.Require(_beforePageBreak);
    }

    [IterationCleanup]
    public void UnloadFont()
    {
        _font?.Dispose();
        _font = null;
    }

    [Benchmark]
    public void TenNewGlyphs() => _font!.Require(_new);

    [Benchmark]
    public void TenNewGlyphsOpeningAPage()
    {
        var pages = _font!.PageCount;
        _font.Require(_new);
        if (_font.PageCount != pages + 1)
        {
            throw new InvalidOperationException("The new glyphs did not open a page.");
        }
    }

    private static string Ideographs(int first, int count)
    {
        var text = new StringBuilder(count);
        for (var i = 0; i < count; i++)
        {
            text.Append((char)(first + i));
        }

        return text.ToString();
    }
}
