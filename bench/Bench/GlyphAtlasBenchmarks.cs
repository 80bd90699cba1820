using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using Engine.Window;

namespace Bench;

/// <summary>
/// What a text with 10 characters the font has not drawn yet costs on the window host, when 0 or 3,000 other
/// characters are already loaded: the text is measured, which brings its glyphs into the font's atlas. Each
/// iteration opens a fresh window so that the 10 characters are new to it. Goal: the same cost at both counts, and
/// no more than 2 ms. Needs a display:
/// <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Bench -- --filter '*GlyphAtlas*' --inProcess</c>.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 20)]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The window lives from IterationSetup to IterationCleanup.")]
public class GlyphAtlasBenchmarks
{
    private const int FirstIdeograph = 0x4E00;
    private const int NewGlyphs = 10;

    private WindowHost? _host;
    private string _loaded = "";
    private string _new = "";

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
        _loaded = Ideographs(FirstIdeograph, Loaded);
        // Past every loaded one, so that all ten are new.
        _new = Ideographs(FirstIdeograph + 4_000, NewGlyphs);
    }

    [IterationSetup]
    public void OpenWindow()
    {
        _host = new WindowHost(new WindowOptions { Title = "glyph benchmark", Width = 320, Height = 200 });
        _host.World.App.TargetFrameRate = 0;
        _host.RunFrames(2);
        if (_loaded.Length > 0)
        {
            _host.Renderer.MeasureText(_loaded, 20f);
        }
    }

    [IterationCleanup]
    public void CloseWindow()
    {
        _host?.Dispose();
        _host = null;
    }

    [Benchmark]
    public float TenNewGlyphs() => _host!.Renderer.MeasureText(_new, 20f).X;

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
