using Assets.Tests.Support;
using PackageBuilder;

namespace Assets.Tests;

/// <summary>Offline play from the built-in data and editor simulation from the builder's simulation output.</summary>
public sealed class LocalModeTests : IDisposable
{
    private readonly TempFolder _folder = new("assets-local");
    private readonly TestContent _content = TestContent.Standard();

    [Fact]
    public void Offline_mode_reads_the_built_in_package_with_the_decryption_service()
    {
        using var host = new AssetHost();
        var build = _content.Build(_folder.Sub("server"), builtInOut: host.BuiltInFolder);
        var package = AssetSystem.CreatePackage(TestContent.Package);
        var init = host.Run(package.InitializeAsync(new OfflinePlayModeParameters { DecryptionServices = new TestDecryption() }));
        Assert.True(init.Status == OperationStatus.Succeed, init.Error);
        Assert.Equal(build.PackageVersion, package.ActivePackageVersion);

        var version = host.Run(package.RequestPackageVersionAsync());
        Assert.Equal(build.PackageVersion, version.PackageVersion);
        Assert.Equal(OperationStatus.Succeed, host.Run(package.UpdatePackageManifestAsync(version.PackageVersion)).Status);
        Assert.Equal(0, package.CreateResourceDownloader(10, 3).TotalDownloadCount);
        Assert.Equal(TestContent.Bytes(40_000, seed: 1), host.Run(package.LoadRawFileAsync("Game.dll")).GetBytes());
        Assert.Equal("offset scrambled text", host.Run(package.LoadRawFileAsync("offset.txt")).GetText());
        Assert.Equal("Hero", host.Run(host.Run(package.LoadTemplateAsync("Hero")).InstantiateAsync()).Result!.Name);
        Assert.Equal(OperationStatus.Succeed, host.Run(package.ClearUnusedCacheFilesAsync()).Status);
    }

    [Fact]
    public void Offline_mode_without_a_built_in_package_fails_and_succeeds_once_it_is_there()
    {
        using var host = new AssetHost();
        var package = AssetSystem.CreatePackage(TestContent.Package);
        var failed = host.Run(package.InitializeAsync(new OfflinePlayModeParameters()));
        Assert.Equal(OperationStatus.Failed, failed.Status);
        Assert.Contains("BuildinFiles", failed.Error, StringComparison.Ordinal);
        Assert.Equal(OperationStatus.Failed, package.InitializeStatus);
        Assert.Equal(OperationStatus.Failed, host.Run(package.LoadRawFileAsync("AOTDLLList")).Status);

        _content.Build(_folder.Sub("server"), builtInOut: host.BuiltInFolder);
        Assert.Equal(OperationStatus.Succeed, host.Run(package.InitializeAsync(new OfflinePlayModeParameters())).Status);
        Assert.Equal("[]", host.Run(package.LoadRawFileAsync("AOTDLLList")).GetText());
        // Without a decryption service a scrambled bundle cannot be read, and says why.
        var scrambled = host.Run(package.LoadRawFileAsync("offset.txt"));
        Assert.Equal(OperationStatus.Failed, scrambled.Status);
        Assert.Contains("no decryption service", scrambled.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void Editor_simulation_reads_the_simulation_output_in_place()
    {
        using var host = new AssetHost();
        var output = _folder.Sub("simulation");
        var manifestPath = PackageBuild.Simulate(_content.Folder, output, TestContent.Package);
        var previous = EditorSimulateBuild.OutputFolder;
        EditorSimulateBuild.OutputFolder = output;
        try
        {
            Assert.Equal(Path.GetFullPath(manifestPath), Path.GetFullPath(EditorSimulateBuild.SimulateBuild(TestContent.Package)));
        }
        finally
        {
            EditorSimulateBuild.OutputFolder = previous;
        }

        var package = AssetSystem.CreatePackage(TestContent.Package);
        var init = host.Run(package.InitializeAsync(new EditorSimulateModeParameters { SimulateManifestFilePath = manifestPath }));
        Assert.True(init.Status == OperationStatus.Succeed, init.Error);
        Assert.All(package.ActiveManifest!.Bundles, b => Assert.Equal(ScrambleMode.None, b.Scramble));
        Assert.Equal("offset scrambled text", host.Run(package.LoadRawFileAsync("offset.txt")).GetText());
        Assert.Equal(TestContent.Bytes(40_000, seed: 1), host.Run(package.LoadRawFileAsync("Game.dll")).GetBytes());
        var scene = host.Run(package.LoadSceneAsync("GameScene"));
        Assert.Equal(["Ground", "Sky"], scene.Scene!.Roots.Select(r => r.Name));

        var missing = AssetSystem.CreatePackage("OtherPackage");
        var failed = host.Run(missing.InitializeAsync(new EditorSimulateModeParameters { SimulateManifestFilePath = Path.Combine(output, "nothing.json") }));
        Assert.Equal(OperationStatus.Failed, failed.Status);
        Assert.Contains("PackageBuilder simulate", failed.Error, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        _content.Dispose();
        _folder.Dispose();
    }
}
