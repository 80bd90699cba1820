using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>One call made to the renderer, with the arguments that matter for the kind of call.</summary>
internal sealed record DrawCall(string Kind)
{
    public Sprite? Sprite { get; init; }

    public Vector2 Center { get; init; }

    public Vector2 Size { get; init; }

    public float Rotation { get; init; }

    public ColorRgba Color { get; init; }

    public RectF Rect { get; init; }

    public float Fill { get; init; }

    public string? Text { get; init; }

    public Vector2 Position { get; init; }

    public float FontSize { get; init; }
}

/// <summary>
/// Records the draw calls of each frame (the real renderer needs a display); measures text as the headless
/// renderer does, half the font size per character.
/// </summary>
internal sealed class RecordingRenderer(int width = 1280, int height = 720) : IRenderer
{
    private readonly NullRenderer _measure = new(width, height);

    public int ScreenWidth { get; set; } = width;

    public int ScreenHeight { get; set; } = height;

    public ColorRgba ClearColor { get; set; }

    /// <summary>The colour the last frame was cleared to.</summary>
    public ColorRgba Cleared { get; private set; }

    /// <summary>The calls of the last frame drawn.</summary>
    public List<DrawCall> Calls { get; private set; } = [];

    public IEnumerable<DrawCall> Sprites => Calls.Where(c => c.Kind == "sprite");

    public IEnumerable<DrawCall> Images => Calls.Where(c => c.Kind == "image");

    public IEnumerable<DrawCall> Texts => Calls.Where(c => c.Kind == "text");

    public void BeginFrame()
    {
        Calls = [];
        Cleared = ClearColor;
    }

    public void EndFrame()
    {
    }

    public void DrawSprite(Sprite sprite, Vector2 center, Vector2 size, float rotationDegrees, ColorRgba tint) =>
        Calls.Add(new DrawCall("sprite") { Sprite = sprite, Center = center, Size = size, Rotation = rotationDegrees, Color = tint });

    public void DrawImage(Sprite? sprite, RectF rect, ColorRgba tint, float fill = 1f) =>
        Calls.Add(new DrawCall("image") { Sprite = sprite, Rect = rect, Color = tint, Fill = fill });

    public void DrawRectangle(RectF rect, ColorRgba color) => Calls.Add(new DrawCall("rectangle") { Rect = rect, Color = color });

    public void DrawRectangleLines(RectF rect, float thickness, ColorRgba color) => Calls.Add(new DrawCall("lines") { Rect = rect, Color = color });

    public void DrawText(string text, Vector2 position, float fontSize, ColorRgba color) =>
        Calls.Add(new DrawCall("text") { Text = text, Position = position, FontSize = fontSize, Color = color });

    public Vector2 MeasureText(string text, float fontSize) => _measure.MeasureText(text, fontSize);
}
