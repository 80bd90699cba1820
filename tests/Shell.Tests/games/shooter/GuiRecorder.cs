using System.Numerics;
using Engine;

namespace Vantorin.Tests;

/// <summary>One filled rectangle or one text the last frame drew.</summary>
internal sealed record Drawn(string Kind, RectF Rect, string? Text, Vector2 Position, float FontSize, ColorRgba Color);

/// <summary>
/// A renderer that keeps what the last frame drew in screen space (filled rectangles and texts), so that GUI
/// layouts can be checked headless; text is measured as the headless renderer does, half the size per character.
/// </summary>
internal sealed class GuiRecorder(int width, int height) : IRenderer
{
    private readonly NullRenderer _measure = new(width, height);
    private List<Drawn> _frame = [];

    public int ScreenWidth => width;

    public int ScreenHeight => height;

    public ColorRgba ClearColor { get; set; }

    /// <summary>The rectangles and texts of the last frame, in drawing order.</summary>
    public IReadOnlyList<Drawn> LastFrame { get; private set; } = [];

    public IEnumerable<string> Texts => LastFrame.Where(d => d.Kind == "text").Select(d => d.Text!);

    public void BeginFrame() => _frame = [];

    public void EndFrame() => LastFrame = _frame;

    public void DrawSprite(Sprite sprite, Vector2 center, Vector2 size, float rotationDegrees, ColorRgba tint)
    {
    }

    public void DrawImage(Sprite? sprite, RectF rect, ColorRgba tint, float fill = 1f)
    {
    }

    public void DrawRectangle(RectF rect, ColorRgba color) => _frame.Add(new Drawn("rectangle", rect, null, default, 0f, color));

    public void DrawRectangleLines(RectF rect, float thickness, ColorRgba color)
    {
    }

    public void DrawText(string text, Vector2 position, float fontSize, ColorRgba color) =>
        _frame.Add(new Drawn("text", default, text, position, fontSize, color));

    public Vector2 MeasureText(string text, float fontSize) => _measure.MeasureText(text, fontSize);

    /// <summary>
    /// Each control of the last frame as its box and its text: a box is a filled rectangle, so the skin given to the
    /// GUI must fill its labels and buttons (see <see cref="ShooterWorld.UseBoxedSkin"/>).
    /// </summary>
    public List<(RectF Rect, string Text, float FontSize)> Controls()
    {
        var controls = new List<(RectF, string, float)>();
        for (var i = 0; i + 1 < LastFrame.Count; i++)
        {
            if (LastFrame[i].Kind == "rectangle" && LastFrame[i + 1].Kind == "text")
            {
                controls.Add((LastFrame[i].Rect, LastFrame[i + 1].Text!, LastFrame[i + 1].FontSize));
                i++;
            }
        }

        return controls;
    }
}
