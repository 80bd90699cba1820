/*
 * Places text by turning the alignment into two fractions of the free space, then draws it through
 * the renderer in one call, or line by line when it contains a newline.
 */
using System.Numerics;

namespace Engine;

/// <summary>Lays text out in a rectangle by alignment; each line is aligned on its own.</summary>
internal static class TextPlacement
{
    public static void Draw(IRenderer renderer, string? text, float fontSize, ColorRgba color, RectF rect, TextAlignment alignment, float padding)
    {
        if (string.IsNullOrEmpty(text) || color.A <= 0f || fontSize <= 0f)
        {
            return;
        }

        var inner = new RectF(
            rect.X + padding,
            rect.Y + padding,
            Math.Max(0f, rect.Width - (2f * padding)),
            Math.Max(0f, rect.Height - (2f * padding)));
        // The alignment's number is read as a 3 by 3 grid, so the enum's order matters: 5 gives
        // column 1 (right) and row 0.5 (middle).
        var column = (int)alignment % 3 * 0.5f;
        var row = (int)alignment / 3 * 0.5f;
        var block = renderer.MeasureText(text, fontSize);
        var top = inner.Y + ((inner.Height - block.Y) * row);
        if (!text.Contains('\n', StringComparison.Ordinal))
        {
            renderer.DrawText(text, new Vector2(inner.X + ((inner.Width - block.X) * column), top), fontSize, color);
            return;
        }

        var lines = text.Split('\n');
        // Each line gets an equal share of the measured block; empty ones draw nothing but still
        // take their height, because the index advances.
        var lineHeight = block.Y / lines.Length;
        for (var i = 0; i < lines.Length; i++)
        {
            if (lines[i].Length == 0)
            {
                continue;
            }

            var width = renderer.MeasureText(lines[i], fontSize).X;
            renderer.DrawText(lines[i], new Vector2(inner.X + ((inner.Width - width) * column), top + (i * lineHeight)), fontSize, color);
        }
    }
}
