/*
 * Runs a one-lane download against a local content server at four frames a second and checks that
 * several files can finish between two frames while the callbacks still arrive on the test's own
 * thread. The constructor builds the package into the served folder and keeps the build result,
 * whose manifest lets the test pick a bundle to break. The test hooks the downloader's callbacks,
 * slows the clock, then pumps the host until the downloader reports it is done. Dispose lets go of
 * the host first, then the server, then the folders.
 */
using Assets.Tests.Support;
using Engine;
using PackageBuilder;
using TestSupport;

namespace Assets.Tests;

/// <summary>The transfers run between frames; what the program sees of them still happens on the main thread, at the update point.</summary>
public sealed class DownloadSchedulingTests : IDisposable
{
    private readonly TempFolder _serverRoot = new("assets-server");
    private readonly TestContent _content = TestContent.Standard();
    private readonly BuildResult _build;
    private readonly TestContentServer _server;
    private readonly AssetHost _host = new();

    public DownloadSchedulingTests()
    {
        _build = _content.Build(_serverRoot.Path);
        _server = TestContentServer.Start(_serverRoot.Path);
    }

    private string Root => _server.BaseUrl + "/" + TestContent.VersionPath();

    [Fact]
    public void One_lane_finishes_several_files_between_two_slow_frames_and_reports_only_on_the_main_thread()
    {
        var big = _build.Manifest.FindBundle("raw_big_bin")!;
        // No limit on how often the fault applies, so the first attempt and the retry both get
        // status 500 and this bundle ends as failed.
        _server.Faults.Add(big.FileName, new Fault { Status = 500 });
        var package = _host.InitHost(Root);
        _host.UpdateManifest(package);
        var main = Environment.CurrentManagedThreadId;
        // Wrong-thread calls are collected by name and asserted empty at the end, so one run
        // reports every kind of callback that strayed.
        var offMain = new List<string>();
        void Check(string what)
        {
            if (Environment.CurrentManagedThreadId != main)
            {
                offMain.Add(what);
            }
        }

        var downloader = package.CreateDownloader(1, 1);
        Assert.True(downloader.TotalCount >= 4, "the package has too few bundles to show anything");
        var started = new List<string>();
        var failed = new List<string>();
        bool? finished = null;
        var completed = false;
        downloader.FileStarted = (name, _) =>
        {
            Check("started");
            started.Add(name);
        };
        downloader.ProgressChanged = (totalCount, count, totalBytes, bytes) =>
        {
            Check("progress");
            Assert.Equal((downloader.TotalCount, downloader.CurrentCount, downloader.TotalBytes, downloader.CurrentBytes), (totalCount, count, totalBytes, bytes));
        };
        downloader.FileFailed = (name, _) =>
        {
            Check("failed");
            failed.Add(name);
        };
        downloader.Finished = ok =>
        {
            Check("finished");
            finished = ok;
        };
        downloader.Completed += _ =>
        {
            Check("completed");
            completed = true;
        };

        // Four frames a second: a downloader that started files only at frames would finish at most one per frame.
        _host.Host.Clock = new PacedClock(() => 4);
        // The count before the start is the first sample, so a jump within the first frame is seen
        // too.
        var counts = new List<int> { downloader.CurrentCount };
        downloader.StartDownload();
        Assert.True(_host.Host.RunUntil(() =>
        {
            counts.Add(downloader.CurrentCount);
            return downloader.IsDone;
        }, TimeSpan.FromSeconds(30)));

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        Assert.Equal((false, true), (finished, completed));
        Assert.Equal([big.FileName], failed);
        // One start per file, with no name twice: the broken bundle is requested twice, yet its
        // retry does not raise FileStarted again.
        Assert.Equal(downloader.TotalCount, started.Count);
        Assert.Equal(downloader.TotalCount, started.Distinct().Count());
        Assert.Equal(downloader.TotalCount - 1, downloader.CurrentCount);
        // The first attempt plus the single retry.
        Assert.Equal(2, _server.Requests.Count(r => r.Path.EndsWith(big.FileName, StringComparison.Ordinal)));
        // Pairs each sample with the next one: counts of 0, 2, 3 give (0, 2) and (2, 3), and the
        // first pair passes. Counts of 0, 1, 2, 3 would fail, as they show one file per frame at
        // most.
        Assert.Contains(counts.Zip(counts.Skip(1)), pair => pair.Second - pair.First >= 2);
        Assert.Empty(offMain);
        _host.AssertCacheHoldsOnlyGoodFiles();
    }

    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
        _content.Dispose();
        _serverRoot.Dispose();
    }
}
