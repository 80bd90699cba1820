using System.Numerics;

namespace Engine;

/// <summary>
/// Where a frame is drawn, in screen pixels from the top-left corner. The window host's renderer draws
/// through the graphics library; the headless host's draws nothing. Drawing passes call it between
/// <see cref="BeginFrame"/> and <see cref="EndFrame"/>.
/// </summary>
public interface IRenderer
{
    /// <summary>Width of the drawing surface in pixels.</summary>
    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>Starts a frame and clears it to <see cref="ClearColor"/>.</summary>
    void BeginFrame();

    void EndFrame();

    ColorRgba ClearColor { get; set; }

    /// <summary>
    /// Draws a sprite centred on <paramref name="center"/>, <paramref name="size"/> pixels large, turned by
    /// <paramref name="rotationDegrees"/> counter-clockwise as seen on screen, tinted. A negative size component
    /// mirrors the image along that axis of the sprite (before the turn): a sprite scaled by -1 in x faces left.
    /// </summary>
    void DrawSprite(Sprite sprite, Vector2 center, Vector2 size, float rotationDegrees, ColorRgba tint);

    /// <summary>Draws the left <paramref name="fill"/> share (0..1) of a sprite stretched over a rectangle; a null sprite fills with the tint.</summary>
    void DrawImage(Sprite? sprite, RectF rect, ColorRgba tint, float fill = 1f);

    void DrawRectangle(RectF rect, ColorRgba color);

    void DrawRectangleLines(RectF rect, float thickness, ColorRgba color);

    /// <summary>Draws one or more lines of text with its top-left corner at <paramref name="position"/>.</summary>
    void DrawText(string text, Vector2 position, float fontSize, ColorRgba color);

    /// <summary>Size in pixels that <see cref="DrawText"/> would cover.</summary>
    Vector2 MeasureText(string text, float fontSize);

    /// <summary>
    /// Readies the characters of a text known before it is shown (a template's texts, fixed labels), so that the
    /// frame that first draws it does no font work. Drawing does the same for any text it meets.
    /// </summary>
    void PrepareText(string text)
    {
    }
}
