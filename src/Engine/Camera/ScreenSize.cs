namespace Engine;

/// <summary>The size of the running world's drawing surface in pixels.</summary>
public static class ScreenSize
{
    public static int Width => World.Current.Renderer.ScreenWidth;

    public static int Height => World.Current.Renderer.ScreenHeight;
}
