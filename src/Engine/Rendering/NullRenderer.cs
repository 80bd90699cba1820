using System.Numerics;

namespace Engine;

/// <summary>
/// Draws nothing: the headless host's renderer, with a fixed surface size for layout and hit tests and a
/// text measure of a fixed advance (half the font size per character) so that layout stays deterministic.
/// </summary>
public sealed class NullRenderer(int width = 1280, int height = 720) : IRenderer
{
    public int ScreenWidth { get; set; } = width;

    public int ScreenHeight { get; set; } = height;

    public ColorRgba ClearColor { get; set; } = ColorRgba.Black;

    public void BeginFrame()
    {
    }

    public void EndFrame()
    {
    }

    public void DrawSprite(Sprite sprite, Vector2 center, Vector2 size, float rotationDegrees, ColorRgba tint)
    {
    }

    public void DrawImage(Sprite? sprite, RectF rect, ColorRgba tint, float fill = 1f)
    {
    }

    public void DrawRectangle(RectF rect, ColorRgba color)
    {
    }

    public void DrawRectangleLines(RectF rect, float thickness, ColorRgba color)
    {
    }

    public void DrawText(string text, Vector2 position, float fontSize, ColorRgba color)
    {
    }

    public Vector2 MeasureText(string text, float fontSize)
    {
        ArgumentNullException.ThrowIfNull(text);
        var lines = text.Split('\n');
        var longest = lines.Max(l => l.Length);
        return new Vector2(longest * fontSize * 0.5f, lines.Length * fontSize);
    }
}
