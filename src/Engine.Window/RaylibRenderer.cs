using System.Numerics;
using Raylib_cs;

namespace Engine.Window;

/// <summary>
/// Draws the frame into the window through Raylib-cs. Sprite textures are loaded on first use; text uses the
/// font the window's options name (see <see cref="WindowOptions.FontPath"/>).
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private readonly TextFont _font;
    private readonly List<SpriteTexture> _textures = [];
    private bool _inFrame;
    private bool _disposed;

    internal RaylibRenderer(string? fontPath) => _font = new TextFont(fontPath);

    public int ScreenWidth => Raylib.GetScreenWidth();

    public int ScreenHeight => Raylib.GetScreenHeight();

    public ColorRgba ClearColor { get; set; } = ColorRgba.Black;

    /// <summary>Characters the font holds glyphs for so far (for diagnostics and tests).</summary>
    internal int GlyphCount => _font.GlyphCount;

    /// <summary>True when text falls back to the library's built-in font (the font file is missing or unreadable).</summary>
    public bool UsesBuiltInFont => _font.UsesBuiltInFont;

    public void BeginFrame()
    {
        Raylib.BeginDrawing();
        _inFrame = true;
        Raylib.ClearBackground(ToColor(ClearColor));
    }

    public void EndFrame()
    {
        _inFrame = false;
        Raylib.EndDrawing();
    }

    public void DrawSprite(Sprite sprite, Vector2 center, Vector2 size, float rotationDegrees, ColorRgba tint)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        var texture = TextureOf(sprite);
        if (texture is null)
        {
            return;
        }

        // A negative size (a mirrored scale) flips the image: the library flips by a negative source size.
        var source = new Rectangle(0, 0, size.X < 0 ? -texture.Value.Width : texture.Value.Width, size.Y < 0 ? -texture.Value.Height : texture.Value.Height);
        var width = MathF.Abs(size.X);
        var height = MathF.Abs(size.Y);

        // The library turns clockwise on screen (y points down); ours turns counter-clockwise.
        Raylib.DrawTexturePro(texture.Value, source, new Rectangle(center.X, center.Y, width, height), new Vector2(width / 2f, height / 2f), -rotationDegrees, ToColor(tint));
    }

    public void DrawImage(Sprite? sprite, RectF rect, ColorRgba tint, float fill = 1f)
    {
        fill = Math.Clamp(fill, 0f, 1f);
        if (fill <= 0f)
        {
            return;
        }

        var destination = new Rectangle(rect.X, rect.Y, rect.Width * fill, rect.Height);
        if (sprite is null)
        {
            Raylib.DrawRectangleRec(destination, ToColor(tint));
            return;
        }

        var texture = TextureOf(sprite);
        if (texture is null)
        {
            return;
        }

        var source = new Rectangle(0, 0, texture.Value.Width * fill, texture.Value.Height);
        Raylib.DrawTexturePro(texture.Value, source, destination, Vector2.Zero, 0f, ToColor(tint));
    }

    public void DrawRectangle(RectF rect, ColorRgba color) =>
        Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), ToColor(color));

    public void DrawRectangleLines(RectF rect, float thickness, ColorRgba color) =>
        Raylib.DrawRectangleLinesEx(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), thickness, ToColor(color));

    public void DrawText(string text, Vector2 position, float fontSize, ColorRgba color)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length == 0)
        {
            return;
        }

        _font.Require(text);
        _font.Draw(text, position, fontSize, ToColor(color));
    }

    /// <summary>Brings the glyphs of a text that will be shown into the font now, so that its first frame does not pay for them.</summary>
    public void PrepareText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _font.Require(text);
    }

    public Vector2 MeasureText(string text, float fontSize)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length == 0)
        {
            return new Vector2(0f, fontSize);
        }

        _font.Require(text);
        return _font.Measure(text, fontSize);
    }

    /// <summary>
    /// Writes the window's pixels to a PNG file, creating its folder. Inside a frame it writes what has been
    /// drawn so far; between frames, the frame last shown.
    /// </summary>
    public void SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        if (!string.Equals(Path.GetExtension(path), ".png", StringComparison.OrdinalIgnoreCase))
        {
            throw new ArgumentException($"A screenshot is written as PNG: '{path}' must end in .png.", nameof(path));
        }

        // Written by hand because the library's own screenshot call keeps only the file name of the path.
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        if (_inFrame)
        {
            // Draws are batched: send them to the screen before reading it back.
            Rlgl.DrawRenderBatchActive();
        }

        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full))
            {
                throw new IOException($"The screenshot could not be written to {full}.");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var texture in _textures)
        {
            Raylib.UnloadTexture(texture.Texture);
        }

        _textures.Clear();
        _font.Dispose();
    }

    private Texture2D? TextureOf(Sprite sprite)
    {
        if (sprite.RendererData is SpriteTexture known && ReferenceEquals(known.Owner, this))
        {
            return known.Loaded ? known.Texture : null;
        }

        var texture = LoadTexture(sprite);
        if (texture.Id == 0)
        {
            var source = sprite.InMemory ? "held in memory" : sprite.ImagePath;
            Log.Warning($"{sprite}: the image {source} could not be loaded, so the sprite is not drawn.");
            sprite.RendererData = new SpriteTexture(this, texture, loaded: false);
            return null;
        }

        // Smooth when scaled; clamped, because a repeating texture bleeds its opposite edge into a filtered border.
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        var entry = new SpriteTexture(this, texture, loaded: true);
        _textures.Add(entry);
        sprite.RendererData = entry;
        return texture;
    }

    private static Texture2D LoadTexture(Sprite sprite)
    {
        if (!sprite.InMemory)
        {
            return File.Exists(sprite.ImagePath) ? Raylib.LoadTexture(sprite.ImagePath) : default;
        }

        var image = Raylib.LoadImageFromMemory(".png", sprite.ImageBytes.ToArray());
        if (image.Width <= 0 || image.Height <= 0)
        {
            return default;
        }

        try
        {
            return Raylib.LoadTextureFromImage(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static Color ToColor(ColorRgba c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
