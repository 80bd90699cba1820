/*
 * Compares the committed sprite PNG files with what BuiltInSpriteImages generates, and samples
 * single pixels of the generated shapes. The comparison decodes each file and checks pixels rather
 * than file bytes, so a different compression of the same image still passes. Setting the
 * environment variable rewrites the files before they are compared.
 */
using TestSupport;
using Xunit;

namespace Engine.Tests.Sprites;

public sealed class BuiltInSpriteImagesTests
{
    /// <summary>Set to 1 to write the images into the source tree from the generator (then commit them).</summary>
    private const string WriteVariable = "WRITE_BUILTIN_SPRITES";

    [Theory]
    [InlineData("Block")]
    [InlineData("Circle")]
    [InlineData("Triangle")]
    public void Committed_image_is_the_generated_square_white_shape(string name)
    {
        // Writing comes first, so the same run then checks the new files; each of the three cases
        // rewrites all the images.
        if (Environment.GetEnvironmentVariable(WriteVariable) == "1")
        {
            BuiltInSpriteImages.WriteAll();
        }

        // Folder takes its starting point from the calling source file, so this file must stay in
        // the same directory as the generator for both to reach the same place.
        var path = Path.Combine(BuiltInSpriteImages.Folder(), name + ".png");
        Assert.True(File.Exists(path), $"{path} is missing: run the tests with {WriteVariable}=1 to write it.");
        var (width, height, rgba) = PngImage.Decode(File.ReadAllBytes(path));

        Assert.Equal(BuiltInSpriteImages.Size, width);
        Assert.Equal(width, height);
        Assert.True(BuiltInSpriteImages.Pixels(name).AsSpan().SequenceEqual(rgba), $"{name}.png differs from its generator: run the tests with {WriteVariable}=1.");
        for (var i = 0; i < rgba.Length; i += 4)
        {
            Assert.True(rgba[i] == 255 && rgba[i + 1] == 255 && rgba[i + 2] == 255, "every pixel is white; only alpha varies");
        }
    }

    // (x, y) in image pixels from the top-left; alpha 255 inside the shape, 0 outside.
    [Theory]
    [InlineData("Block", 0, 0, 255)]
    [InlineData("Block", 63, 63, 255)]
    [InlineData("Circle", 32, 32, 255)]
    [InlineData("Circle", 0, 0, 0)]
    [InlineData("Circle", 63, 63, 0)]
    [InlineData("Circle", 32, 1, 255)]
    [InlineData("Triangle", 32, 4, 255)]
    [InlineData("Triangle", 4, 4, 0)]
    [InlineData("Triangle", 59, 4, 0)]
    [InlineData("Triangle", 1, 62, 255)]
    [InlineData("Triangle", 62, 62, 255)]
    [InlineData("Triangle", 32, 62, 255)]
    public void Shapes_cover_what_their_names_say_with_the_triangle_pointing_up(string name, int x, int y, int alpha)
    {
        var rgba = BuiltInSpriteImages.Pixels(name);
        // Four bytes per pixel with alpha last: for (32, 4) the index is ((4 * 64) + 32) * 4 + 3 =
        // 1155.
        Assert.Equal(alpha, rgba[(((y * BuiltInSpriteImages.Size) + x) * 4) + 3]);
    }
}
