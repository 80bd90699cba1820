/*
 * Runs the patch flow in offline mode from the first node to the hand-over. It starts through
 * LaunchRig.StartWithoutBoot, because the boot object asks for host mode, and then reads the log,
 * the tips and the server's request list to see which steps were taken.
 */
using Assets;
using Engine;
using KeshFramework.Singleton;
using Xunit;

namespace Shell.Tests.Launcher;

/// <summary>The patch flow outside host mode: nothing is asked of the content server and no code is loaded.</summary>
public sealed class PlayModeTests : IDisposable
{
    /// <summary>
    /// The scene must not use the downloaded module's component, because offline mode never loads
    /// that module.
    /// </summary>
    private readonly LaunchPackage _package = LaunchPackage.Standard(downloadedComponentInScene: false);
    private readonly LaunchRig _rig = new();

    public void Dispose()
    {
        _rig.Dispose();
        _package.Dispose();
    }

    [Fact]
    public void An_offline_launch_reads_the_built_in_package_and_hands_over_without_the_server_or_code_loading()
    {
        // With builtIn set, the build also fills the rig's built-in folder, where the offline
        // package is read from.
        _rig.Serve(_package, builtIn: true);
        _rig.Server.Faults.Add("", new TestSupport.Fault { Status = 500 });

        _rig.StartWithoutBoot(PlayMode.OfflinePlayMode);
        _rig.RunUntilHandedOver();

        var info = _rig.Lines(LogLevel.Info);
        Assert.DoesNotContain(info, l => l.StartsWith("path ", StringComparison.Ordinal) || l == "发起获取版本请求");
        Assert.Contains("Not found any download files !", info);
        Assert.False(KeshSingleton.Contains<HotUpdateManager>());
        Assert.DoesNotContain(info, l => l.StartsWith("加载热更新Dll:", StringComparison.Ordinal));
        Assert.Equal(["init_res", "fetch_version", "update_list", "create_patch", "clear_cache", "start_game"], _rig.Tips);
        Assert.Equal(PlayMode.OfflinePlayMode, AssetSystem.FindPackage(PublicData.PackageName)!.PlayMode);
        Assert.Empty(_rig.Server.Requests);
    }
}
