/*
 * Covers the two modes that work without a content server: offline mode, which reads the built-in
 * folder of the host, and simulation, which reads the builder's output through a manifest path.
 * Each test creates its package through AssetSystem and initialises it with the options of its
 * mode, then loads files, templates or scenes. Builds go into subfolders of one temporary folder,
 * and the host of each test is gone before Dispose removes it.
 */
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
        // The server output is not used here; the package reaches the host only through the
        // built-in folder.
        var build = _content.Build(_folder.Sub("server"), builtInOut: host.BuiltInFolder);
        var package = AssetSystem.CreatePackage(TestContent.Package);
        var init = host.Run(package.InitializeAsync(new OfflineOptions { Decryption = new TestDecryption() }));
        Assert.True(init.Status == OperationStatus.Succeed, init.Error);
        Assert.Equal(build.PackageVersion, package.ActiveVersion);

        var version = host.Run(package.FetchRemoteVersionAsync());
        // The same calls as in host mode work offline: the version is that of the built-in
        // package, and the downloader has nothing to fetch, so a launch sequence can stay the same
        // in both modes.
        Assert.Equal(build.PackageVersion, version.Version);
        Assert.Equal(OperationStatus.Succeed, host.Run(package.FetchManifestAsync(version.Version)).Status);
        Assert.Equal(0, package.CreateDownloader(10, 3).TotalCount);
        Assert.Equal(TestContent.Bytes(40_000, seed: 1), host.Run(package.LoadRawFile("Game.dll")).GetBytes());
        Assert.Equal("offset scrambled text", host.Run(package.LoadRawFile("offset.txt")).GetText());
        // Two operations in a row: the inner Run finishes loading the template, the outer one
        // finishes creating the instance.
        Assert.Equal("Hero", host.Run(host.Run(package.LoadTemplate("Hero")).Instantiate()).Result!.Name);
        Assert.Equal(OperationStatus.Succeed, host.Run(package.ClearUnusedCacheAsync()).Status);
    }

    [Fact]
    public void Offline_mode_without_a_built_in_package_fails_and_succeeds_once_it_is_there()
    {
        using var host = new AssetHost();
        var package = AssetSystem.CreatePackage(TestContent.Package);
        // Nothing has been built into the host's folder yet, so there is no package to find.
        var failed = host.Run(package.InitializeAsync(new OfflineOptions()));
        Assert.Equal(OperationStatus.Failed, failed.Status);
        Assert.Contains("BuildinFiles", failed.Error, StringComparison.Ordinal);
        Assert.Equal(OperationStatus.Failed, package.InitStatus);
        // Loading from a package that failed to initialise gives a failed operation and does not
        // throw.
        Assert.Equal(OperationStatus.Failed, host.Run(package.LoadRawFile("AOTDLLList")).Status);

        _content.Build(_folder.Sub("server"), builtInOut: host.BuiltInFolder);
        // Initialises the same package object a second time, now that the build has filled the
        // folder. No decryption service is given, which is enough for unscrambled bundles such as
        // AOTDLLList.
        Assert.Equal(OperationStatus.Succeed, host.Run(package.InitializeAsync(new OfflineOptions())).Status);
        Assert.Equal("[]", host.Run(package.LoadRawFile("AOTDLLList")).GetText());
        // Without a decryption service a scrambled bundle cannot be read, and says why.
        var scrambled = host.Run(package.LoadRawFile("offset.txt"));
        Assert.Equal(OperationStatus.Failed, scrambled.Status);
        Assert.Contains("no decryption service", scrambled.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void Editor_simulation_reads_the_simulation_output_in_place()
    {
        using var host = new AssetHost();
        var output = _folder.Sub("simulation");
        var manifestPath = PackageBuild.Simulate(_content.Folder, output, TestContent.Package);
        // The output folder is static and shared, so the earlier value is put back in the finally
        // block even when the assertion fails.
        var previous = SimulationOutput.OutputFolder;
        SimulationOutput.OutputFolder = output;
        try
        {
            Assert.Equal(Path.GetFullPath(manifestPath), Path.GetFullPath(SimulationOutput.ManifestPathFor(TestContent.Package)));
        }
        finally
        {
            SimulationOutput.OutputFolder = previous;
        }

        var package = AssetSystem.CreatePackage(TestContent.Package);
        // The manifest path is given directly, so this does not rely on the output folder that was
        // just put back.
        var init = host.Run(package.InitializeAsync(new SimulationOptions { ManifestPath = manifestPath }));
        Assert.True(init.Status == OperationStatus.Succeed, init.Error);
        // Simulated bundles are not scrambled, which is why offset.txt and Game.dll load below
        // although the options hold no decryption service.
        Assert.All(package.ActiveManifest!.Bundles, b => Assert.Equal(ScrambleMode.None, b.Scramble));
        Assert.Equal("offset scrambled text", host.Run(package.LoadRawFile("offset.txt")).GetText());
        Assert.Equal(TestContent.Bytes(40_000, seed: 1), host.Run(package.LoadRawFile("Game.dll")).GetBytes());
        var scene = host.Run(package.LoadScene("GameScene"));
        Assert.Equal(["Ground", "Sky"], scene.Scene!.Roots.Select(r => r.Name));

        var missing = AssetSystem.CreatePackage("OtherPackage");
        // The folder exists but this file does not, and the error must name the builder command
        // that produces it.
        var failed = host.Run(missing.InitializeAsync(new SimulationOptions { ManifestPath = Path.Combine(output, "nothing.json") }));
        Assert.Equal(OperationStatus.Failed, failed.Status);
        Assert.Contains("PackageBuilder simulate", failed.Error, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        _content.Dispose();
        _folder.Dispose();
    }
}
