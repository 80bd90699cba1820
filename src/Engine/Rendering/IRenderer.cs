namespace Engine;

/// <summary>
/// Where a frame is drawn. The window host's renderer draws through the graphics library; the headless
/// host's draws nothing. Drawing passes call it between <see cref="BeginFrame"/> and <see cref="EndFrame"/>.
/// </summary>
public interface IRenderer
{
    /// <summary>Width of the drawing surface in pixels.</summary>
    int ScreenWidth { get; }

    int ScreenHeight { get; }

    void BeginFrame();

    void EndFrame();
}
