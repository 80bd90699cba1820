/*
 * Checks how the launcher asks whether a file ships in the built-in data folder. The constructor
 * lays out a real folder under the temp path and starts a HeadlessHost on it, and Dispose takes
 * both down. One group of tests goes through the PlatformClass bridge to the activity by name, as
 * a string-based platform call would. Another goes through GameQueryServices, which adds the
 * folder name and keeps its answers. The rest pin the bridge's errors for unknown classes, members
 * and signatures.
 */
using Engine;
using Engine.Platform;
using Xunit;

namespace Shell.Tests.Launcher;

/// <summary>The built-in file query through the platform activity stand-in, against a real built-in data folder.</summary>
public sealed class BuiltInFileQueryTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "builtin-query-" + Guid.NewGuid().ToString("N"));
    private readonly string _builtIn;
    private readonly HeadlessHost _host;

    public BuiltInFileQueryTests()
    {
        _builtIn = Path.Combine(_root, "builtin");
        Directory.CreateDirectory(Path.Combine(_builtIn, "BuildinFiles", "DefaultPackage"));
        File.WriteAllText(Path.Combine(_builtIn, "BuildinFiles", "DefaultPackage", "shipped.bundle"), "x");
        // Sits one level above the built-in folder, so the paths with ".." in the theory lead to a
        // file that exists: a false answer there means refusal, not absence.
        File.WriteAllText(Path.Combine(_root, "outside.txt"), "x");
        _host = new HeadlessHost(new EngineSettings { BuiltInDataFolder = _builtIn, PersistentDataFolder = Path.Combine(_root, "persistent") });
    }

    public void Dispose()
    {
        // The host goes first, so it no longer uses the folder when the folder is deleted.
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Theory]
    [InlineData("BuildinFiles/DefaultPackage/shipped.bundle", true)]
    [InlineData("BuildinFiles/DefaultPackage/absent.bundle", false)]
    [InlineData("BuildinFiles/DefaultPackage", false)]
    [InlineData("../outside.txt", false)]
    [InlineData("BuildinFiles/../../outside.txt", false)]
    [InlineData("/etc/hostname", false)]
    [InlineData("BuildinFiles\\DefaultPackage\\shipped.bundle", false)]
    [InlineData("BuildinFiles//DefaultPackage/shipped.bundle", false)]
    [InlineData("", false)]
    public void The_activity_answers_for_files_of_the_built_in_data_only(string path, bool expected)
    {
        var activity = PlatformClass.Find("Engine.Platform.GamePlayer").GetStaticObject("CurrentActivity");

        Assert.Equal(expected, activity.Call<bool>("CheckAssetExist", path));
    }

    [Fact]
    public void The_query_asks_about_the_built_in_folder_name_and_remembers_every_answer()
    {
        var query = new FsmInitialize.GameQueryServices();
        // The fresh GUID keeps an answer remembered from another test from matching this name.
        var name = "DefaultPackage/late-" + Guid.NewGuid().ToString("N") + ".bundle";

        Assert.True(query.QueryStreamingAssets("DefaultPackage/shipped.bundle"));
        Assert.False(query.QueryStreamingAssets(name));
        // A file added later is still absent: the false answer was kept.
        File.WriteAllText(Path.Combine(_builtIn, "BuildinFiles", name), "x");
        Assert.False(query.QueryStreamingAssets(name));
        // The helper shares the kept answer, here under the name with its folder prefix, while the
        // activity asked directly below sees the new file.
        Assert.False(StreamingAssetsHelper.FileExists("BuildinFiles/" + name));
        Assert.True(GamePlayer.CurrentActivity.CheckAssetExist("BuildinFiles/" + name));
    }

    [Theory]
    [InlineData("Engine.Platform.Missing")]
    [InlineData("Engine.World")]
    [InlineData("System.IO.File")]
    public void The_bridge_finds_only_the_platform_sides_classes(string name) =>
        Assert.Throws<InvalidOperationException>(() => PlatformClass.Find(name));

    [Fact]
    public void A_missing_field_or_method_is_an_error_of_the_bridge()
    {
        var player = PlatformClass.Find("Engine.Platform.GamePlayer");
        var activity = player.GetStaticObject("CurrentActivity");

        Assert.Throws<InvalidOperationException>(() => player.GetStaticObject("NoSuchField"));
        Assert.Throws<InvalidOperationException>(() => activity.Call<bool>("NoSuchMethod", "x"));
        // The method exists but is called without its argument; the next call has the right
        // argument and the wrong return type. Both must fail like a missing name.
        Assert.Throws<InvalidOperationException>(() => activity.Call<bool>("CheckAssetExist"));
        Assert.Throws<InvalidOperationException>(() => activity.Call<int>("CheckAssetExist", "x"));
    }
}
