/*
 * Loads sprites from PNG files in a temporary data folder and checks size, reuse and failure. A
 * missing file gives null and a warning, while a file with unreadable content throws, so callers
 * can tell the two apart.
 */
using Engine;
using Engine.Resources;
using Xunit;

namespace Engine.Tests.Resources;

public sealed class SpriteTests
{
    [Theory]
    [InlineData(64, 64, 1f)]
    [InlineData(48, 32, 0.6666667f)]
    [InlineData(1, 300, 300f)]
    public void Sprite_takes_its_pixel_size_from_the_png_and_is_one_unit_wide(int width, int height, float worldHeight)
    {
        using var data = new TempData();
        var file = data.WritePng("Sprites/Block.png", width, height);
        using var host = data.Host();

        var sprite = BuiltInResources.Load<Sprite>("Sprites/Block");

        Assert.NotNull(sprite);
        Assert.Equal((width, height), (sprite.PixelWidth, sprite.PixelHeight));
        Assert.Equal(1f, sprite.WorldWidth, 0.0001f);
        Assert.Equal(worldHeight, sprite.WorldHeight, 0.0001f);
        Assert.Equal(file, sprite.ImagePath);
        // A repeated load returns the same instance, not an equal copy.
        Assert.Same(sprite, BuiltInResources.Load<Sprite>("Sprites/Block"));
    }

    [Fact]
    public void Missing_sprite_is_null_with_one_warning()
    {
        using var data = new TempData();
        using var log = CaptureLogSink.Attach();
        using var host = data.Host();

        Assert.Null(BuiltInResources.Load<Sprite>("Sprites/Nope"));
        // The second request repeats the null but must not add another warning.
        Assert.Null(BuiltInResources.Load<Sprite>("Sprites/Nope"));

        var warning = Assert.Single(log.Texts(LogLevel.Warning));
        Assert.Contains("Sprites/Nope", warning, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("")]
    [InlineData("GIF89a not a png at all")]
    public void File_that_is_not_a_png_is_an_error_naming_it(string content)
    {
        using var data = new TempData();
        data.Write("Sprites/Broken.png", content);
        using var host = data.Host();

        var error = Assert.Throws<InvalidDataException>(() => BuiltInResources.Load<Sprite>("Sprites/Broken"));
        Assert.Contains("Broken.png", error.Message, StringComparison.Ordinal);
    }
}
