/*
 * Checks where a document's sprites come from when it is parsed with a sprite source, and how a
 * sprite built from PNG bytes behaves. The document tests parse JSON, instantiate or build it, and
 * inspect the Image field of the resulting component or the exception. Source plays a package that
 * records what it was asked, Broken one that throws, and TempData with its host supplies the
 * built-in data used as fallback. The remaining tests construct sprites directly and run without a
 * host.
 */
using Engine;
using Engine.Documents;
using Engine.Tests.Resources;
using TestSupport;
using Xunit;

namespace Engine.Tests.Documents;

/// <summary>A document parsed with a sprite source (a package's images) finds its sprites there first, then in the built-in data.</summary>
public sealed class SpriteSourceTests
{
    /// <summary>
    /// The parent and its child name different sprites, so one parse can exercise both a hit and a
    /// miss in the source, and the order of the lookups can be checked.
    /// </summary>
    private const string Template = """
        {
          "name": "Home",
          "components": [ { "type": "Engine.Tests.Documents.Kinds", "fields": { "Image": "Sprites/Tile" } } ],
          "children": [
            { "name": "Built", "components": [ { "type": "Engine.Tests.Documents.Kinds", "fields": { "Image": "Sprites/Block" } } ] }
          ]
        }
        """;

    private sealed class Source(Dictionary<string, Sprite> sprites) : ISpriteSource
    {
        public List<string> Asked { get; } = [];

        public Sprite? FindSprite(string path)
        {
            // The path is recorded before the lookup, so a miss, which returns null, still shows
            // up in Asked.
            Asked.Add(path);
            return sprites.GetValueOrDefault(path);
        }
    }

    /// <summary>
    /// Encodes a blank image from four bytes per pixel, so a 32 x 20 sprite starts from 2560 zero
    /// bytes. The content is irrelevant here; the tests compare sizes or references.
    /// </summary>
    private static Sprite InMemory(string name, int width, int height, float pixelsPerUnit = 100f) =>
        new(name, PngImage.Encode(width, height, new byte[width * height * 4]), pixelsPerUnit);

    [Fact]
    public void The_source_answers_first_and_the_built_in_data_answers_what_it_lacks()
    {
        using var data = new TempData();
        data.WritePng("Sprites/Block.png", 16, 16);
        data.WritePng("Sprites/Tile.png", 8, 8);
        using var host = data.Host();
        // The same name exists on disk at 8 x 8, so the reference check below fails if the
        // built-in file wins over the source.
        var tile = InMemory("Sprites/Tile", 32, 20);
        var source = new Source(new() { ["Sprites/Tile"] = tile });

        var made = ObjectTemplate.Parse(Template, "Home", source).Instantiate();

        Assert.Same(tile, made.GetComponent<Kinds>()!.Image);
        var builtIn = made.Transform.Find("Built")!.Owner.GetComponent<Kinds>()!.Image!;
        Assert.False(builtIn.InMemory);
        Assert.Equal((16, 16), (builtIn.PixelWidth, builtIn.PixelHeight));
        // Sprites/Block was asked for as well, which proves that the built-in sprite came from a
        // fallback and not from skipping the source.
        Assert.Equal(["Sprites/Tile", "Sprites/Block"], source.Asked);
    }

    [Fact]
    public void A_scene_document_uses_its_source_too_and_names_both_places_when_neither_has_the_sprite()
    {
        using var data = new TempData();
        using var host = data.Host();
        var tile = InMemory("Sprites/Tile", 4, 4);
        var scene = """{ "objects": [ { "name": "A", "components": [ { "type": "Engine.Tests.Documents.Kinds", "fields": { "Image": "Sprites/Tile" } } ] } ] }""";

        SceneDocument.Parse(scene, "Level", new Source(new() { ["Sprites/Tile"] = tile })).Build(World.Current.Scenes.ActiveScene);
        Assert.Same(tile, World.Current.Scenes.ActiveScene.Roots[^1].GetComponent<Kinds>()!.Image);

        // The same scene text now meets an empty source, and no PNG was written to the data
        // folder, so both places miss.
        var error = Assert.Throws<DocumentException>(() => SceneDocument.Parse(scene, "Level", new Source([])).Build(World.Current.Scenes.ActiveScene));
        Assert.Contains("no sprite 'Sprites/Tile' in the document's package or the built-in data", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_source_that_cannot_read_its_sprite_fails_the_document_with_the_reason_and_makes_nothing()
    {
        using var data = new TempData();
        using var host = data.Host();
        var broken = new Broken();

        var error = Assert.Throws<DocumentException>(() => ObjectTemplate.Parse(Template, "Home", broken).Instantiate());

        Assert.Contains("the sprite 'Sprites/Tile' could not be read: the bundle is gone", error.Message, StringComparison.Ordinal);
        // The failure must not leave a half-made object behind in the active scene.
        Assert.Empty(World.Current.Scenes.ActiveScene.Roots);
    }

    private sealed class Broken : ISpriteSource
    {
        public Sprite? FindSprite(string path) => throw new InvalidDataException("the bundle is gone");
    }

    /// <summary>
    /// World size is pixels divided by pixels per unit: 64 / 64 = 1 and 32 / 64 = 0.5. Zero and NaN
    /// cannot serve as a divisor, and the expected 0.1 for 10 pixels shows that 100 is used in
    /// their place.
    /// </summary>
    [Theory]
    [InlineData(64, 32, 64f, 1f, 0.5f)]
    [InlineData(50, 100, 100f, 0.5f, 1f)]
    [InlineData(10, 10, 0f, 0.1f, 0.1f)]
    [InlineData(10, 10, float.NaN, 0.1f, 0.1f)]
    public void A_sprite_held_in_memory_takes_its_size_from_the_png_bytes(int width, int height, float pixelsPerUnit, float worldWidth, float worldHeight)
    {
        var sprite = InMemory("Sprites/Tile", width, height, pixelsPerUnit);

        Assert.True(sprite.InMemory);
        Assert.Equal("", sprite.ImagePath);
        Assert.Equal((width, height), (sprite.PixelWidth, sprite.PixelHeight));
        Assert.Equal(worldWidth, sprite.WorldWidth, 4);
        Assert.Equal(worldHeight, sprite.WorldHeight, 4);
    }

    /// <summary>
    /// The arrays are zero-filled and so lack the PNG signature, which means that length alone must
    /// not get the 200-byte case accepted.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(23)]
    [InlineData(200)]
    public void Bytes_that_are_not_a_png_are_refused_with_the_sprite_name(int length)
    {
        var error = Assert.Throws<InvalidDataException>(() => new Sprite("Sprites/Odd", new byte[length], 100f));

        Assert.Contains("Sprites/Odd", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_sprite_keeps_its_own_copy_of_the_bytes()
    {
        var png = PngImage.Encode(2, 2, new byte[16]);
        var sprite = new Sprite("Sprites/Tile", png, 100f);

        // Changes the caller's array after construction. If the sprite shared that array, both
        // sides would hold the same altered bytes and the comparison below would find them equal.
        png[^1] ^= 0xFF;

        Assert.NotEqual(png, sprite.ImageBytes.ToArray());
    }
}
