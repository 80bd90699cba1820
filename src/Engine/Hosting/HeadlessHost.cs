namespace Engine;

/// <summary>
/// The frame without a window or a GPU: nothing is drawn, input is injected, and each frame lasts the clock's
/// delta (a fixed 1/60 s unless told otherwise). Every behaviour test runs here.
/// </summary>
public sealed class HeadlessHost : EngineHost
{
    public HeadlessHost(EngineSettings? settings = null, IFrameClock? clock = null, int screenWidth = 1280, int screenHeight = 720)
        : this(settings ?? new EngineSettings(), clock ?? new FixedDeltaClock(1f / 60f), new InjectedInput(), screenWidth, screenHeight)
    {
    }

    private HeadlessHost(EngineSettings settings, IFrameClock clock, InjectedInput input, int screenWidth, int screenHeight)
        : base(settings, clock, new NullRenderer(screenWidth, screenHeight), input)
    {
        Input = input;
    }

    /// <summary>Keys, buttons and the mouse as the test sets them; they stay held until released.</summary>
    public InjectedInput Input { get; }
}
