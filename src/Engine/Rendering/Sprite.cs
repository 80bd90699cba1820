namespace Engine;

/// <summary>
/// An image to draw, loaded from a file. Its size in world units is its pixel size divided by
/// <see cref="PixelsPerUnit"/>. The renderer keeps its own texture for it in <see cref="RendererData"/>.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, string imagePath, int pixelWidth, int pixelHeight, float pixelsPerUnit)
    {
        Name = name;
        ImagePath = imagePath;
        PixelWidth = pixelWidth;
        PixelHeight = pixelHeight;
        PixelsPerUnit = pixelsPerUnit <= 0 ? 100f : pixelsPerUnit;
    }

    public string Name { get; }

    /// <summary>Full path of the image file (PNG).</summary>
    public string ImagePath { get; }

    public int PixelWidth { get; }

    public int PixelHeight { get; }

    public float PixelsPerUnit { get; }

    public float WorldWidth => PixelWidth / PixelsPerUnit;

    public float WorldHeight => PixelHeight / PixelsPerUnit;

    /// <summary>Owned by the renderer (a texture handle); null until first drawn.</summary>
    public object? RendererData { get; set; }

    public override string ToString() => $"Sprite '{Name}'";
}
