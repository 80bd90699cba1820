using System.Text;

namespace Assets.Tests;

/// <summary>The manifest's JSON form and the checks that keep names from the server away from paths.</summary>
public sealed class ManifestTests
{
    private static readonly string Sha = new('a', 64);

    [Fact]
    public void A_manifest_survives_its_json_form()
    {
        var manifest = new PackageManifest("DefaultPackage", "v1",
            [
                new ManifestBundle { Name = "raw_a", FileName = "raw_a_1.bundle", Size = 10, Sha256 = Sha, Scramble = ScrambleMode.Stream },
                new ManifestBundle { Name = "scene_b", FileName = "scene_b_2.bundle", Size = 0, Sha256 = new string('0', 64), Scramble = ScrambleMode.HeaderOffset },
            ],
            [
                new ManifestAsset { Location = "dir/a.txt", Kind = AssetKind.RawFile, Bundle = "raw_a" },
                new ManifestAsset { Location = "dir/a.txt", Kind = AssetKind.Scene, Bundle = "scene_b" },
            ]);
        var copy = ManifestSerializer.Deserialize(ManifestSerializer.Serialize(manifest));
        Assert.Equal(manifest.Bundles, copy.Bundles);
        Assert.Equal(manifest.Assets, copy.Assets);
        Assert.Equal("scene_b", copy.FindAsset(AssetKind.Scene, "dir/a.txt")!.Bundle);
        Assert.Null(copy.FindAsset(AssetKind.ObjectTemplate, "dir/a.txt"));
    }

    [Theory]
    [InlineData("""{"format":2,"package":"P","version":"v","bundles":[],"assets":[]}""", "format")]
    [InlineData("""{"format":1,"package":"../P","version":"v","bundles":[],"assets":[]}""", "package name")]
    [InlineData("""{"format":1,"package":"P","version":"v/1","bundles":[],"assets":[]}""", "package version")]
    [InlineData("""{"format":1,"package":"P","version":"v","bundles":[{"name":"b","file":"../x","size":1,"sha256":"SHA","scramble":"none"}],"assets":[]}""", "bundle file name")]
    [InlineData("""{"format":1,"package":"P","version":"v","bundles":[{"name":"a/b","file":"x","size":1,"sha256":"SHA","scramble":"none"}],"assets":[]}""", "bundle name")]
    [InlineData("""{"format":1,"package":"P","version":"v","bundles":[{"name":"b","file":"x","size":-1,"sha256":"SHA","scramble":"none"}],"assets":[]}""", "impossible size")]
    [InlineData("""{"format":1,"package":"P","version":"v","bundles":[{"name":"b","file":"x","size":1,"sha256":"ABC","scramble":"none"}],"assets":[]}""", "digest")]
    [InlineData("""{"format":1,"package":"P","version":"v","bundles":[{"name":"b","file":"x","size":1,"sha256":"SHA","scramble":"rot13"}],"assets":[]}""", "scramble mode")]
    [InlineData("""{"format":1,"package":"P","version":"v","bundles":[{"name":"b","file":"x","size":1,"sha256":"SHA","scramble":"none"},{"name":"c","file":"X","size":1,"sha256":"SHA","scramble":"none"}],"assets":[]}""", "listed twice")]
    [InlineData("""{"format":1,"package":"P","version":"v","bundles":[],"assets":[{"location":"a","kind":"raw","bundle":"nope"}]}""", "unknown bundle")]
    [InlineData("""{"format":1,"package":"P","version":"v","bundles":[],"assets":[{"location":"","kind":"raw","bundle":"b"}]}""", "location")]
    [InlineData("""{"format":1,"package":"P","bundles":[],"assets":[]}""", "malformed")]
    [InlineData("""[1,2,3]""", "not a JSON object")]
    [InlineData("""{"format":1,""", "malformed")]
    public void A_bad_manifest_is_refused_whole(string json, string reason)
    {
        var error = Assert.Throws<InvalidDataException>(() => ManifestSerializer.Deserialize(Encoding.UTF8.GetBytes(json.Replace("SHA", Sha, StringComparison.Ordinal))));
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("a.bundle", true)]
    [InlineData("raw_x_0123.bundle", true)]
    [InlineData("v1.0-beta_2", true)]
    [InlineData("", false)]
    [InlineData(".", false)]
    [InlineData("..", false)]
    [InlineData("../x", false)]
    [InlineData("a..b", false)]
    [InlineData(".hidden", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("C:x", false)]
    [InlineData("con", false)]
    [InlineData("LPT1.txt", false)]
    [InlineData("a b", false)]
    [InlineData("a\nb", false)]
    [InlineData("é", false)]
    public void Safe_names_are_single_plain_segments(string name, bool valid) => Assert.Equal(valid, SafeName.IsValid(name));

    [Fact]
    public void A_combined_name_stays_inside_its_folder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "root");
        Assert.Equal(Path.Combine(folder, "a.bundle"), SafeName.Combine(folder, "a.bundle"));
        Assert.Throws<InvalidDataException>(() => SafeName.Combine(folder, "../root2/a"));
        Assert.Throws<InvalidDataException>(() => SafeName.Combine(folder, Path.Combine(folder, "a")));
    }
}
