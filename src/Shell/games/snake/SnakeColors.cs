/*
 * Holds the tints shared by GridCreateSystem for cells and food and by SnakeCreateSystem for
 * segments, as red, green, blue and alpha fractions.
 */
using Engine;

namespace SnakeGame;

/// <summary>The colours of the board and the snake.</summary>
public static class SnakeColors
{
    public static readonly ColorRgba Wall = new(0f, 0f, 0f, 1f);
    public static readonly ColorRgba Block = new(0.5f, 0.5f, 0.5f, 1f);
    public static readonly ColorRgba Food = new(1f, 0.92156863f, 0.015686275f, 1f);
    public static readonly ColorRgba Head = new(1f, 0f, 0f, 1f);
    public static readonly ColorRgba Body = new(0f, 1f, 1f, 1f);
}
