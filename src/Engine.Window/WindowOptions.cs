namespace Engine.Window;

/// <summary>How the window opens; the user may resize it afterwards.</summary>
public sealed class WindowOptions
{
    public string Title { get; init; } = "Game";

    /// <summary>Initial client size in pixels.</summary>
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>
    /// The font drawn text uses: a single-face .ttf that can draw the program's texts (Chinese included). A
    /// relative path is taken from the built-in data folder. Null: text uses the graphics library's built-in font.
    /// </summary>
    public string? FontPath { get; init; }
}
