/*
 * Tests the patch manager inside real launches: LaunchRig loads a launch scene against a local
 * content server, and LaunchPackage supplies what that server offers. A test serves the package or
 * leaves the server empty, starts the launch, steps frames until a patch event arrives, then sends
 * user events directly instead of clicking the window. Those events act before the send returns,
 * so the machine's node can be checked without another frame. xUnit makes a new instance per test,
 * which gives each one its own package, rig and log. The last test starts no launch and uses the
 * rig just for its log.
 */
using Assets;
using Engine;
using Framework.Events;
using KeshFramework.Singleton;
using Xunit;

namespace Shell.Tests.Launcher;

public sealed class PatchManagerTests : IDisposable
{
    private readonly LaunchPackage _package = LaunchPackage.Standard();
    private readonly LaunchRig _rig = new();

    public void Dispose()
    {
        _rig.Dispose();
        _package.Dispose();
    }

    /// <summary>
    /// Counts network checks by their log lines, since a check that fails leaves the machine in the
    /// same node and can't be told apart by node.
    /// </summary>
    private int Probes => _rig.Lines(LogLevel.Info).Count(l => l.StartsWith("path ", StringComparison.Ordinal));

    [Fact]
    public void Running_again_warns_once_and_adds_no_second_set_of_listeners()
    {
        // No package on the server: the launch waits at the failed network check.
        _rig.Start();
        _rig.RunUntilEvent<PatchEventDefine.PackageVersionUpdateFailed>();
        Assert.Equal(1, Probes);

        _rig.Manager.Run(PlayMode.OfflinePlayMode);
        // The no-network warning comes from the failed check itself, so it is filtered out to
        // leave what the second Run logged.
        Assert.Equal(["补丁更新已经正在进行中!"], _rig.Lines(LogLevel.Warning).Where(l => l != "没有网络"));
        Assert.Equal(PlayMode.HostPlayMode, _rig.Manager.PlayMode);

        // The retry leads through the version update (no package yet) back to one new network check.
        UserEventDefine.UserTryUpdatePackageVersion.SendEventMessage();
        // The count is taken after the retry was sent, so the failure from the first check can't
        // satisfy this wait.
        _rig.RunUntilEvent<PatchEventDefine.PackageVersionUpdateFailed>(after: _rig.Events.Count);
        // Ten more frames give a doubled listener time to start a third check before the count.
        _rig.Host.RunFrames(10);
        Assert.Equal(2, Probes);
        Assert.Equal(nameof(FsmCheckNetwork), _rig.Node);
    }

    [Fact]
    public void A_retry_of_the_download_while_downloading_leaves_the_download_for_a_new_downloader()
    {
        _rig.Serve(_package);
        _rig.Start();
        _rig.RunUntilEvent<PatchEventDefine.FoundUpdateFiles>();
        UserEventDefine.UserBeginDownloadWebFiles.SendEventMessage();
        Assert.Equal(nameof(FsmDownloadFiles), _rig.Node);
        // Kept to show below that the retry replaces the downloader rather than resuming this one.
        var first = _rig.Manager.Downloader;

        UserEventDefine.UserTryDownloadWebFiles.SendEventMessage();

        Assert.Equal(nameof(FsmCreateDownloader), _rig.Node);
        Assert.Equal(nameof(FsmDownloadFiles), _rig.Manager.Machine!.PreviousNode);
        Assert.NotSame(first, _rig.Manager.Downloader);
        // The new downloader waits for consent again, so the flow needs a second one to finish.
        UserEventDefine.UserBeginDownloadWebFiles.SendEventMessage();
        _rig.RunUntilHandedOver();
    }

    [Fact]
    public void Consent_given_twice_moves_the_flow_on_once_when_the_download_ends()
    {
        _rig.Serve(_package);
        _rig.Start();
        _rig.RunUntilEvent<PatchEventDefine.FoundUpdateFiles>();

        UserEventDefine.UserBeginDownloadWebFiles.SendEventMessage();
        UserEventDefine.UserBeginDownloadWebFiles.SendEventMessage();
        _rig.RunUntilHandedOver();

        // One module load and one cache tip show that the steps after the download ran once
        // despite two consents.
        Assert.Single(_rig.Lines(LogLevel.Info), l => l == "加载热更新Dll:" + LaunchPackage.ModuleName);
        Assert.Single(_rig.Tips, t => t == "clear_cache");
        Assert.Empty(_rig.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_boot_that_asks_for_another_play_mode_still_runs_in_host_mode()
    {
        // Written into the rig's copy of the built-in data, so the scene exists for this launch
        // alone.
        File.WriteAllText(Path.Combine(_rig.BuiltInFolder, "Scenes", "OfflineLaunch.json"), """
            { "objects": [
              { "name": "Boot", "components": [ { "type": "Boot", "fields": { "PlayMode": "OfflinePlayMode" } } ] },
              { "name": "ApplicationQuit", "components": [ { "type": "BhvApplicationQuit" } ] }
            ] }
            """);
        _rig.Serve(_package);

        _rig.Start(scene: "OfflineLaunch");
        _rig.RunUntilEvent<PatchEventDefine.FoundUpdateFiles>();

        Assert.Equal("资源系统运行模式：HostPlayMode", _rig.AllLines[0]);
        Assert.Equal(PlayMode.HostPlayMode, _rig.Manager.PlayMode);
        Assert.Equal(60, _rig.Host.World.App.TargetFrameRate);
        Assert.True(_rig.Host.World.App.RunInBackground);
        Assert.True(KeshSingleton.Contains<PatchManager>());
    }

    [Fact]
    public void Quitting_shuts_the_asset_system_down()
    {
        _rig.Serve(_package);
        _rig.Start();
        _rig.RunUntilEvent<PatchEventDefine.FoundUpdateFiles>();
        Assert.True(AssetSystem.IsInitialized);

        _rig.Host.NotifyQuit();

        Assert.False(AssetSystem.IsInitialized);
    }

    [Fact]
    public void A_user_event_does_nothing_before_the_bus_or_the_manager_exists()
    {
        // A bare host gives the events a world with neither bus nor manager; the second group
        // below has a bus but still no manager.
        using var host = new HeadlessHost();
        UserEventDefine.UserTryInitialize.SendEventMessage();
        UserEventDefine.UserBeginDownloadWebFiles.SendEventMessage();

        EventBus.Initialize();
        UserEventDefine.UserTryUpdatePackageVersion.SendEventMessage();
        UserEventDefine.UserTryUpdatePatchManifest.SendEventMessage();
        UserEventDefine.UserTryDownloadWebFiles.SendEventMessage();

        Assert.Empty(_rig.Lines(LogLevel.Error));
    }
}
