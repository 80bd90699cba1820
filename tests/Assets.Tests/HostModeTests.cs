/*
 * Takes packages from a build through the content server and the local cache to loaded files,
 * templates and scenes in host mode. The usual path is to initialise, fetch the version, fetch the
 * manifest, download and then load; some tests spell it out, others use the helpers of AssetHost.
 * Each test does its own build, because some need the built-in output folder of their host or
 * build a second time. The server starts in the constructor on a folder that is still empty and
 * serves what the test later builds there. Hosts belong to the tests and are gone before Dispose
 * removes the server and the folders.
 */
using System.Security.Cryptography;
using Assets.Tests.Support;
using Engine;
using TestSupport;

namespace Assets.Tests;

/// <summary>A package built by the builder, served by the real content server, brought up to date and loaded in host mode.</summary>
public sealed class HostModeTests : IDisposable
{
    private readonly TempFolder _serverRoot = new("assets-server");
    private readonly TestContent _content = TestContent.Standard();
    private readonly TestContentServer _server;

    public HostModeTests() => _server = TestContentServer.Start(_serverRoot.Path);

    private string Root => _server.BaseUrl + "/" + TestContent.VersionPath();

    [Fact]
    public void Updates_downloads_and_loads_a_built_package()
    {
        var build = _content.Build(_serverRoot.Path);
        using var host = new AssetHost();
        var package = host.InitHost(Root);
        Assert.Equal(OperationStatus.Succeed, package.InitStatus);

        var version = host.Run(package.FetchRemoteVersionAsync());
        Assert.Equal(OperationStatus.Succeed, version.Status);
        Assert.Equal(build.PackageVersion, version.Version);
        // The version request carries a t query after the file name, so the check matches the
        // start of the path and leaves the value open.
        Assert.Contains(_server.Requests, r => r.Path.StartsWith($"/{TestContent.VersionPath()}/DefaultPackage.version?t=", StringComparison.Ordinal));

        var manifest = host.Run(package.FetchManifestAsync(version.Version));
        Assert.Equal(OperationStatus.Succeed, manifest.Status);
        Assert.Equal(build.PackageVersion, package.ActiveVersion);
        // The fetched version is already on disk here, with no call to SaveVersion in between.
        Assert.Equal(build.PackageVersion, File.ReadAllText(Path.Combine(host.CacheFolder, "PackageVersion.txt")));

        var downloader = package.CreateDownloader(10, 3);
        // The cache of a new host is empty, so the downloader must list the whole manifest, in
        // count and in bytes.
        Assert.Equal(build.Manifest.Bundles.Count, downloader.TotalCount);
        Assert.Equal(build.Manifest.Bundles.Sum(b => b.Size), downloader.TotalBytes);
        var progress = new List<(int TotalCount, int Count, long TotalBytes, long Bytes)>();
        var started = new List<string>();
        bool? over = null;
        downloader.ProgressChanged = (tc, c, tb, b) => progress.Add((tc, c, tb, b));
        downloader.FileStarted = (name, _) => started.Add(name);
        downloader.Finished = ok => over = ok;
        downloader.FileFailed = (name, error) => Assert.Fail($"{name}: {error}");
        downloader.StartDownload();
        host.Run(downloader);

        Assert.Equal(OperationStatus.Succeed, downloader.Status);
        Assert.True(over);
        Assert.Equal(downloader.TotalCount, started.Count);
        Assert.NotEmpty(progress);
        // The totals must stay fixed for the whole download, and the last report must equal them,
        // so a progress bar ends exactly full.
        Assert.All(progress, p => Assert.Equal((downloader.TotalCount, downloader.TotalBytes), (p.TotalCount, p.TotalBytes)));
        Assert.Equal((downloader.TotalCount, downloader.TotalBytes), (progress[^1].Count, progress[^1].Bytes));
        // Sorting the counts must change nothing, so they never go down: 0, 1, 1, 2 passes, while
        // 0, 2, 1 fails. Repeated counts are allowed because bytes can advance while a file is
        // still under way.
        Assert.Equal(progress.Select(p => p.Count).Order(), progress.Select(p => p.Count));
        host.AssertCacheHoldsOnlyGoodFiles();
        // One cache file per bundle, so nothing is missing and nothing extra was left in the
        // folder.
        Assert.Equal(build.Manifest.Bundles.Count, Directory.GetFiles(host.BundleCacheFolder).Length);

        var list = host.Run(package.LoadRawFile("HotUpdateDLLList"));
        Assert.Equal(OperationStatus.Succeed, list.Status);
        Assert.Equal("[\"Game.dll\"]", list.GetText());
        var readme = host.Run(package.LoadRawFile("notes/readme.txt"));
        Assert.Equal("plain text", readme.GetText());

        var template = host.Run(package.LoadTemplate("Hero"));
        Assert.True(template.Status == OperationStatus.Succeed, template.Error);
        var instance = host.Run(template.Instantiate()).Result;
        Assert.NotNull(instance);
        Assert.Equal(("Hero", "Player"), (instance.Name, instance.Tag));
        Assert.Equal("Hat", Assert.Single(instance.Transform.Children).Owner.Name);

        // The static LoadScene takes no package and works on the default one, so this has to come
        // before it.
        AssetSystem.SetDefaultPackage(package);
        var scene = host.Run(AssetSystem.LoadScene("GameScene", SceneLoadMode.Replace, activateOnLoad: true, priority: 100));
        Assert.True(scene.Status == OperationStatus.Succeed, scene.Error);
        Assert.Same(scene.Scene, host.Host.World.Scenes.ActiveScene);
        Assert.Equal(["Ground", "Sky"], scene.Scene!.Roots.Select(r => r.Name));
        Assert.True(instance.IsDestroyed, "a replacing load removes the objects of the scenes before it");
    }

    [Fact]
    public void Loaded_assets_are_shared_until_released_and_then_unloaded()
    {
        _content.Build(_serverRoot.Path);
        using var host = new AssetHost();
        var package = host.InitHost(Root);
        host.UpdateManifest(package);
        Assert.Equal(OperationStatus.Succeed, host.Download(package).Status);

        var first = host.Run(package.LoadTemplate("Hero"));
        var second = host.Run(package.LoadTemplate("Hero"));
        // Two loads give two handles on one shared template; each handle has to be released on its
        // own further down.
        Assert.Same(first.Template, second.Template);
        var scene = host.Run(package.LoadScene("GameScene", SceneLoadMode.Add));
        Assert.Equal(OperationStatus.Succeed, scene.Status);
        // One is the Hero template, counted once despite its two handles, and the other is the
        // scene's document.
        Assert.Equal(2, package.LoadedAssetCount);

        // The scene's document is not needed once the scene is built; the template is still referenced.
        package.ReleaseUnusedAssets();
        Assert.Equal(1, package.LoadedAssetCount);
        // The second handle still holds the template, so the count stays at 1 after this release
        // and drops to 0 only after the other one.
        first.Release();
        package.ReleaseUnusedAssets();
        Assert.Equal(1, package.LoadedAssetCount);
        second.Release();
        package.ReleaseUnusedAssets();
        Assert.Equal(0, package.LoadedAssetCount);

        var third = host.Run(package.LoadTemplate("Hero"));
        // The template was really unloaded, so loading it again builds a new object instead of
        // returning the old one.
        Assert.NotSame(first.Template, third.Template);
        Assert.Equal(OperationStatus.Failed, host.Run(package.LoadTemplate("Nobody")).Status);
        // Hero exists in the package but as a template, so asking for it as a raw file fails just
        // as an unknown name does.
        Assert.Equal(OperationStatus.Failed, host.Run(package.LoadRawFile("Hero")).Status);
    }

    [Fact]
    public void The_launch_road_awaited_on_the_main_thread_resumes_there_for_every_step_and_callback()
    {
        _content.Build(_serverRoot.Path);
        using var host = new AssetHost();
        var main = Environment.CurrentManagedThreadId;
        var offMain = new List<string>();
        void Check(string what)
        {
            if (Environment.CurrentManagedThreadId != main)
            {
                offMain.Add(what);
            }
        }

        var steps = new List<string>();
        // Awaits operations in several ways on purpose: directly, through Task, by polling IsDone
        // with FrameTasks, and through a Completed callback. After nearly every one, Check records
        // whether execution came back on the main thread. Assertions that fail in here end up in
        // the returned task and are reported by the caller.
        async Task LaunchAsync()
        {
            var package = AssetSystem.FindPackage(TestContent.Package);
            Assert.Null(package);
            package = AssetSystem.CreatePackage(TestContent.Package);
            AssetSystem.SetDefaultPackage(package);
            var init = package.InitializeAsync(new HostOptions
            {
                Decryption = new TestDecryption(),
                BuiltInFiles = new TestBuiltInQuery(),
                PrimaryServerRoot = Root,
                FallbackServerRoot = Root,
            });
            await init;
            Check("init");
            Assert.Equal(OperationStatus.Succeed, package.InitStatus);

            var version = package.FetchRemoteVersionAsync(true, 60);
            // Awaits the Task property, where the steps around it await the operation itself; both
            // must resume on the main thread.
            await version.Task;
            Check("version");
            var manifest = package.FetchManifestAsync(version.Version, true, 60);
            await manifest;
            Check("manifest");
            Assert.True(manifest.SaveVersion());

            var downloader = AssetSystem.DefaultPackage!.CreateDownloader(10, 3);
            Assert.True(downloader.TotalCount > 0);
            downloader.FileFailed = (_, _) => Check("error");
            downloader.ProgressChanged = (_, _, _, _) => Check("progress");
            downloader.StartDownload();
            await downloader;
            Check("download");
            Assert.Equal(OperationStatus.Succeed, downloader.Status);

            var list = package.LoadRawFile("HotUpdateDLLList");
            await FrameTasks.WaitUntil(() => list.IsDone);
            Check("list");
            Assert.Equal("[\"Game.dll\"]", list.GetText());

            // Turns the Completed callback into something that can be awaited; the callback itself
            // is also checked for its thread.
            var cleared = new TaskCompletionSource();
            package.ClearUnusedCacheAsync().Completed += op =>
            {
                Check("clear");
                cleared.SetResult();
            };
            await cleared.Task;

            var scene = AssetSystem.LoadScene("GameScene", SceneLoadMode.Replace, true, 100);
            await FrameTasks.WaitUntil(() => scene.IsDone);
            Check("scene");
            package.ReleaseUnusedAssets();

            var template = package.LoadTemplate("Hero");
            await template;
            // Instantiated only after the replacing scene load, which destroys the objects of the
            // scenes before it.
            var instance = template.Instantiate();
            await instance;
            Check("instance");
            instance.Result!.KeepAcrossSceneLoads();
            steps.Add("done");
        }

        // The call runs up to the first await that has to wait and then returns. The operations
        // need frames to move on, so the thread must pump the host below; blocking on the task
        // here would leave nobody to run them.
        var flow = LaunchAsync();
        Assert.True(host.Host.RunUntil(() => flow.IsCompleted, TimeSpan.FromSeconds(30)));
        // A faulted flow also counts as completed, so success is checked separately, with the
        // exception text as the failure message.
        Assert.True(flow.IsCompletedSuccessfully, flow.Exception?.ToString());
        // Shows that the flow ran through to its last statement.
        Assert.Equal(["done"], steps);
        Assert.Empty(offMain);
    }

    [Fact]
    public void Counts_only_what_changed()
    {
        _content.Build(_serverRoot.Path);
        using (var host = new AssetHost())
        {
            var package = host.InitHost(Root);
            host.UpdateManifest(package);
            Assert.Equal(OperationStatus.Succeed, host.Download(package).Status);
            Assert.Equal(0, package.CreateDownloader(10, 3).TotalCount);

            // A new run of the program on the same data finds everything cached.
            AssetSystem.Shutdown();
            AssetSystem.Start();
            package = host.InitHost(Root);
            // Known right after initialisation and before any update, so the manifest comes from
            // what the earlier run left in the cache folder.
            Assert.NotNull(package.ActiveManifest);
            host.UpdateManifest(package);
            Assert.Equal(0, package.CreateDownloader(10, 3).TotalCount);

            // One changed file in a rebuilt package: exactly its bundle is fetched.
            _content.Raw("notes/readme.txt", "changed text");
            // Builds into the folder the running server already serves, so the same root now
            // offers the new version.
            var rebuilt = _content.Build(_serverRoot.Path);
            var newVersion = host.UpdateManifest(package);
            Assert.Equal(rebuilt.PackageVersion, newVersion);
            var downloader = package.CreateDownloader(10, 3);
            Assert.Equal(1, downloader.TotalCount);
            // The size comes from the rebuilt manifest, so the one pending file must be the readme
            // bundle in its new form.
            Assert.Equal(rebuilt.Manifest.FindBundle("raw_notes_readme_txt")!.Size, downloader.TotalBytes);
            downloader.StartDownload();
            Assert.Equal(OperationStatus.Succeed, host.Run(downloader).Status);
            Assert.Equal("changed text", host.Run(package.LoadRawFile("notes/readme.txt")).GetText());

            // The old readme bundle and the old manifest are what clearing removes, and only those.
            var clear = host.Run(package.ClearUnusedCacheAsync());
            Assert.Equal(OperationStatus.Succeed, clear.Status);
            // The changed bundle was cached next to its old form, so before clearing the folder
            // held one file more than the new manifest lists.
            Assert.Equal(rebuilt.Manifest.Bundles.Count, Directory.GetFiles(host.BundleCacheFolder).Length);
            Assert.Equal(2, Directory.GetFiles(Path.Combine(host.CacheFolder, "Manifests")).Length);
            Assert.Equal(0, package.CreateDownloader(10, 3).TotalCount);

            // The operation has already finished here. A handler added this late must run within
            // the add itself, since no frame is pumped before the assertion.
            var ended = false;
            clear.Completed += _ => ended = true;
            Assert.True(ended);
        }
    }

    [Fact]
    public void Falls_back_to_the_second_root_when_the_default_fails()
    {
        _content.Build(_serverRoot.Path);
        using var host = new AssetHost();
        // Nothing is built under the missing prefix, so requests to the first root get a 404 while
        // the second root is the real one.
        var broken = _server.BaseUrl + "/missing/" + TestContent.VersionPath();
        var package = host.InitHost(broken, Root);
        host.UpdateManifest(package);
        // With no retries allowed the download must still succeed, so reaching the second root
        // does not depend on having a retry left.
        Assert.Equal(OperationStatus.Succeed, host.Download(package, retries: 0).Status);
        Assert.Contains(_server.Requests, r => r.Path.StartsWith("/missing/", StringComparison.Ordinal) && r.Status == 404);
        Assert.Equal("plain text", host.Run(package.LoadRawFile("notes/readme.txt")).GetText());
    }

    [Fact]
    public void A_bundle_the_built_in_query_reports_is_read_from_the_built_in_data_and_not_downloaded()
    {
        using var host = new AssetHost();
        // The host has to exist before the build, because the build also writes into that host's
        // built-in folder.
        var build = _content.Build(_serverRoot.Path, builtInOut: host.BuiltInFolder);
        var readme = build.Manifest.FindBundle("raw_notes_readme_txt")!;
        // Reports the readme bundle alone. What the query answers decides where a bundle is read
        // from, which is why HotUpdateDLLList cannot be loaded before the download.
        var query = new TestBuiltInQuery($"{TestContent.Package}/{readme.FileName}");
        var package = host.InitHost(Root, query: query);
        host.UpdateManifest(package);

        var downloader = package.CreateDownloader(10, 3);
        // One less than the manifest lists, as the readme bundle counts as present already.
        Assert.Equal(build.Manifest.Bundles.Count - 1, downloader.TotalCount);
        Assert.Contains($"{TestContent.Package}/{readme.FileName}", query.Asked);
        // Only the built-in one is loadable before the download.
        Assert.Equal("plain text", host.Run(package.LoadRawFile("notes/readme.txt")).GetText());
        Assert.Equal(OperationStatus.Failed, host.Run(package.LoadRawFile("HotUpdateDLLList")).Status);

        downloader.StartDownload();
        Assert.Equal(OperationStatus.Succeed, host.Run(downloader).Status);
        Assert.DoesNotContain(_server.Requests, r => r.Path.EndsWith(readme.FileName, StringComparison.Ordinal));
        // The built-in bundle is read where it lies and is not copied into the cache, even after
        // the rest has been downloaded.
        Assert.False(File.Exists(Path.Combine(host.BundleCacheFolder, readme.Sha256 + ".bundle")));
    }

    [Fact]
    public void Scrambled_bundles_load_through_the_decryption_service_and_in_memory_ones_fail_clearly()
    {
        _content.Build(_serverRoot.Path);
        using var host = new AssetHost();
        var decryption = new TestDecryption();
        var package = host.InitHost(Root, decryption: decryption);
        host.UpdateManifest(package);
        Assert.Equal(OperationStatus.Succeed, host.Download(package).Status);

        Assert.Equal("offset scrambled text", host.Run(package.LoadRawFile("offset.txt")).GetText());
        var module = host.Run(package.LoadRawFile("Game.dll"));
        Assert.True(module.Status == OperationStatus.Succeed, module.Error);
        // The same length and seed give the same bytes again, so the unscrambled module can be
        // compared with what was packed.
        Assert.Equal(TestContent.Bytes(40_000, seed: 1), module.GetBytes());
        // The right bytes alone would not show how they were read; this shows that the module's
        // bundle was opened as a stream by the decryption service.
        Assert.Contains("raw_game_dll", decryption.StreamsOpened);

        // The signature is a raw file of its own, found under the module's name plus the suffix.
        // It is checked against the module's bytes as loaded, after unscrambling.
        var signature = host.Run(package.LoadRawFile("Game.dll" + CodeModuleSignature.FileSuffix)).GetBytes();
        using var key = ECDsa.Create();
        key.ImportFromPem(File.ReadAllText(_content.KeyPath));
        Assert.True(CodeModuleSignature.Verify(key, "Game.dll", module.GetBytes(), signature));

        var memory = host.Run(package.LoadRawFile("memory.txt"));
        Assert.Equal(OperationStatus.Failed, memory.Status);
        Assert.Contains("memory", memory.Error, StringComparison.Ordinal);
        // The exception from the decryption service does not escape from Run: the operation ends
        // as failed, its error names the exception type, and both getters return null.
        Assert.Contains(nameof(NotImplementedException), memory.Error, StringComparison.Ordinal);
        Assert.Null(memory.GetBytes());
        Assert.Null(memory.GetText());
    }

    [Fact]
    public void A_failed_initialisation_can_be_started_again()
    {
        _content.Build(_serverRoot.Path);
        using var host = new AssetHost();
        var package = AssetSystem.CreatePackage(TestContent.Package);
        // The first root cannot be read as an address, so initialisation fails, and the error must
        // quote the text that caused it.
        var failed = host.Run(package.InitializeAsync(new HostOptions { PrimaryServerRoot = "not an address", FallbackServerRoot = Root }));
        Assert.Equal(OperationStatus.Failed, failed.Status);
        Assert.Equal(OperationStatus.Failed, package.InitStatus);
        Assert.Contains("not an address", failed.Error, StringComparison.Ordinal);

        // The failure leaves the package registered, and InitHost then works on that same object,
        // so references taken before the failure stay usable.
        Assert.Same(package, AssetSystem.FindPackage(TestContent.Package));
        Assert.Same(package, host.InitHost(Root));
        Assert.Equal(OperationStatus.Succeed, package.InitStatus);
        host.UpdateManifest(package);
    }

    public void Dispose()
    {
        // The server goes before the folder it serves files from.
        _server.Dispose();
        _content.Dispose();
        _serverRoot.Dispose();
    }
}
