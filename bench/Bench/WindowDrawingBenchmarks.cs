using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Window;
using Raylib_cs;

namespace Bench;

/// <summary>
/// One frame in a window with the target frame rate uncapped: 400 sprites by sorting order under the camera plus
/// 6 GUI labels on the window host, against a bare Raylib-cs loop that draws the same 400 blocks and labels with
/// the same texture and font. Each call is one whole frame, shown (buffers swapped), so frames per second is one
/// over the mean. A second window-host case adds 9,600 sprites outside the camera's view to the same 400. Goals:
/// the window host at 0.9x the bare loop's frame rate or better, a steady frame allocating nothing, and the case of
/// 10,000 sprites within 1.5x the case of 400. Needs a display:
/// <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Bench -- --filter '*WindowDrawing*'</c>
/// (add <c>--inProcess</c> when the build output lies outside the source tree).
/// </summary>
[MemoryDiagnoser]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The window lives from GlobalSetup to GlobalCleanup.")]
public class WindowDrawingBenchmarks
{
    private WindowHost? _host;
    private Texture2D _block;
    private Font _font;
    private (Vector2 Center, float Degrees, Color Tint)[] _bareSprites = [];

    /// <summary>Sprites of the second case that lie outside the view, in a grid to the right of the screen.</summary>
    private const int HiddenSprites = 9_600;

    [GlobalSetup(Target = nameof(WindowHostFrame))]
    public void SetupWindowHost() => SetupWindowHost(hidden: 0);

    [GlobalSetup(Target = nameof(WindowHostFrameWith10000Sprites))]
    public void SetupWindowHostWithHiddenSprites() => SetupWindowHost(HiddenSprites);

    private void SetupWindowHost(int hidden)
    {
        RequireDisplay();
        Log.ClearSinks();
        _host = new WindowHost(new WindowOptions { Title = "window host benchmark", Width = DrawingLayout.Width, Height = DrawingLayout.Height, FontPath = DrawingLayout.FontFile });

        // Uncapped, as the bare loop runs: the host itself holds a frame rate of none set to its default.
        Raylib.SetTargetFPS(0);

        // 40 pixels per world unit with the origin at the screen's centre; the block image is one unit wide.
        var camera = new SceneObject("Main Camera").AddComponent<OrthographicCamera>();
        camera.OrthographicSize = DrawingLayout.Height / 80f;
        var image = DrawingLayout.BlockImage;
        var block = new Sprite("Block", image, 64, 64, 64f);
        for (var i = 0; i < DrawingLayout.SpriteCount; i++)
        {
            var (center, degrees, tint) = DrawingLayout.Sprite(i);
            var drawer = new SceneObject($"sprite {i}").AddComponent<SpriteDrawer>();
            drawer.Sprite = block;
            drawer.Color = tint;
            drawer.SortingOrder = i % 4;
            drawer.Transform.LocalPosition = new Vector3((center.X - (DrawingLayout.Width / 2f)) / 40f, ((DrawingLayout.Height / 2f) - center.Y) / 40f, 0f);
            drawer.Transform.LocalScale = new Vector3(DrawingLayout.SpriteSize / 40f, DrawingLayout.SpriteSize / 40f, 1f);
            drawer.Transform.LocalAngleZ = degrees;
        }

        for (var i = 0; i < hidden; i++)
        {
            var drawer = new SceneObject($"hidden sprite {i}").AddComponent<SpriteDrawer>();
            drawer.Sprite = block;
            drawer.SortingOrder = i % 4;
            drawer.Transform.LocalPosition = new Vector3(20f + (i % 100), (i / 100) - 48f, 0f);
            drawer.Transform.LocalScale = new Vector3(DrawingLayout.SpriteSize / 40f, DrawingLayout.SpriteSize / 40f, 1f);
            drawer.Transform.LocalAngleZ = i * 7 % 360;
        }

        new SceneObject("Labels").AddComponent<LabelsGui>();

        // Past the first frame's texture and font loading.
        _host.RunFrames(10);
    }

    [GlobalCleanup(Targets = [nameof(WindowHostFrame), nameof(WindowHostFrameWith10000Sprites)])]
    public void CleanupWindowHost()
    {
        _host?.Dispose();
        _host = null;
    }

    [Benchmark]
    public void WindowHostFrame() => _host!.RunFrame();

    [Benchmark]
    public void WindowHostFrameWith10000Sprites() => _host!.RunFrame();

    [GlobalSetup(Target = nameof(BareRaylibFrame))]
    public void SetupBare()
    {
        RequireDisplay();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(DrawingLayout.Width, DrawingLayout.Height, "bare raylib benchmark");
        Raylib.SetTargetFPS(0);
        _block = Raylib.LoadTexture(DrawingLayout.BlockImage);
        Raylib.SetTextureFilter(_block, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_block, TextureWrap.Clamp);

        var codepoints = Enumerable.Range(0x20, 0x5F)
            .Concat(DrawingLayout.Labels.SelectMany(l => l.EnumerateRunes()).Select(r => r.Value))
            .Distinct()
            .ToArray();
        _font = Raylib.LoadFontFromMemory(".ttf", File.ReadAllBytes(DrawingLayout.FontFile), 48, codepoints, codepoints.Length);
        Raylib.GenTextureMipmaps(ref _font.Texture);
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);

        _bareSprites = new (Vector2, float, Color)[DrawingLayout.SpriteCount];
        for (var i = 0; i < _bareSprites.Length; i++)
        {
            var (center, degrees, tint) = DrawingLayout.Sprite(i);
            _bareSprites[i] = (center, degrees, new Color((byte)(tint.R * 255f), (byte)(tint.G * 255f), (byte)(tint.B * 255f), (byte)255));
        }

        // Drawn in sorting order, as the engine does.
        _bareSprites = [.. Enumerable.Range(0, _bareSprites.Length).OrderBy(i => i % 4).Select(i => _bareSprites[i])];
        for (var i = 0; i < 10; i++)
        {
            BareRaylibFrame();
        }
    }

    [GlobalCleanup(Target = nameof(BareRaylibFrame))]
    public void CleanupBare()
    {
        Raylib.UnloadFont(_font);
        Raylib.UnloadTexture(_block);
        Raylib.CloseWindow();
    }

    [Benchmark(Baseline = true)]
    public void BareRaylibFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(48, 77, 120, 255));
        var source = new Rectangle(0, 0, _block.Width, _block.Height);
        const float half = DrawingLayout.SpriteSize / 2f;
        foreach (var (center, degrees, tint) in _bareSprites)
        {
            Raylib.DrawTexturePro(_block, source, new Rectangle(center.X, center.Y, DrawingLayout.SpriteSize, DrawingLayout.SpriteSize), new Vector2(half, half), -degrees, tint);
        }

        for (var i = 0; i < DrawingLayout.Labels.Length; i++)
        {
            var rect = DrawingLayout.Label(i);
            Raylib.DrawTextEx(_font, DrawingLayout.Labels[i], new Vector2(rect.X + 2f, rect.Y + 2f), DrawingLayout.LabelFontSize, 0f, Color.White);
        }

        Raylib.EndDrawing();
    }

    private static void RequireDisplay()
    {
        if (!DisplayCheck.TryUse(out var reason))
        {
            throw new InvalidOperationException($"The drawing benchmarks need a display (run them under xvfb-run): {reason}");
        }
    }
}
