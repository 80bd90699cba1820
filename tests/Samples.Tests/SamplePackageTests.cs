using System.Reflection;
using System.Text.Json;
using Assets;
using Engine;
using Framework.Loading;
using TestSupport;

namespace Samples.Tests;

/// <summary>
/// The sample package built by scripts/build-samples.sh and served by the real content server: it updates in host
/// mode, its code module verifies with the release's public key and loads, and its entry template and scene come
/// up running the downloaded code. A headless world on a real-time clock, as the program runs it.
/// </summary>
public sealed class SamplePackageTests(SamplePackageBuild build) : IClassFixture<SamplePackageBuild>
{
    private const string Package = "DefaultPackage";
    private const string ChannelPath = "CDN/PC/DefaultPackage/VelderTest";
    private const string HomeStartedLine = "SampleGame: the home screen is up.";

    [Fact]
    public async Task The_served_sample_updates_verifies_and_loads_its_code_and_runs_its_template_and_scene()
    {
        await using var server = TestContentServer.Start(build.ContentRoot);
        using (var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) })
        {
            Assert.Equal("1.0.0", await http.GetStringAsync(new Uri($"{server.BaseUrl}/{ChannelPath}/VERSION.txt")));
            // The launch forces an update when this version's parts sum to at least the program's: the sample forces none.
            var forced = await http.GetStringAsync(new Uri($"{server.BaseUrl}/{ChannelPath}/FORCE_UPDATE_VERSION.txt"));
            Assert.Equal("0.0.0", forced);
            Assert.True(VersionSum(forced) < VersionSum(new EngineSettings().AppVersion), "the sample forces the program's own version to update");
        }

        // From here on everything runs on this thread, the world's main thread, as the program runs it.
        var persistent = Path.Combine(build.Folder, "persistent-" + Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost(new EngineSettings { PersistentDataFolder = persistent, BuiltInDataFolder = build.BuiltInFolder }, new RealTimeClock());
        using var log = CaptureLogSink.Attach();
        AssetSystem.Start();
        try
        {
            var root = $"{server.BaseUrl}/{ChannelPath}/1.0.0";
            var decryption = new SampleDecryption();
            var package = AssetSystem.CreatePackage(Package);
            AssetSystem.SetDefaultPackage(package);
            _ = Succeeded(Run(host, package.InitializeAsync(new HostOptions { Decryption = decryption, PrimaryServerRoot = root, FallbackServerRoot = root })));
            var version = Succeeded(Run(host, package.FetchRemoteVersionAsync()));
            var manifest = Succeeded(Run(host, package.FetchManifestAsync(version.Version)));
            Assert.True(manifest.SaveVersion());
            var downloader = package.CreateDownloader(10, 3);
            Assert.Equal(9, downloader.TotalCount);
            downloader.StartDownload();
            _ = Succeeded(Run(host, downloader));

            // The image of a module compiled into the shell, signed like the downloaded module, for the metadata step.
            var metadataListed = JsonSerializer.Deserialize<string[]>(Succeeded(Run(host, package.LoadRawFile("AOTDLLList"))).GetText()!);
            Assert.Equal(["Framework.dll"], metadataListed!);
            using var key = CodeModuleSignature.ImportPublicKey(File.ReadAllText(build.PublicKeyPath));
            var metadataImage = Succeeded(Run(host, package.LoadRawFile("Framework.dll"))).GetBytes()!;
            var metadataSignature = Succeeded(Run(host, package.LoadRawFile("Framework.dll" + CodeModuleSignature.FileSuffix))).GetBytes()!;
            Assert.True(CodeModuleSignature.Verify(key, "Framework.dll", metadataImage, metadataSignature));
            Assert.Contains(CodeLoader.Shared.SupplementMetadata(metadataImage, MetadataMode.SuperSet), new[] { SupplementResult.OK, SupplementResult.AlreadySupplemented });

            var listed = JsonSerializer.Deserialize<string[]>(Succeeded(Run(host, package.LoadRawFile("HotUpdateDLLList"))).GetText()!);
            Assert.NotNull(listed);
            Assert.Equal(["SampleGame.dll"], listed);

            // Verified in memory with the key the script put in the program's built-in data, then loaded from that buffer.
            var name = listed[0];
            var image = Succeeded(Run(host, package.LoadRawFile(name))).GetBytes()!;
            var signature = Succeeded(Run(host, package.LoadRawFile(name + CodeModuleSignature.FileSuffix))).GetBytes()!;
            Assert.True(CodeModuleSignature.Verify(key, name, image, signature), "the sample module's signature does not verify with the release's public key");
            var altered = (byte[])image.Clone();
            altered[altered.Length / 2] ^= 1;
            Assert.False(CodeModuleSignature.Verify(key, name, altered, signature));
            Assert.False(CodeModuleSignature.Verify(key, "Other.dll", image, signature));

            var module = CodeLoader.Shared.LoadModule(image);
            Assert.Equal("SampleGame", module.GetName().Name);
            var types = CodeLoader.GetTypes(module);
            var homeType = Assert.Single(types, t => t.FullName == "SampleGame.HomeScreen");
            var startType = Assert.Single(types, t => t.FullName == "SampleGame.GameStart");
            Assert.Contains(types, t => t.FullName == "SampleGame.Spinner");
            // The downloaded code binds to the shell's own engine: one SceneComponent type, not a second copy.
            Assert.Equal(typeof(SceneComponent), homeType.BaseType);
            Assert.Empty(module.Location);

            // The entry object: the home screen over the package's own sprites, the shell's scroller moving them.
            var template = Succeeded(Run(host, package.LoadTemplate("HotUpdateLuncher")));
            var entry = Succeeded(Run(host, template.Instantiate())).Result;
            Assert.NotNull(entry);
            Assert.Equal("HotUpdateLuncher", entry.Name);
            Assert.Same(homeType, Assert.Single(entry.Components).GetType());
            Assert.NotNull(entry.Transform.Find("Scroller")!.Owner.GetComponent<BhvBackgroundScroller>());
            var drawers = entry.GetComponentsInTree<SpriteDrawer>();
            Assert.Equal(4, drawers.Count);
            Assert.All(drawers, d => Assert.True(d.Sprite is { InMemory: true }, $"{d.Name} draws no sprite of the package"));
            var emblem = entry.Transform.Find("Emblem")!;
            var spinner = Assert.Single(emblem.Owner.Components, c => c.GetType().Assembly == module);
            Assert.Equal("SampleGame.Spinner", spinner.GetType().FullName);

            var angle = emblem.LocalAngleZ;
            Assert.True(host.RunUntil(() => log.Texts(LogLevel.Info).Contains(HomeStartedLine), TimeSpan.FromSeconds(10)), "the home screen never started");
            host.RunFrames(30);
            Assert.Single(log.Texts(LogLevel.Info), t => t == HomeStartedLine);
            Assert.NotEqual(angle, emblem.LocalAngleZ);
            Assert.Empty(log.Texts(LogLevel.Error));

            // The hand-over's scene: its entry object carries the downloaded start of the game (started by the launch,
            // so no frame runs here after it is built).
            var scene = Succeeded(Run(host, AssetSystem.LoadScene("GameScene", SceneLoadMode.Replace, activateOnLoad: true, priority: 100)));
            Assert.Same(scene.Scene, host.World.Scenes.ActiveScene);
            Assert.Equal(["Main Camera", "GameStart"], scene.Scene!.Roots.Select(r => r.Name));
            Assert.NotNull(OrthographicCamera.Main);
            Assert.Same(startType, Assert.Single(scene.Scene.Roots[1].Components).GetType());

            // The scrambled bundles were read through their modes: the module and the background tile through the XOR stream.
            Assert.Equal(["raw_samplegame_dll", "sprite_sprites_hometile"], decryption.StreamsOpened.Distinct().Order(StringComparer.Ordinal));
            Assert.Equal(
                [("raw_samplegame_dll", ScrambleMode.Stream), ("scene_gamescene", ScrambleMode.HeaderOffset), ("sprite_sprites_hometile", ScrambleMode.Stream)],
                ScrambledBundles(Path.Combine(build.ContentRoot, ChannelPath, "1.0.0")));
        }
        finally
        {
            AssetSystem.Shutdown();
        }
    }

    [Fact]
    public void The_package_carries_the_sample_module_and_one_shell_image_for_metadata_but_no_other_shell_module()
    {
        var folder = Path.Combine(build.ContentRoot, ChannelPath, "1.0.0");
        using var manifest = JsonDocument.Parse(File.ReadAllBytes(Assert.Single(Directory.GetFiles(folder, Package + "_*.json"))));
        var assets = manifest.RootElement.GetProperty("assets").EnumerateArray()
            .Select(a => (Kind: a.GetProperty("kind").GetString()!, Location: a.GetProperty("location").GetString()!))
            .ToList();

        Assert.Equal(
            ["AOTDLLList", "Framework.dll", "Framework.dll.sig", "HotUpdateDLLList", "ReleaseNote.txt", "SampleGame.dll", "SampleGame.dll.sig"],
            assets.Where(a => a.Kind == "raw").Select(a => a.Location).Order(StringComparer.Ordinal));
        Assert.Equal(["Sprites/Emblem", "Sprites/HomeTile"], assets.Where(a => a.Kind == "sprite").Select(a => a.Location).Order(StringComparer.Ordinal));

        // The module's own build output holds no copy of the shell's assemblies either: the shell provides them.
        var output = Path.GetDirectoryName(build.ModuleOutputPath())!;
        Assert.Equal(["SampleGame.dll"], Directory.GetFiles(output, "*.dll").Select(Path.GetFileName));
    }

    [Fact]
    public void Building_again_over_the_same_folders_gives_the_same_served_files()
    {
        var before = build.FileDigests();
        build.RunScript();
        Assert.Equal(before, build.FileDigests());
    }

    private static int VersionSum(string version) => version.Split('.').Sum(p => int.Parse(p, System.Globalization.CultureInfo.InvariantCulture));

    private static T Run<T>(HeadlessHost host, T operation)
        where T : AssetOperation
    {
        Assert.True(host.RunUntil(() => operation.IsDone, TimeSpan.FromSeconds(30)), $"{operation.GetType().Name} did not end within 30 s");
        return operation;
    }

    private static T Succeeded<T>(T operation)
        where T : AssetOperation
    {
        Assert.True(operation.Status == OperationStatus.Succeed, $"{operation.GetType().Name}: {operation.Error}");
        return operation;
    }

    private static List<(string Name, ScrambleMode Mode)> ScrambledBundles(string versionFolder)
    {
        var manifestFile = Assert.Single(Directory.GetFiles(versionFolder, Package + "_*.json"));
        using var manifest = JsonDocument.Parse(File.ReadAllBytes(manifestFile));
        return [.. manifest.RootElement.GetProperty("bundles").EnumerateArray()
            .Select(b => (Name: b.GetProperty("name").GetString()!, Mode: ManifestSerializer.ParseScramble(b.GetProperty("scramble").GetString()!)))
            .Where(b => b.Mode != ScrambleMode.None)
            .OrderBy(b => b.Name, StringComparer.Ordinal)];
    }
}
