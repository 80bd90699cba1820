/*
 * Runs complete launches against the content server, from the first node to the game scene. The
 * rig records the patch events, tips and log lines, and a test answers in the player's place by
 * sending UserBeginDownloadWebFiles. Without that answer a launch with files to fetch stays in
 * FsmCreateDownloader. Afterwards the launch downloads, loads metadata and then the module, opens
 * the scene and closes the patch window. The tests cover a first launch, a repeated one, the
 * timing of the window's removal and a package without its scene.
 */
using Engine;
using Fixtures = Shell.Tests.Launcher.LaunchPackage;
using KeshFramework.Singleton;
using Xunit;

namespace Shell.Tests.Launcher;

/// <summary>
/// Whole launches against the real content server: the patch events stand for the window, and the user's answers
/// are the user events the window's boxes would send.
/// </summary>
public sealed class LaunchFlowTests : IDisposable
{
    private readonly LaunchPackage _package = LaunchPackage.Standard();
    private readonly LaunchRig _rig = new();

    public void Dispose()
    {
        _rig.Dispose();
        _package.Dispose();
    }

    [Fact]
    public void A_first_launch_announces_the_download_and_after_consent_loads_the_code_and_hands_over_to_the_game_scene()
    {
        // Holds the served bundle count and byte total, against which the announcement and the
        // final progress are compared.
        var served = _rig.Serve(_package);
        _rig.Start();

        var found = _rig.RunUntilEvent<PatchEventDefine.FoundUpdateFiles>();
        Assert.Equal(served.BundleCount, found.TotalCount);
        Assert.Equal(served.TotalBytes, found.TotalSizeBytes);
        Assert.Equal(nameof(FsmCreateDownloader), _rig.Node);
        var probe = "path " + _rig.Server.BaseUrl + "/CDN/PC/DefaultPackage/VelderTest/VERSION.txt";
        _rig.AssertLoggedInOrder("资源系统运行模式：HostPlayMode", "开启补丁更新流程...", "------- 退出 FsmPatchPrepare", probe);
        // The play mode line must be the very first of the whole log, which the order check above
        // does not prove, since it allows lines in between.
        Assert.Equal("资源系统运行模式：HostPlayMode", _rig.AllLines[0]);
        Assert.Contains($"Found total {served.BundleCount} files that need download ！", _rig.Lines(LogLevel.Info));
        Assert.Equal("1.0.0", PublicData.Version);
        Assert.Equal(-1, PriorityOf<PatchManager>());

        // Nothing moves on without the user's answer.
        _rig.Host.RunFrames(30);
        // Thirty frames without an answer must leave the node unchanged.
        Assert.Equal(nameof(FsmCreateDownloader), _rig.Node);

        // The event is handled during the call: the node has changed by the next line without a
        // frame being run.
        UserEventDefine.UserBeginDownloadWebFiles.SendEventMessage();
        Assert.Equal(nameof(FsmDownloadFiles), _rig.Node);
        _rig.RunUntilHandedOver();

        // The last progress event must report the full totals, so that the display ends at 100
        // percent.
        var last = _rig.Events.OfType<PatchEventDefine.DownloadProgressUpdate>().Last();
        Assert.Equal((served.BundleCount, served.BundleCount, served.TotalBytes, served.TotalBytes),
            (last.TotalDownloadCount, last.CurrentDownloadCount, last.TotalDownloadSizeBytes, last.CurrentDownloadSizeBytes));
        Assert.Equal(["init_res", "fetch_version", "update_list", "create_patch", "start_download", "clear_cache", "start_game"], _rig.Tips);
        var info = _rig.Lines(LogLevel.Info);
        Assert.Contains(info, l => l.StartsWith($"LoadMetadataForAOTAssembly:{Fixtures.MetadataName}. mode:SuperSet ret:", StringComparison.Ordinal));
        Assert.Contains("加载热更新Dll:" + Fixtures.ModuleName, info);
        // Metadata has to come before the module. FindIndex would give -1 for a missing line and
        // pass here, but the check two lines up has already proved that the line exists.
        Assert.True(info.ToList().IndexOf("加载热更新Dll:" + Fixtures.ModuleName) > info.ToList().FindIndex(l => l.StartsWith("LoadMetadataForAOTAssembly:", StringComparison.Ordinal)));
        var module = Assert.Single(SingletonInstance<HotUpdateManager>.Instance!.HotUpdateAssemblies);
        Assert.Equal(Fixtures.ModuleName, module.Key);
        Assert.Equal("Fixtures.SampleModule", module.Value.GetName().Name);

        // The game scene's object carries the downloaded component, so its load came after the module's.
        var root = Assert.Single(_rig.Host.World.Scenes.ActiveScene.Roots);
        Assert.Equal("GameRoot", root.Name);
        Assert.Same(module.Value, Assert.Single(root.Components).GetType().Assembly);
        Assert.Null(SceneObject.Find("Boot"));
        Assert.Empty(_rig.Lines(LogLevel.Error));
        Assert.Empty(_rig.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_second_launch_with_the_same_persistent_folder_finds_nothing_to_download()
    {
        _rig.Serve(_package);
        _rig.Start();
        _rig.RunUntilEvent<PatchEventDefine.FoundUpdateFiles>();
        UserEventDefine.UserBeginDownloadWebFiles.SendEventMessage();
        _rig.RunUntilHandedOver();
        // Ends the first launch but leaves the persistent folder with its downloaded files. Events
        // and log are then cleared, so the checks below see only the second launch.
        _rig.Stop();
        _rig.Events.Clear();
        _rig.Log.Clear();

        _rig.Start();
        // No user event is sent: with nothing to download the flow must get through without
        // consent.
        _rig.RunUntilHandedOver();

        Assert.Contains("Not found any download files !", _rig.Lines(LogLevel.Info));
        Assert.Empty(_rig.Events.OfType<PatchEventDefine.FoundUpdateFiles>());
        Assert.DoesNotContain("start_download", _rig.Tips);
        Assert.Contains("加载热更新Dll:" + Fixtures.ModuleName, _rig.Lines(LogLevel.Info));
        Assert.Empty(_rig.Lines(LogLevel.Error));
    }

    [Fact]
    public void The_patch_window_stays_until_one_second_of_scaled_time_after_the_game_scene_loaded()
    {
        _rig.Serve(_package);
        _rig.Start();
        _rig.RunUntilEvent<PatchEventDefine.FoundUpdateFiles>();
        UserEventDefine.UserBeginDownloadWebFiles.SendEventMessage();
        // Stops as soon as the scene is active, while the one-second delay before the window's
        // removal is still running.
        Assert.True(_rig.RunUntil(() => _rig.Host.World.Scenes.ActiveScene.Name == "GameScene"));
        var window = _rig.Manager.PatchWindow;
        Assert.NotNull(window);

        // With the time scale at 0, scaled time stands still, so 90 frames must not bring the
        // removal any closer. A delay counted in real time or in frames could end here.
        _rig.Host.World.Time.TimeScale = 0f;
        _rig.Host.RunFrames(90);
        Assert.Same(window, _rig.Manager.PatchWindow);

        _rig.Host.World.Time.TimeScale = 1f;
        _rig.RunUntilHandedOver();
        // The reference taken earlier is needed because the manager no longer leads to the window
        // after the hand-over.
        Assert.True(window!.IsDestroyed);
        Assert.Equal(nameof(FsmPatchDone), _rig.Node);
        // The machine lives on with the driver and keeps its empty per-frame calls.
        _rig.Host.RunFrames(5);
        Assert.Equal(nameof(FsmPatchDone), _rig.Node);
    }

    [Fact]
    public void A_package_without_the_game_scene_still_ends_the_hand_over_and_removes_the_window()
    {
        // Deleted before Serve, so the launch asks for a scene that the package does not contain.
        File.Delete(Path.Combine(_package.Folder, "scenes", "GameScene.json"));
        _package.Config("{}");
        _rig.Serve(_package);
        _rig.Start();
        _rig.RunUntilEvent<PatchEventDefine.FoundUpdateFiles>();
        // Taken before the answer is sent, while the manager still holds the window.
        var window = _rig.Manager.PatchWindow!;
        UserEventDefine.UserBeginDownloadWebFiles.SendEventMessage();

        Assert.True(_rig.RunUntil(() => _rig.Node == nameof(FsmPatchDone) && window.IsDestroyed), string.Join("\n", _rig.Log.Entries));

        // The failed scene load leaves the launch scene active, yet the flow still reaches its
        // last node and the last tip.
        Assert.Equal("Launch", _rig.Host.World.Scenes.ActiveScene.Name);
        Assert.Equal("start_game", _rig.Tips[^1]);
    }

    /// <summary>
    /// Looks up the priority under which the singleton of type T is registered. KeshSingleton keeps
    /// its list in a private static field, so reflection finds it by being the only static
    /// non-public field of a list type; a second such field would make Single throw. Each entry is
    /// a wrapper whose Singleton and Priority properties are read by name, so renaming them breaks
    /// this method.
    /// </summary>
    private static int PriorityOf<T>() where T : class, ISingleton
    {
        var wrappers = (System.Collections.IList)typeof(KeshSingleton).GetFields(System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)
            .Single(f => typeof(System.Collections.IList).IsAssignableFrom(f.FieldType)).GetValue(null)!;
        foreach (var wrapper in wrappers)
        {
            var singleton = wrapper!.GetType().GetProperty("Singleton")!.GetValue(wrapper);
            if (singleton is T)
            {
                return (int)wrapper.GetType().GetProperty("Priority")!.GetValue(wrapper)!;
            }
        }

        // An unregistered type is an error here, so it cannot be mistaken for a priority value.
        throw new InvalidOperationException($"{typeof(T).Name} is not listed.");
    }
}
