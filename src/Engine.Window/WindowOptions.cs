namespace Engine.Window;

/// <summary>How the window opens; the user may resize it afterwards.</summary>
public sealed class WindowOptions
{
    public string Title { get; init; } = "Game";

    /// <summary>Initial client size in pixels.</summary>
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;
}
