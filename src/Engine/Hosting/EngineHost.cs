using System.Diagnostics;

namespace Engine;

/// <summary>
/// Owns a world and steps its frames. Tests and tools step frames one by one or until a condition holds;
/// the program runs until the world asks to quit.
/// </summary>
public abstract class EngineHost : IDisposable
{
    private bool _disposed;
    private bool _quitNotified;

    protected EngineHost(EngineSettings settings, IFrameClock clock, IRenderer renderer, IInputSource input)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Clock = clock ?? throw new ArgumentNullException(nameof(clock));
        World = new World(settings)
        {
            Renderer = renderer ?? throw new ArgumentNullException(nameof(renderer)),
            InputSource = input ?? throw new ArgumentNullException(nameof(input)),
        };
    }

    public World World { get; }

    public IFrameClock Clock { get; set; }

    public int FramesRun { get; private set; }

    public bool QuitRequested => World.QuitRequested || HostWantsToClose;

    /// <summary>True when the host itself ends the run (its window was closed).</summary>
    protected virtual bool HostWantsToClose => false;

    public void RunFrame()
    {
        BeforeFrame();
        World.RunFrame(Clock.NextDelta());
        FramesRun++;
        AfterFrame();
    }

    public void RunFrames(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        for (var i = 0; i < count && !QuitRequested; i++)
        {
            RunFrame();
        }
    }

    /// <summary>Steps frames until the condition holds (checked after each frame); false when the frame limit came first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < maxFrames && !QuitRequested; i++)
        {
            RunFrame();
            if (condition())
            {
                return true;
            }
        }

        return condition();
    }

    /// <summary>Steps frames until the condition holds; false when the real time limit came first.</summary>
    public bool RunUntil(Func<bool> condition, TimeSpan realTimeLimit)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var started = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(started) < realTimeLimit && !QuitRequested)
        {
            RunFrame();
            if (condition())
            {
                return true;
            }
        }

        return condition();
    }

    /// <summary>Runs until a quit is requested or <paramref name="maxFrames"/> frames have run; then calls the quit hooks.</summary>
    public void Run(int? maxFrames = null)
    {
        while (!QuitRequested && (maxFrames is null || FramesRun < maxFrames))
        {
            RunFrame();
        }

        NotifyQuit();
    }

    /// <summary>Calls every component's quit hook once.</summary>
    public void NotifyQuit()
    {
        if (_quitNotified)
        {
            return;
        }

        _quitNotified = true;
        World.NotifyQuit();
    }

    protected virtual void BeforeFrame()
    {
    }

    protected virtual void AfterFrame()
    {
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (disposing)
        {
            World.Dispose();
        }
    }
}
