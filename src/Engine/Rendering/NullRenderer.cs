namespace Engine;

/// <summary>Draws nothing: the headless host's renderer, with a fixed surface size for layout and hit tests.</summary>
public sealed class NullRenderer(int width = 1280, int height = 720) : IRenderer
{
    public int ScreenWidth { get; set; } = width;

    public int ScreenHeight { get; set; } = height;

    public void BeginFrame()
    {
    }

    public void EndFrame()
    {
    }
}
