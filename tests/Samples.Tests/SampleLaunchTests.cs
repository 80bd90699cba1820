using System.Text.Json;
using Engine;
using TestSupport;

namespace Samples.Tests;

/// <summary>
/// The program's launch, from the launch scene to the sample's home screen, against the sample package served by
/// the real content server: the found-update box answered with a click, the downloaded code starting the game
/// manager, the home screen drawing the package's own sprites; then a launch with everything cached, and one
/// after a new sample version was published.
/// </summary>
public sealed class SampleLaunchTests(SamplePackageBuild build) : IClassFixture<SamplePackageBuild>
{
    private const string ChannelPath = "CDN/PC/DefaultPackage/VelderTest";

    [Fact]
    public async Task A_first_launch_downloads_and_reaches_the_home_screen_a_second_finds_nothing_and_a_new_version_brings_its_changes()
    {
        await using var server = TestContentServer.Start(build.ContentRoot);
        var persistent = Path.Combine(build.Folder, "persistent-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = new SampleLaunch(build, server.BaseUrl, persistent))
            {
                var box = first.WaitForBox();
                var size = PatchWindow.FormatMegabytes(BundleBytes("1.0.0"), atLeastOneTenth: true);
                Assert.Equal(first.Window!.GetLocalizationText("found_update").Replace("{0}", size, StringComparison.Ordinal), SampleLaunch.Text(box, "txt_content"));
                Assert.True(first.Logged("Found total 9 files that need download ！"), "the downloader counted another number of files");

                first.ClickOk(box);
                var home = ReachHome(first, "1.0.0");
                // The code loader is the process's: another test of this process may have handed it the image already.
                Assert.True(
                    first.Logged("LoadMetadataForAOTAssembly:Framework.dll. mode:SuperSet ret:OK")
                    || first.Logged("LoadMetadataForAOTAssembly:Framework.dll. mode:SuperSet ret:AlreadySupplemented"),
                    "the shell module's image was not taken as metadata");
                Assert.True(first.Logged("加载热更新Dll:SampleGame.dll"));
                Assert.Contains("SampleGame.dll (SampleGame 1.0.0.0)", home.Lines);
                AssertScrollingPackageSprites(first, home);
            }

            using (var second = new SampleLaunch(build, server.BaseUrl, persistent))
            {
                var boxes = 0;
                second.RunUntil(() => (boxes += second.Window?.MessageBoxes.Count ?? 0) >= 0 && second.HomeScreens.Count == 1, "the second launch's home screen");
                Assert.Equal(0, boxes);
                Assert.True(second.Logged("Not found any download files !"));
                ReachHome(second, "1.0.0");
            }

            build.RunScript("--resource-version", "1.0.1");
            using (var third = new SampleLaunch(build, server.BaseUrl, persistent))
            {
                var box = third.WaitForBox();
                // The release note changed; the module and the metadata image are signed afresh for a new version folder.
                Assert.True(third.Logged("Found total 3 files that need download ！"), string.Join("\n", third.Log.Texts(LogLevel.Info)));
                third.ClickOk(box);
                ReachHome(third, "1.0.1");
            }
        }
        finally
        {
            // Other tests of the fixture read the version the script builds by default.
            build.RunScript();
        }
    }

    /// <summary>Waits for the hand-over to end on one home screen that shows the version and its release note.</summary>
    private static SampleGameView ReachHome(SampleLaunch launch, string version)
    {
        launch.RunUntil(() => launch.HomeScreens.Count == 1 && launch.HomeScreens[0].Lines.Count >= 4 && launch.Window is null, "the home screen");
        var home = Assert.Single(launch.HomeScreens);
        Assert.Equal("Resource version 资源版本: " + version, home.Lines[0]);
        Assert.Equal($"Sample release {version} · 示例版本 {version}", home.Lines[^1]);
        var entry = home.Component.SceneObject;
        Assert.Equal("HotUpdateLuncher", entry.Name);
        Assert.Same(launch.Host.World.Scenes.Kept, entry.Scene);
        Assert.Equal(typeof(FsmLunchHotUpdate).FullName, KeshFramework.Singleton.SingletonInstance<HotUpdateGameManager>.Instance!.Machine!.CurrentNode);
        Assert.Contains(launch.Host.World.Scenes.LoadedScenes, s => s.Name == "GameScene");
        Assert.Empty(launch.Log.Texts(LogLevel.Error));
        return home;
    }

    private static void AssertScrollingPackageSprites(SampleLaunch launch, SampleGameView home)
    {
        var entry = home.Component.SceneObject.Transform;
        var tile = entry.Find("Tiles/Middle")!.Owner.GetComponent<SpriteDrawer>()!.Sprite!;
        var emblem = entry.Find("Emblem")!.Owner.GetComponent<SpriteDrawer>()!.Sprite!;
        Assert.True(tile.InMemory && emblem.InMemory, "the home screen's sprites come from the package");
        Assert.Equal((1024, 512, 20f), (tile.PixelWidth, tile.PixelHeight, tile.WorldWidth));

        var tiles = entry.Find("Tiles")!;
        var scroller = entry.Find("Scroller")!;
        var (tilesBefore, scrollerBefore, angleBefore) = (tiles.LocalPosition.Y, scroller.Position.Z, entry.Find("Emblem")!.LocalAngleZ);
        launch.Host.RunUntil(() => false, TimeSpan.FromMilliseconds(300));
        Assert.NotEqual(scrollerBefore, scroller.Position.Z);
        Assert.Equal(tilesBefore - (scroller.Position.Z - scrollerBefore), tiles.LocalPosition.Y, 3);
        Assert.NotEqual(angleBefore, entry.Find("Emblem")!.LocalAngleZ);
    }

    private long BundleBytes(string version)
    {
        var folder = Path.Combine(build.ContentRoot, ChannelPath, version);
        using var manifest = JsonDocument.Parse(File.ReadAllBytes(Assert.Single(Directory.GetFiles(folder, "DefaultPackage_*.json"))));
        return manifest.RootElement.GetProperty("bundles").EnumerateArray().Sum(b => b.GetProperty("size").GetInt64());
    }
}
