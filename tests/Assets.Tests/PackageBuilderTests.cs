using System.Text;
using Assets.Tests.Support;
using PackageBuilder;

namespace Assets.Tests;

/// <summary>The package builder's output: layout, scrambling, signatures, determinism and refusals.</summary>
public sealed class PackageBuilderTests : IDisposable
{
    private readonly TempFolder _out = new("assets-build");
    private readonly TestContent _content = TestContent.Standard();

    private static ReadOnlySpan<byte> Magic => "BNDL"u8;

    [Fact]
    public void Writes_the_content_server_layout()
    {
        var builtIn = _out.Sub("builtin");
        var result = _content.Build(_out.Path, builtInOut: builtIn, publicKeyOut: Path.Combine(builtIn, CodeModuleSignature.PublicKeyFileName));
        var channel = Path.Combine(_out.Path, "CDN", "PC", TestContent.Package, TestContent.Channel);
        Assert.Equal(Path.Combine(channel, "1.0.0"), result.VersionFolder);
        Assert.Equal("1.0.0", File.ReadAllText(Path.Combine(channel, "VERSION.txt")));
        Assert.Equal(result.PackageVersion, File.ReadAllText(Path.Combine(result.VersionFolder, "DefaultPackage.version")));
        var manifestBytes = File.ReadAllBytes(Path.Combine(result.VersionFolder, $"DefaultPackage_{result.PackageVersion}.json"));
        Assert.Equal(Digest.Of(manifestBytes), File.ReadAllText(Path.Combine(result.VersionFolder, $"DefaultPackage_{result.PackageVersion}.sha256")));
        var manifest = ManifestSerializer.Deserialize(manifestBytes);
        foreach (var bundle in manifest.Bundles)
        {
            var path = Path.Combine(result.VersionFolder, bundle.FileName);
            Assert.Equal((bundle.Size, bundle.Sha256), (new FileInfo(path).Length, Digest.OfFile(path)));
            Assert.True(File.Exists(Path.Combine(builtIn, "BuildinFiles", TestContent.Package, bundle.FileName)));
        }

        Assert.Equal(
            ["AOTDLLList", "Game.dll", "Game.dll.sig", "GameScene", "Hero", "HotUpdateDLLList", "big.bin", "memory.txt", "notes/readme.txt", "offset.txt"],
            manifest.Assets.Select(a => a.Location).Order(StringComparer.Ordinal));
        Assert.Equal("raw_game_dll", manifest.FindAsset(AssetKind.RawFile, "Game.dll.sig")!.Bundle);
        using var publicKey = CodeModuleSignature.ImportPublicKey(File.ReadAllText(Path.Combine(builtIn, CodeModuleSignature.PublicKeyFileName)));
        Assert.Equal(result.PublicKeyPem, File.ReadAllText(Path.Combine(builtIn, CodeModuleSignature.PublicKeyFileName)));
        Assert.False(File.Exists(Path.Combine(channel, "FORCE_UPDATE_VERSION.txt")));
    }

    [Fact]
    public void Scrambles_the_configured_bundles_with_the_shared_settings()
    {
        var result = _content.Build(_out.Path);
        byte[] File(string bundle) => System.IO.File.ReadAllBytes(Path.Combine(result.VersionFolder, result.Manifest.FindBundle(bundle)!.FileName));

        Assert.True(File("raw_notes_readme_txt").AsSpan().StartsWith(Magic));
        var offset = File("raw_offset_txt");
        Assert.False(offset.AsSpan().StartsWith(Magic));
        Assert.True(offset.AsSpan((int)ScrambleSettings.HeaderOffset).StartsWith(Magic));
        var stream = File("raw_game_dll");
        Assert.Equal(Magic.ToArray(), stream.Take(4).Select(b => (byte)(b ^ ScrambleSettings.XorKey)));
        Assert.Equal(ScrambleMode.Memory, result.Manifest.FindBundle("raw_memory_txt")!.Scramble);
        Assert.Equal(ScrambleMode.None, result.Manifest.FindBundle("raw_big_bin")!.Scramble);
    }

    [Fact]
    public void Signs_code_modules_bound_to_their_name_and_bytes()
    {
        var result = _content.Build(_out.Path);
        using var key = CodeModuleSignature.ImportPublicKey(result.PublicKeyPem!);
        var plain = PackageBuild.Scramble(System.IO.File.ReadAllBytes(Path.Combine(result.VersionFolder, result.Manifest.FindBundle("raw_game_dll")!.FileName)), ScrambleMode.Stream);
        using var stream = new MemoryStream(plain);
        var index = BundleFormat.ReadIndex(stream, plain.Length);
        byte[] Entry(string location)
        {
            var entry = index.Single(e => e.Location == location);
            return plain.AsSpan((int)entry.Offset, (int)entry.Length).ToArray();
        }

        var module = Entry("Game.dll");
        var signature = Entry("Game.dll.sig");
        Assert.Equal(CodeModuleSignature.SignatureLength, signature.Length);
        Assert.True(CodeModuleSignature.Verify(key, "Game.dll", module, signature));
        Assert.False(CodeModuleSignature.Verify(key, "Other.dll", module, signature));
        module[100] ^= 1;
        Assert.False(CodeModuleSignature.Verify(key, "Game.dll", module, signature));
        Assert.False(CodeModuleSignature.Verify(key, "Game.dll", Entry("Game.dll"), signature.AsSpan(0, 63)));
    }

    [Fact]
    public void Files_named_by_the_code_lists_are_signed_like_the_code_modules()
    {
        // The metadata image is in neither codeModules nor the module list: the list alone makes it signed.
        _content.Raw("Meta.dll", TestContent.Bytes(5_000, seed: 3)).Raw("AOTDLLList", "[\"Meta.dll\"]");
        var result = _content.Build(_out.Path);
        using var key = CodeModuleSignature.ImportPublicKey(result.PublicKeyPem!);
        var plain = System.IO.File.ReadAllBytes(Path.Combine(result.VersionFolder, result.Manifest.FindBundle("raw_meta_dll")!.FileName));
        using var stream = new MemoryStream(plain);
        var index = BundleFormat.ReadIndex(stream, plain.Length);
        byte[] Entry(string location)
        {
            var entry = index.Single(e => e.Location == location);
            return plain.AsSpan((int)entry.Offset, (int)entry.Length).ToArray();
        }

        Assert.True(CodeModuleSignature.Verify(key, "Meta.dll", Entry("Meta.dll"), Entry("Meta.dll.sig")));
        Assert.Equal("raw_game_dll", result.Manifest.FindAsset(AssetKind.RawFile, "Game.dll.sig")!.Bundle);
        Assert.Single(result.Manifest.Assets, a => a.Location == "Game.dll.sig");
    }

    [Theory]
    [InlineData("AOTDLLList", "[\"Missing.dll\"]", "not a raw file")]
    [InlineData("HotUpdateDLLList", "{ \"Game.dll\": 1 }", "not a JSON array of strings")]
    [InlineData("HotUpdateDLLList", "[\"Game.dll\", null]", "holds a null")]
    public void Refuses_a_code_list_that_names_no_raw_file_or_is_no_list(string list, string text, string reason)
    {
        _content.Raw(list, text);
        Assert.Contains(reason, Assert.Throws<InvalidDataException>(() => _content.Build(_out.Path)).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_rebuild_of_equal_content_is_identical_and_one_change_changes_one_bundle()
    {
        var first = _content.Build(_out.Path);
        var second = _content.Build(_out.Path);
        Assert.Equal(first.PackageVersion, second.PackageVersion);
        Assert.Equal(first.Manifest.Bundles, second.Manifest.Bundles);

        _content.Template("Hero", """{ "name": "Hero2" }""");
        var third = _content.Build(_out.Path);
        Assert.NotEqual(first.PackageVersion, third.PackageVersion);
        var changed = third.Manifest.Bundles.Except(first.Manifest.Bundles).Select(b => b.Name);
        Assert.Equal(["template_hero"], changed);
    }

    [Theory]
    [InlineData("""{ "scramble": { "raw_nothing": "stream" } }""", "unknown bundle")]
    [InlineData("""{ "scramble": { "raw_game_dll": "rot13" } }""", "scramble mode")]
    [InlineData("""{ "codeModules": [ "Missing.dll" ] }""", "not a raw file")]
    [InlineData("""{ "bundles": {} }""", "unknown setting")]
    public void Refuses_a_wrong_configuration(string config, string reason)
    {
        _content.Config(config);
        Assert.Contains(reason, Assert.Throws<InvalidDataException>(() => _content.Build(_out.Path)).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Refuses_locations_that_share_a_bundle_name()
    {
        _content.Raw("a-b.txt", "1").Raw("a_b.txt", "2");
        Assert.Contains("rename one", Assert.Throws<InvalidDataException>(() => _content.Build(_out.Path)).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_command_line_builds_and_explains_itself()
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        Assert.Equal(0, CommandLine.Run(["--help"], output, error));
        Assert.Contains("Usage:", output.ToString(), StringComparison.Ordinal);
        Assert.Equal(2, CommandLine.Run([], output, error));
        Assert.Equal(2, CommandLine.Run(["build", "--colour", "red"], output, error));
        Assert.Equal(2, CommandLine.Run(["build", "--out", _out.Path], output, error));
        Assert.Contains("--content", error.ToString(), StringComparison.Ordinal);
        Assert.Equal(2, CommandLine.Run(["publish"], output, error));

        ReleaseKey.Generate(Path.Combine(_out.Path, "k.private.pem"));
        var code = CommandLine.Run(
            ["build", "--content", _content.Folder, "--out", _out.Path, "--platform", "Android", "--version", "2.0.1", "--key", Path.Combine(_out.Path, "k.private.pem"),
             "--write-version", "--force-update", "1.2.0"], output, error);
        Assert.True(code == 0, error.ToString());
        var channel = Path.Combine(_out.Path, "CDN", "Android", "DefaultPackage", "VelderTest");
        Assert.Equal("2.0.1", File.ReadAllText(Path.Combine(channel, "VERSION.txt")));
        Assert.Equal("1.2.0", File.ReadAllText(Path.Combine(channel, "FORCE_UPDATE_VERSION.txt")));
        Assert.True(File.Exists(Path.Combine(channel, "2.0.1", "DefaultPackage.version")));
        Assert.Equal(1, CommandLine.Run(["build", "--content", _content.Folder, "--out", _out.Path, "--key", Path.Combine(_out.Path, "none.pem")], output, error));
    }

    [Fact]
    public void A_generated_key_is_readable_by_its_owner_only()
    {
        var path = Path.Combine(_out.Path, "keys", "dev.private.pem");
        ReleaseKey.Generate(path);
        Assert.StartsWith("-----BEGIN PRIVATE KEY-----", File.ReadAllText(path), StringComparison.Ordinal);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }

        Assert.Throws<IOException>(() => ReleaseKey.Generate(path));
    }

    public void Dispose()
    {
        _content.Dispose();
        _out.Dispose();
    }
}
