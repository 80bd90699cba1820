using Assets.Tests.Support;
using Engine;
using TestSupport;

namespace Assets.Tests;

/// <summary>The scenes and templates of a package draw the package's own sprites, and built-in ones for what the package lacks.</summary>
public sealed class PackageSpriteTests : IDisposable
{
    private const string HomeTemplate = """
        {
          "name": "Home",
          "components": [ { "type": "Engine.SpriteDrawer", "fields": { "Sprite": "Sprites/Tile" } } ],
          "children": [ { "name": "Built", "components": [ { "type": "Engine.SpriteDrawer", "fields": { "Sprite": "Sprites/Block" } } ] } ]
        }
        """;

    private readonly TempFolder _folder = new("assets-sprites");
    private readonly TestContent _content = new();

    public PackageSpriteTests()
    {
        var tile = Path.Combine(_content.Folder, "sprites", "Sprites", "Tile.png");
        Directory.CreateDirectory(Path.GetDirectoryName(tile)!);
        File.WriteAllBytes(tile, PngImage.Encode(48, 24, new byte[48 * 24 * 4]));
        File.WriteAllText(Path.ChangeExtension(tile, ".json"), """{ "pixelsPerUnit": 24 }""");
        _content.Raw("AOTDLLList", "[]");
        _content.Template("Home", HomeTemplate);
        _content.Scene("GameScene", """{ "objects": [ { "name": "Floor", "components": [ { "type": "Engine.SpriteDrawer", "fields": { "Sprite": "Sprites/Tile" } } ] } ] }""");
        _content.Config("""{ "scramble": { "sprite_sprites_tile": "stream" } }""");
    }

    public void Dispose()
    {
        _content.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void A_template_and_a_scene_of_a_package_take_its_sprite_and_the_built_in_one_it_lacks()
    {
        using var host = new AssetHost();
        WriteBuiltInBlock(host);
        _content.Build(_folder.Sub("server"), builtInOut: host.BuiltInFolder);
        var package = AssetSystem.CreatePackage(TestContent.Package);
        AssetSystem.SetDefaultPackage(package);
        Assert.Equal(OperationStatus.Succeed, host.Run(package.InitializeAsync(new OfflineOptions { Decryption = new TestDecryption() })).Status);

        var home = host.Run(host.Run(package.LoadTemplate("Home")).Instantiate());
        Assert.True(home.Status == OperationStatus.Succeed, home.Error);
        var tile = home.Result!.GetComponent<SpriteDrawer>()!.Sprite!;
        Assert.True(tile.InMemory);
        Assert.Equal(("Sprites/Tile", 48, 24), (tile.Name, tile.PixelWidth, tile.PixelHeight));
        Assert.Equal(2f, tile.WorldWidth, 4);
        var block = home.Result.Transform.Find("Built")!.Owner.GetComponent<SpriteDrawer>()!.Sprite!;
        Assert.False(block.InMemory);
        Assert.Equal(Path.Combine(host.BuiltInFolder, "Sprites", "Block.png"), block.ImagePath);

        var scene = host.Run(package.LoadScene("GameScene"));
        Assert.True(scene.Status == OperationStatus.Succeed, scene.Error);
        Assert.Same(tile, scene.Scene!.Roots[0].GetComponent<SpriteDrawer>()!.Sprite);
        Assert.Empty(host.Log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void A_sprite_whose_bundle_is_not_in_the_cache_fails_the_instantiation_and_names_it()
    {
        var serverRoot = _folder.Sub("server");
        var build = _content.Build(serverRoot);
        using var server = TestContentServer.Start(serverRoot);
        using var host = new AssetHost();
        WriteBuiltInBlock(host);
        var package = host.InitHost(server.BaseUrl + "/" + TestContent.VersionPath());
        host.UpdateManifest(package);
        var downloader = package.CreateDownloader(10, 3);
        downloader.StartDownload();
        Assert.Equal(OperationStatus.Succeed, host.Run(downloader).Status);
        var tileBundle = build.Manifest.Bundles.Single(b => b.Name == "sprite_sprites_tile");
        File.Delete(Path.Combine(host.BundleCacheFolder, tileBundle.Sha256 + ".bundle"));

        var home = host.Run(host.Run(package.LoadTemplate("Home")).Instantiate());

        Assert.Equal(OperationStatus.Failed, home.Status);
        Assert.Contains("'Sprites/Tile' could not be read", home.Error, StringComparison.Ordinal);
        Assert.Contains("not available locally", home.Error, StringComparison.Ordinal);
    }

    private static void WriteBuiltInBlock(AssetHost host)
    {
        var block = Path.Combine(host.BuiltInFolder, "Sprites", "Block.png");
        Directory.CreateDirectory(Path.GetDirectoryName(block)!);
        File.WriteAllBytes(block, PngImage.Encode(16, 16, new byte[16 * 16 * 4]));
    }
}
