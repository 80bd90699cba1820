/*
 * Breaks a launch at one step at a time and checks what the player sees and how the launch
 * recovers. The constructor serves a sound package; a test then adds faults to the server, points
 * the launch at a closed port, blocks the cache folder or changes the version file. The rig runs
 * frames until a box or an event appears, and the tests compare the box text, the current node and
 * the log. Where a retry is tested, the fault is removed before OK is clicked, because the click
 * starts the failed step again. The probe and the version check both request VERSION.txt, so the
 * order and count of its faults decide which one fails.
 */
using Assets;
using Engine;
using TestSupport;
using Xunit;

namespace Shell.Tests.Launcher;

/// <summary>
/// Each failure of the launch ends in the patch window's box for it; after OK, with the fault gone, the launch
/// completes. The boxes are answered by clicks of the injected mouse.
/// </summary>
public sealed class LaunchFailureTests : IDisposable
{
    private readonly LaunchPackage _package = LaunchPackage.Standard();
    private readonly LaunchRig _rig = new();

    /// <summary>
    /// Serving here gives each test a working server to start from; a test that needs other content
    /// serves again or overwrites a file.
    /// </summary>
    public LaunchFailureTests() => _rig.Serve(_package);

    public void Dispose()
    {
        _rig.Dispose();
        _package.Dispose();
    }

    public enum Failure
    {
        ServerDown,
        VersionFileMissing,
        PackageVersionMissing,
        ManifestMissing,
        InitialisationFails,
    }

    [Theory]
    [InlineData(Failure.ServerDown, "update_version_fail", nameof(FsmCheckNetwork))]
    [InlineData(Failure.VersionFileMissing, "update_version_fail", nameof(FsmCheckVersion))]
    [InlineData(Failure.PackageVersionMissing, "update_version_fail", nameof(FsmUpdateVersion))]
    [InlineData(Failure.ManifestMissing, "update_manifest_fail", nameof(FsmUpdateManifest))]
    [InlineData(Failure.InitialisationFails, "fail_init", nameof(FsmInitialize))]
    public void A_failure_shows_its_box_and_after_ok_without_the_fault_the_launch_completes(Failure failure, string textKey, string failedNode)
    {
        // The path the cache folder would take; only the initialisation case puts a file there.
        var cacheBlocker = Path.Combine(_rig.PersistentFolder, "AssetCache");
        string? httpHost = null;
        switch (failure)
        {
            case Failure.ServerDown:
                httpHost = $"http://127.0.0.1:{ClosedPort()}";
                break;
            case Failure.VersionFileMissing:
                // The probe gets the file; the version check that follows does not.
                _rig.Server.Faults.Add("/VERSION.txt", new Fault(), times: 1);
                // Takes effect from the second request on, once the single harmless entry above is
                // used up.
                _rig.Server.Faults.Add("/VERSION.txt", new Fault { Status = 404 });
                break;
            case Failure.PackageVersionMissing:
                _rig.Server.Faults.Add("/DefaultPackage.version", new Fault { Status = 404 });
                break;
            case Failure.ManifestMissing:
                _rig.Server.Faults.Add(".json", new Fault { Status = 404 });
                break;
            case Failure.InitialisationFails:
                // A file where the cache folder must go: the package cannot prepare its cache.
                File.WriteAllText(cacheBlocker, "not a folder");
                break;
        }

        _rig.Start(httpHost: httpHost);
        var box = _rig.RunUntilBox();
        // Fetched while the window is still open, so that its destruction can be checked after the
        // hand-over.
        var window = _rig.Manager.PatchWindow!;
        Assert.Single(_rig.ShownBoxes);
        Assert.Equal(_rig.Window.GetLocalizationText(textKey), LaunchRig.Text(box));
        Assert.Equal(failedNode, _rig.Node);
        // The launch must wait in the failed node for the player's answer and not retry by itself.
        _rig.Host.RunFrames(20);
        Assert.Equal(failedNode, _rig.Node);
        if (failure is Failure.ServerDown or Failure.VersionFileMissing)
        {
            // The package is never initialised with a version that was not read.
            Assert.Null(AssetSystem.FindPackage(PublicData.PackageName));
        }

        // The faults, the address and the blocking file are put right before the click, or the
        // retry would meet the same failure.
        _rig.Server.Faults.Clear();
        HttpHelper.HttpHost = _rig.Server.BaseUrl;
        if (failure == Failure.InitialisationFails)
        {
            File.Delete(cacheBlocker);
        }

        _rig.ClickOk(box);

        // The first box after a successful retry is the download announcement, which needs its own
        // OK.
        var found = _rig.RunUntilBox();
        Assert.StartsWith("An update of ", LaunchRig.Text(found), StringComparison.Ordinal);
        _rig.ClickOk(found);
        _rig.RunUntilHandedOver();
        Assert.True(window.IsDestroyed);
        Assert.Contains("加载热更新Dll:" + LaunchPackage.ModuleName, _rig.Lines(LogLevel.Info));
    }

    [Fact]
    public void A_server_down_is_told_by_the_error_then_the_connection_lines_then_no_network()
    {
        var port = ClosedPort();
        _rig.Start(httpHost: $"http://127.0.0.1:{port}");
        _rig.RunUntilEvent<PatchEventDefine.PackageVersionUpdateFailed>();

        var error = Assert.Single(_rig.Lines(LogLevel.Error));
        Assert.Equal(["没有网络"], _rig.Lines(LogLevel.Warning));
        // The same error text is expected twice, once before and once after the connection line.
        _rig.AssertLoggedInOrder($"path http://127.0.0.1:{port}/CDN/PC/DefaultPackage/VelderTest/VERSION.txt", error, "链接出错,无法访问", error, "没有网络");
        // A refused connection fails at once and must not be reported as a timeout.
        Assert.DoesNotContain("Timeout!", _rig.Lines(LogLevel.Info));
    }

    [Fact]
    public void A_missing_version_file_at_the_probe_is_an_error_status_and_no_network()
    {
        _rig.Server.Faults.Add("/VERSION.txt", new Fault { Status = 404 });
        _rig.Start();
        _rig.RunUntilEvent<PatchEventDefine.PackageVersionUpdateFailed>();

        Assert.Equal(["HTTP 404 Not Found"], _rig.Lines(LogLevel.Error));
        _rig.AssertLoggedInOrder("HTTP 404 Not Found", "链接出错,无法访问", "HTTP 404 Not Found", "没有网络");
        Assert.Equal(nameof(FsmCheckNetwork), _rig.Node);
    }

    [Fact]
    public void A_device_without_reachability_has_no_network_even_when_the_server_answers()
    {
        // The server works here, so the missing reachability alone causes the failure; no error or
        // connection line appears because no request has failed.
        _rig.Start(reachability: NetworkReach.None);
        _rig.RunUntilEvent<PatchEventDefine.PackageVersionUpdateFailed>();

        Assert.Equal(["没有网络"], _rig.Lines(LogLevel.Warning));
        Assert.Empty(_rig.Lines(LogLevel.Error));
        Assert.DoesNotContain("链接出错,无法访问", _rig.Lines(LogLevel.Info));
    }

    [Fact]
    public void A_probe_without_an_answer_times_out_after_three_seconds_of_scaled_time()
    {
        _rig.Server.Faults.Add("/VERSION.txt", new Fault { Stall = true });
        // Each frame advances 0.125 s, so the 20 frames below make 2.5 s, still under the limit; 3
        // s are reached at frame 24.
        var clock = new FixedDeltaClock(0.125f);
        _rig.Start(clock: clock);
        _rig.Host.RunFrames(20);
        Assert.Empty(_rig.Events.OfType<PatchEventDefine.PackageVersionUpdateFailed>());

        _rig.RunUntilEvent<PatchEventDefine.PackageVersionUpdateFailed>();
        Assert.True(_rig.Host.World.Time.Elapsed >= 3.0, "the probe was given up before 3 s of scaled time");
        _rig.AssertLoggedInOrder("Timeout!", "链接出错,无法访问", "Request aborted", "没有网络");
        // Giving up on a stalled request is logged as information and a warning, without an error
        // line.
        Assert.Empty(_rig.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_version_check_that_times_out_shows_the_version_box_and_its_retry_completes_the_launch()
    {
        _rig.Server.Faults.Add("/VERSION.txt", new Fault(), times: 1);
        // The harmless entry lets the probe through, this one stalls the version check, and with
        // both used up the retry gets the real file.
        _rig.Server.Faults.Add("/VERSION.txt", new Fault { Stall = true }, times: 1);
        _rig.Start();

        // The wait for the box includes the request's timeout, hence the explicit limit.
        var box = _rig.RunUntilBox(limit: TimeSpan.FromSeconds(20));
        Assert.Equal(nameof(FsmCheckVersion), _rig.Node);
        Assert.Contains("获取版本文件失败!", _rig.Lines(LogLevel.Info));
        Assert.Equal("1.0.0", PublicData.Version);
        _rig.ClickOk(box);
        _rig.ClickOk(_rig.RunUntilBox());
        _rig.RunUntilHandedOver();
    }

    [Fact]
    public void A_bundle_answering_500_shows_the_download_failure_with_its_file_and_the_retry_downloads_again()
    {
        // The returned fault is kept because its hit count shows below that the bundle requests
        // really ran into it.
        var bundle = _rig.Server.Faults.Add(".bundle", new Fault { Status = 500 });
        _rig.Start();
        _rig.ClickOk(_rig.RunUntilBox());

        var failure = _rig.RunUntilEvent<PatchEventDefine.WebFileDownloadFailed>();
        Assert.EndsWith(".bundle", failure.FileName, StringComparison.Ordinal);
        Assert.NotEmpty(failure.Error);
        Assert.True(bundle.Hits > 0);
        // Further bundles may still fail after the first event, so the boxes are counted only once
        // the downloader has finished.
        Assert.True(_rig.RunUntil(() => _rig.Manager.Downloader!.IsDone));
        Assert.Equal(nameof(FsmDownloadFiles), _rig.Node);
        // One box per file that failed for good, the newest in front.
        var failed = _rig.Events.OfType<PatchEventDefine.WebFileDownloadFailed>().ToList();
        Assert.Equal(failed.Count, _rig.ShownBoxes.Count);
        Assert.Equal(_rig.Window.GetLocalizationText("download_fail") + " " + failed[^1].FileName, LaunchRig.Text(_rig.FrontBox));

        _rig.Server.Faults.Clear();
        // Counted before the click, because the retry announces the files again and exactly one
        // more event is expected.
        var found = _rig.Events.OfType<PatchEventDefine.FoundUpdateFiles>().Count();
        _rig.ClickOk(_rig.FrontBox);
        // The retry goes back to creating a downloader instead of resuming the old one, so the
        // player is asked for consent again.
        Assert.Equal(nameof(FsmCreateDownloader), _rig.Node);
        Assert.Equal(found + 1, _rig.Events.OfType<PatchEventDefine.FoundUpdateFiles>().Count());
        Assert.StartsWith("An update of ", LaunchRig.Text(_rig.FrontBox), StringComparison.Ordinal);
        _rig.ClickOk(_rig.FrontBox);
        _rig.RunUntilHandedOver();
    }

    [Fact]
    public void A_forced_update_shows_a_box_with_only_quit_on_the_ok_row_and_quitting_is_requested()
    {
        // Replaces what the constructor served with the same package plus a forced-update file
        // whose sum reaches the program's.
        _rig.Serve(_package, forceUpdate: "1.0.0");
        _rig.Start();

        var box = _rig.RunUntilBox();
        Assert.Equal(_rig.Window.GetLocalizationText("version_outdated"), LaunchRig.Text(box));
        var ok = LaunchRig.Button(box, "btn_ok");
        var cancel = LaunchRig.Button(box, "btn_cancel");
        Assert.False(ok.IsActive);
        Assert.True(cancel.IsActiveInTree);
        // With OK hidden, the quit button has to stand at the height of the OK button.
        Assert.Equal(ok.Transform.LocalPosition.Y, cancel.Transform.LocalPosition.Y);
        Assert.Single(_rig.Events.OfType<PatchEventDefine.NeedVersionFoceUpdate>());
        _rig.Host.RunFrames(20);
        Assert.Equal(nameof(FsmCheckForceUpdate), _rig.Node);
        // Checked after 20 idle frames: a second line would mean that the forced-update request
        // was repeated.
        Assert.Single(_rig.Lines(LogLevel.Info), l => l == "发起获取版本请求");

        _rig.Click(cancel);
        Assert.True(_rig.Host.QuitRequested);
    }

    [Fact]
    public void A_version_text_with_a_line_break_is_kept_verbatim_and_its_server_root_ends_in_a_box_not_a_silent_stop()
    {
        // Overwrites the served file after Serve, so only the text of the version changes and not
        // the package behind it.
        _rig.Server.WriteFile("CDN/PC/DefaultPackage/VelderTest/VERSION.txt", "1.0.0\n");
        _rig.Start();

        var box = _rig.RunUntilBox();

        // The line break is not trimmed. It becomes part of the address for the package version,
        // and the failure of that step must show a box.
        Assert.Equal("1.0.0\n", PublicData.Version);
        Assert.Equal(_rig.Window.GetLocalizationText("update_version_fail"), LaunchRig.Text(box));
        Assert.Equal(nameof(FsmUpdateVersion), _rig.Node);
    }

    /// <summary>
    /// Finds a loopback port on which nothing listens. Binding to port 0 lets the system choose a
    /// free one; its number is known only after Start, so it is read before Stop releases it. A
    /// connection to it is then refused quickly instead of stalling.
    /// </summary>
    internal static int ClosedPort()
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
