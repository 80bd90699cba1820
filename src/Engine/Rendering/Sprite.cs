namespace Engine;

/// <summary>
/// An image to draw, from a PNG file or from PNG bytes in memory (a sprite of a downloaded package). Its size in
/// world units is its pixel size divided by <see cref="PixelsPerUnit"/>. The renderer keeps its own texture for it
/// in <see cref="RendererData"/>.
/// </summary>
public sealed class Sprite
{
    private readonly byte[]? _imageBytes;

    public Sprite(string name, string imagePath, int pixelWidth, int pixelHeight, float pixelsPerUnit)
    {
        Name = name;
        ImagePath = imagePath;
        PixelWidth = pixelWidth;
        PixelHeight = pixelHeight;
        PixelsPerUnit = pixelsPerUnit <= 0 ? 100f : pixelsPerUnit;
    }

    /// <summary>A sprite of a PNG image held in memory; throws <see cref="InvalidDataException"/> for bytes that are not one.</summary>
    public Sprite(string name, byte[] pngBytes, float pixelsPerUnit)
    {
        ArgumentNullException.ThrowIfNull(pngBytes);
        (PixelWidth, PixelHeight) = Resources.PngHeader.ReadSize(pngBytes, name);
        Name = name;
        ImagePath = string.Empty;
        _imageBytes = (byte[])pngBytes.Clone();
        PixelsPerUnit = pixelsPerUnit <= 0 || float.IsNaN(pixelsPerUnit) || float.IsInfinity(pixelsPerUnit) ? 100f : pixelsPerUnit;
    }

    public string Name { get; }

    /// <summary>Full path of the image file (PNG); empty for a sprite held in memory.</summary>
    public string ImagePath { get; }

    /// <summary>The PNG bytes of a sprite held in memory; empty for a sprite read from its file.</summary>
    public ReadOnlySpan<byte> ImageBytes => _imageBytes;

    /// <summary>Whether the image is held in memory rather than read from <see cref="ImagePath"/>.</summary>
    public bool InMemory => _imageBytes is not null;

    public int PixelWidth { get; }

    public int PixelHeight { get; }

    public float PixelsPerUnit { get; }

    public float WorldWidth => PixelWidth / PixelsPerUnit;

    public float WorldHeight => PixelHeight / PixelsPerUnit;

    /// <summary>Owned by the renderer (a texture handle); null until first drawn.</summary>
    public object? RendererData { get; set; }

    public override string ToString() => $"Sprite '{Name}'";
}
