/*
 * Holds a colour as an immutable value, compared by its four components, which are stored as given
 * and not clamped.
 */
namespace Engine;

/// <summary>A colour with red, green, blue and alpha from 0 to 1.</summary>
public readonly record struct ColorRgba(float R, float G, float B, float A = 1f)
{
    public static readonly ColorRgba White = new(1f, 1f, 1f);
    public static readonly ColorRgba Black = new(0f, 0f, 0f);
    public static readonly ColorRgba Red = new(1f, 0f, 0f);
    public static readonly ColorRgba Green = new(0f, 1f, 0f);
    public static readonly ColorRgba Blue = new(0f, 0f, 1f);
    public static readonly ColorRgba Yellow = new(1f, 0.92f, 0.016f);
    public static readonly ColorRgba Gray = new(0.5f, 0.5f, 0.5f);
    /// <summary>
    /// Not equal to White.WithAlpha(0f), which keeps R, G and B at 1.
    /// </summary>
    public static readonly ColorRgba Clear = new(0f, 0f, 0f, 0f);

    /// <summary>
    /// Returns a changed copy, so calling it on a shared colour such as Red leaves that one opaque.
    /// </summary>
    public ColorRgba WithAlpha(float alpha) => this with { A = alpha };
}
