using Raylib_cs;

namespace Engine.Window;

/// <summary>
/// Runs the frame in a resizable desktop window: the window's keyboard and mouse are the input, the frame is
/// drawn into it, and the run ends when the user closes it. Frames are paced at the application's target
/// frame rate, <see cref="AppServices.DefaultTargetFrameRate"/> while none is set (0 or less). One window is open at a
/// time; disposing the host closes it.
/// </summary>
public sealed class WindowHost : EngineHost
{
    private static readonly WindowOptions DefaultOptions = new();

    private static bool s_windowOpen;

    private readonly RaylibRenderer _renderer;
    private bool _closed;

    /// <summary>Opens the window; throws <see cref="InvalidOperationException"/> when no display can be used.</summary>
    public WindowHost(WindowOptions? options = null, EngineSettings? settings = null, IFrameClock? clock = null)
        : this(OpenWindow(options ?? DefaultOptions, settings ?? new EngineSettings()), options ?? DefaultOptions, clock)
    {
    }

    private WindowHost(EngineSettings settings, WindowOptions options, IFrameClock? clock)
        : base(settings, clock ?? new RealTimeClock(), new RaylibRenderer(FontPathOf(options, settings)), new RaylibInput())
    {
        _renderer = (RaylibRenderer)World.Renderer;
        World.App.TargetFrameRateChanged += ApplyTargetFrameRate;
        ApplyTargetFrameRate(World.App.TargetFrameRate);
    }

    /// <summary>The window's drawing; also reachable as the world's renderer.</summary>
    public RaylibRenderer Renderer => _renderer;

    /// <summary>Size of the window's drawing area in pixels (it changes when the user resizes the window).</summary>
    public (int Width, int Height) WindowSize => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>Writes the frame to a PNG file (its folder is created); see <see cref="RaylibRenderer.SaveScreenshot"/>.</summary>
    public void SaveScreenshot(string path) => _renderer.SaveScreenshot(path);

    protected override bool HostWantsToClose => _closed || Raylib.WindowShouldClose();

    protected override void Dispose(bool disposing)
    {
        if (_closed)
        {
            return;
        }

        _closed = true;
        World.App.TargetFrameRateChanged -= ApplyTargetFrameRate;
        base.Dispose(disposing);

        // Textures and fonts belong to the window's graphics context: free them before it goes.
        _renderer.Dispose();
        Raylib.CloseWindow();
        s_windowOpen = false;
    }

    private static string? FontPathOf(WindowOptions options, EngineSettings settings) =>
        options.FontPath is { } path ? Path.Combine(settings.BuiltInDataFolder, path) : null;

    private static void ApplyTargetFrameRate(int framesPerSecond) => Raylib.SetTargetFPS(framesPerSecond > 0 ? framesPerSecond : AppServices.DefaultTargetFrameRate);

    /// <summary>Opens the window before the world exists; hands the settings on to the base constructor.</summary>
    private static EngineSettings OpenWindow(WindowOptions options, EngineSettings settings)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.Width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.Height);
        if (s_windowOpen)
        {
            throw new InvalidOperationException("A window is already open; dispose its host before opening another.");
        }

        // Checked before the window opens, so that a refused world leaves no window behind.
        if (World.IsRunning)
        {
            throw new InvalidOperationException("A world is already running; dispose it before creating another.");
        }

        using var checkedDisplay = DisplayCheck.TryConnect(out var reason);
        if (reason.Length != 0)
        {
            throw new InvalidOperationException($"No display can be used: {reason}");
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (no OpenGL context on this display).");
        }

        s_windowOpen = true;

        // Escape is a game key here; only closing the window ends the run.
        Raylib.SetExitKey(KeyboardKey.Null);
        return settings;
    }
}
