using Engine.Window;
using Raylib_cs;

namespace Bench;

/// <summary>For window benchmarks: the display check, the bare loop's window and the built-in sprites' textures.</summary>
internal static class BenchWindow
{
    public static void RequireDisplay()
    {
        if (!DisplayCheck.TryUse(out var reason))
        {
            throw new InvalidOperationException($"The drawing benchmarks need a display (run them under xvfb-run): {reason}");
        }
    }

    /// <summary>Opens the bare loop's window, of the layout's size, with the frame rate uncapped.</summary>
    public static void OpenBare(string title)
    {
        RequireDisplay();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(DrawingLayout.Width, DrawingLayout.Height, title);
        Raylib.SetTargetFPS(0);
    }

    /// <summary>A built-in sprite's image as a texture filtered and clamped as the window host loads it.</summary>
    public static Texture2D LoadSpriteTexture(string name)
    {
        var texture = Raylib.LoadTexture(Path.Combine(AppContext.BaseDirectory, "Resources", "Sprites", name + ".png"));
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }
}
