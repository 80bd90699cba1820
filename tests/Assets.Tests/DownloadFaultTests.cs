/*
 * Builds a real package, serves it from a local test server and makes that server misbehave
 * through its Faults list. Each test then runs the client through AssetHost: InitHost, usually
 * UpdateManifest, then a download. The results are read from the operation's status and error, the
 * server's request log and the files in the cache. Faults must be added before the request they
 * are meant for, and without a times argument a fault stays until it is cleared. Most faults aim
 * at one large bundle, so the others show that the rest still arrives.
 */
using System.Security.Cryptography;
using System.Text;
using Assets.Tests.Support;
using PackageBuilder;
using TestSupport;

namespace Assets.Tests;

/// <summary>What the server does wrong, and that no wrong byte ever passes for a good cached file.</summary>
public sealed class DownloadFaultTests : IDisposable
{
    private readonly TempFolder _serverRoot = new("assets-server");
    private readonly TestContent _content = TestContent.Standard();
    private readonly BuildResult _build;
    private readonly TestContentServer _server;
    private readonly AssetHost _host = new();

    /// <summary>
    /// The build comes first, as it fills the folder that the server then serves; its result holds
    /// the names, sizes and digests the tests compare with.
    /// </summary>
    public DownloadFaultTests()
    {
        _build = _content.Build(_serverRoot.Path);
        _server = TestContentServer.Start(_serverRoot.Path);
    }

    private string Root => _server.BaseUrl + "/" + TestContent.VersionPath();

    /// <summary>
    /// The bundle behind big.bin, whose content is 300,000 bytes, so that cuts from 10,000 to
    /// 100,000 bytes fall well inside it.
    /// </summary>
    private ManifestBundle Big => _build.Manifest.FindBundle("raw_big_bin")!;

    [Theory]
    [InlineData(".version", 404)]
    [InlineData(".version", 500)]
    public void A_failing_version_request_fails_with_its_status(string suffix, int status)
    {
        _server.Faults.Add(suffix, new Fault { Status = status });
        var package = _host.InitHost(Root);
        var version = _host.Run(package.FetchRemoteVersionAsync());
        Assert.Equal(OperationStatus.Failed, version.Status);
        Assert.Contains(status.ToString(System.Globalization.CultureInfo.InvariantCulture), version.Error, StringComparison.Ordinal);
        Assert.Equal(string.Empty, version.Version);
    }

    /// <summary>
    /// In the .sha256 case the manifest itself can be had, but without its digest it must be
    /// neither stored nor made active.
    /// </summary>
    [Theory]
    [InlineData(".json", 404)]
    [InlineData(".json", 500)]
    [InlineData(".sha256", 404)]
    public void A_failing_manifest_request_fails_and_keeps_the_previous_state(string suffix, int status)
    {
        _server.Faults.Add(suffix, new Fault { Status = status });
        var package = _host.InitHost(Root);
        var manifest = _host.Run(package.FetchManifestAsync(_build.PackageVersion));
        Assert.Equal(OperationStatus.Failed, manifest.Status);
        Assert.Contains(status.ToString(System.Globalization.CultureInfo.InvariantCulture), manifest.Error, StringComparison.Ordinal);
        // Saving after a failed fetch is refused by the return value, and the next checks show
        // that it wrote no version file.
        Assert.False(manifest.SaveVersion());
        Assert.Null(package.ActiveManifest);
        Assert.False(File.Exists(Path.Combine(_host.CacheFolder, "PackageVersion.txt")));
        // GetFiles throws when the folder is missing, so this also needs the Manifests folder to
        // exist.
        Assert.Empty(Directory.GetFiles(Path.Combine(_host.CacheFolder, "Manifests")));
    }

    [Fact]
    public void A_version_request_that_gets_no_answer_times_out()
    {
        // The server accepts the request and stays silent, so only the client's own limit of one
        // second can end it.
        _server.Faults.Add(".version", new Fault { Stall = true });
        var package = _host.InitHost(Root);
        var version = _host.Run(package.FetchRemoteVersionAsync(appendTimeStamp: true, timeout: 1));
        Assert.Equal(OperationStatus.Failed, version.Status);
        Assert.Contains("timed out", version.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void A_bundle_that_keeps_failing_is_reported_once_after_its_retries(int status)
    {
        // The fault has no times limit, so the retries meet it as well.
        _server.Faults.Add(Big.FileName, new Fault { Status = status });
        var package = _host.InitHost(Root);
        _host.UpdateManifest(package);
        var (downloader, errors) = DownloadNotingFailures(package, retries: 2);

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        // Three attempts fail, but FileFailed is called once, after the last of them.
        var error = Assert.Single(errors);
        Assert.Equal(Big.FileName, error.File);
        Assert.Contains(status.ToString(System.Globalization.CultureInfo.InvariantCulture), error.Error, StringComparison.Ordinal);
        Assert.Contains(Big.FileName, downloader.Error, StringComparison.Ordinal);
        // One first attempt and two retries make three requests.
        Assert.Equal(3, _server.Requests.Count(r => r.Path.EndsWith(Big.FileName, StringComparison.Ordinal)));
        // The other files were still fetched, so a retry has less to do.
        Assert.Equal(downloader.TotalCount - 1, downloader.CurrentCount);
        // A new downloader counts only what the cache lacks, which here is the one failed bundle.
        Assert.Equal(1, package.CreateDownloader(10, 3).TotalCount);
        _host.AssertCacheHoldsOnlyGoodFiles();
    }

    [Fact]
    public void A_truncated_transfer_is_never_cached_and_is_resumed_by_range()
    {
        // The cut applies to each answer, not to the whole file: the first attempt brings bytes 0
        // to 99,999 and the retry the next 100,000.
        _server.Faults.Add(Big.FileName, new Fault { TruncateAfterBytes = 100_000 });
        var package = _host.InitHost(Root);
        _host.UpdateManifest(package);
        Assert.Equal(OperationStatus.Failed, _host.Download(package, retries: 1).Status);
        Assert.False(File.Exists(Path.Combine(_host.BundleCacheFolder, Big.Sha256 + ".bundle")));
        // The retry resumed the first attempt's bytes and was cut again: two truncated pieces are kept.
        Assert.Equal(200_000, new FileInfo(Path.Combine(_host.PartialFolder, Big.Sha256 + ".part")).Length);
        _host.AssertCacheHoldsOnlyGoodFiles();

        _server.Faults.Clear();
        Assert.Equal(OperationStatus.Succeed, _host.Download(package).Status);
        // The request log outlives Faults.Clear. The first range comes from the retry inside the
        // failed download, the second from the new download, which fetches the last 100,000 bytes.
        // Status 206 means the server sent only the part asked for.
        Assert.Contains(_server.Requests, r => r.Path.EndsWith(Big.FileName, StringComparison.Ordinal) && r.Range == "bytes=100000-" && r.Status == 206);
        Assert.Contains(_server.Requests, r => r.Path.EndsWith(Big.FileName, StringComparison.Ordinal) && r.Range == "bytes=200000-" && r.Status == 206);
        Assert.Equal(TestContent.Bytes(300_000, seed: 2), _host.Run(package.LoadRawFile("big.bin")).GetBytes());
        // A completed file leaves the partial folder for the cache, so no .part file may remain.
        Assert.Empty(Directory.GetFiles(_host.PartialFolder));
        _host.AssertCacheHoldsOnlyGoodFiles();
    }

    [Fact]
    public void A_server_that_ignores_the_range_restarts_the_file()
    {
        // The first fault is used up by the first request, so the retry meets the second one.
        _server.Faults.Add(Big.FileName, new Fault { TruncateAfterBytes = 50_000 }, times: 1);
        _server.Faults.Add(Big.FileName, new Fault { IgnoreRange = true });
        var package = _host.InitHost(Root);
        _host.UpdateManifest(package);
        Assert.Equal(OperationStatus.Succeed, _host.Download(package, retries: 1).Status);
        var second = _server.Requests.Where(r => r.Path.EndsWith(Big.FileName, StringComparison.Ordinal)).Last();
        // The client asked for the rest, but status 200 brings the whole file from byte 0.
        // Appending that to the 50,000 bytes already kept would give a wrong file of 350,000
        // bytes, so the client has to start the file over.
        Assert.Equal(("bytes=50000-", 200), (second.Range, second.Status));
        _host.AssertCacheHoldsOnlyGoodFiles();
        Assert.Equal(TestContent.Bytes(300_000, seed: 2), _host.Run(package.LoadRawFile("big.bin")).GetBytes());
    }

    /// <summary>
    /// With 1 only the first attempt is altered and the retry gets good bytes; with null both
    /// attempts are altered and the download fails.
    /// </summary>
    [Theory]
    [InlineData(1, OperationStatus.Succeed)]
    [InlineData(null, OperationStatus.Failed)]
    public void Altered_bytes_are_deleted_and_fetched_again(int? times, OperationStatus outcome)
    {
        _server.Faults.Add(Big.FileName, new Fault { CorruptAtByte = 1234 }, times);
        var package = _host.InitHost(Root);
        _host.UpdateManifest(package);
        var downloader = _host.Download(package, retries: 1);
        Assert.Equal(outcome, downloader.Status);
        Assert.Equal(outcome == OperationStatus.Succeed, File.Exists(Path.Combine(_host.BundleCacheFolder, Big.Sha256 + ".bundle")));
        // Unlike a truncated piece, bytes that fail the digest are no use for resuming: keeping
        // them would spoil the next attempt too.
        Assert.Empty(Directory.GetFiles(_host.PartialFolder));
        if (outcome == OperationStatus.Failed)
        {
            Assert.Contains("SHA-256", downloader.Error, StringComparison.Ordinal);
        }

        _host.AssertCacheHoldsOnlyGoodFiles();
    }

    [Fact]
    public void A_file_that_cannot_be_stored_is_tried_again_and_kept_whole_for_the_next_download()
    {
        var package = _host.InitHost(Root);
        _host.UpdateManifest(package);
        // A folder where the cached file belongs: moving the arrived file into the cache fails however often it is tried.
        var blocked = Path.Combine(_host.BundleCacheFolder, Big.Sha256 + ".bundle");
        // Only the final move is blocked; the transfer and its digest check can still succeed.
        Directory.CreateDirectory(blocked);
        var (downloader, errors) = DownloadNotingFailures(package, retries: 1);

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        var error = Assert.Single(errors);
        Assert.Equal(Big.FileName, error.File);
        Assert.Contains("could not be stored", error.Error, StringComparison.Ordinal);
        // One retry makes two attempts. The first failure appears only as a warning, while
        // FileFailed reports just the last.
        Assert.Contains(_host.Log.Texts(Engine.LogLevel.Warning), t => t.Contains("attempt 1 of 2", StringComparison.Ordinal) && t.Contains(Big.FileName, StringComparison.Ordinal));
        Assert.Equal(downloader.TotalCount - 1, downloader.CurrentCount);
        // The second attempt found the whole file kept from the first and asked the server for nothing.
        Assert.Single(_server.Requests, r => r.Path.EndsWith(Big.FileName, StringComparison.Ordinal));

        Directory.Delete(blocked);
        Assert.Equal(OperationStatus.Succeed, _host.Download(package).Status);
        // Still the same single request: the new download moved the kept file into place without
        // asking the server again.
        Assert.Single(_server.Requests, r => r.Path.EndsWith(Big.FileName, StringComparison.Ordinal));
        Assert.Equal(TestContent.Bytes(300_000, seed: 2), _host.Run(package.LoadRawFile("big.bin")).GetBytes());
        Assert.Empty(Directory.GetFiles(_host.PartialFolder));
        _host.AssertCacheHoldsOnlyGoodFiles();
    }

    [Fact]
    public void No_more_files_are_fetched_at_once_than_allowed_while_others_are_stored()
    {
        // Each answer waits a moment, so that every lane's request is seen open at the server at the same time.
        foreach (var bundle in _build.Manifest.Bundles)
        {
            _server.Faults.Add(bundle.FileName, new Fault { DelayMs = 100 });
        }

        var package = _host.InitHost(Root);
        _host.UpdateManifest(package);
        var downloader = package.CreateDownloader(3, 0);
        downloader.StartDownload();
        _host.Run(downloader);

        Assert.Equal(OperationStatus.Succeed, downloader.Status);
        // Twice as many files as lanes, so the limit also has to hold when a lane takes up its
        // next file.
        Assert.True(downloader.TotalCount >= 6, $"only {downloader.TotalCount} files");
        // Exactly three: more would break the limit, and fewer would mean that the lanes do not
        // work side by side.
        Assert.Equal(3, _server.MostDelayedAtOnce);
        _host.AssertCacheHoldsOnlyGoodFiles();
    }

    [Fact]
    public void A_longer_body_than_the_manifest_says_is_refused()
    {
        var path = Path.Combine(_serverRoot.Path, TestContent.VersionPath(), Big.FileName);
        // Changed after the build, so the manifest still states the old size and digest. The
        // leading bytes remain correct, so a client that stopped reading at the stated size would
        // miss the four extra ones.
        File.AppendAllText(path, "tail");
        var package = _host.InitHost(Root);
        _host.UpdateManifest(package);
        var downloader = _host.Download(package, retries: 0);
        Assert.Equal(OperationStatus.Failed, downloader.Status);
        Assert.False(File.Exists(Path.Combine(_host.BundleCacheFolder, Big.Sha256 + ".bundle")));
        _host.AssertCacheHoldsOnlyGoodFiles();
    }

    [Fact]
    public void A_stalled_transfer_times_out_and_is_retried()
    {
        // The first answer sends 10,000 bytes and then hangs with the connection open; the second
        // is normal.
        _server.Faults.Add(Big.FileName, new Fault { TruncateAfterBytes = 10_000, Stall = true }, times: 1);
        var package = _host.InitHost(Root);
        _host.UpdateManifest(package);
        var downloader = _host.Download(package, retries: 1, timeout: 1);
        Assert.Equal(OperationStatus.Succeed, downloader.Status);
        Assert.Contains(_host.Log.Texts(Engine.LogLevel.Warning), t => t.Contains("no data received within the time-out", StringComparison.Ordinal));
        // The retry goes on at byte 10,000, so what came before the stall was kept.
        Assert.Contains(_server.Requests, r => r.Path.EndsWith(Big.FileName, StringComparison.Ordinal) && r.Range == "bytes=10000-");
        _host.AssertCacheHoldsOnlyGoodFiles();
    }

    [Fact]
    public void A_transfer_that_trickles_below_the_floor_is_a_stall_within_twice_the_time_out_and_is_retried()
    {
        const int timeout = 2;
        // One byte a second keeps data coming, so a check for silence alone would never end the
        // attempt. The fault has no times limit, so the retry trickles too.
        _server.Faults.Add(Big.FileName, new Fault { TrickleBytesPerSecond = 1 });
        var package = _host.InitHost(Root);
        _host.UpdateManifest(package);
        var attempts = new List<TimeSpan>();
        var errors = new List<(string File, string Error)>();
        var downloader = package.CreateDownloader(10, 1, timeout);
        downloader.FileFailed = (file, error) => errors.Add((file, error));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        downloader.StartDownload();
        Assert.True(_host.Host.RunUntil(() =>
        {
            var retried = _host.Log.Texts(Engine.LogLevel.Warning).Count(t => t.Contains(Big.FileName, StringComparison.Ordinal));
            // Notes the time at which each attempt ends: a new warning naming the file marks a
            // failed attempt, and the end of the download marks the last one if no warning did.
            // The condition is tested again as the host runs, so the times are slightly late,
            // never early.
            if (retried > attempts.Count || (downloader.IsDone && attempts.Count < 2))
            {
                attempts.Add(clock.Elapsed);
            }

            return downloader.IsDone;
        }, TimeSpan.FromSeconds(30)), "the trickling download never ended");

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        var error = Assert.Single(errors);
        Assert.Equal(Big.FileName, error.File);
        Assert.Contains(Big.FileName, error.Error, StringComparison.Ordinal);
        Assert.Contains($"below the floor of {PackageDownloader.StallFloorBytesPerSecond} bytes per second", error.Error, StringComparison.Ordinal);
        Assert.Contains(Big.FileName, downloader.Error, StringComparison.Ordinal);
        Assert.Contains(_host.Log.Texts(Engine.LogLevel.Warning), t => t.Contains($"Download of {Big.FileName} failed (attempt 1 of 2)", StringComparison.Ordinal));
        // The server records a request when it ends, which for an aborted trickle may come a moment after the client let go.
        var servedDeadline = DateTime.UtcNow.AddSeconds(5);
        while (_server.Requests.Count(r => r.Path.EndsWith(Big.FileName, StringComparison.Ordinal)) < 2 && DateTime.UtcNow < servedDeadline)
        {
            Thread.Sleep(20);
        }

        // Exactly two, so the client made no further request after its one retry.
        Assert.Equal(2, _server.Requests.Count(r => r.Path.EndsWith(Big.FileName, StringComparison.Ordinal)));

        // Each attempt had data coming, and each was given up after a window and before two.
        Assert.Equal(2, attempts.Count);
        var first = attempts[0];
        // Both times count from the start of the clock, so the second attempt's length is the
        // difference.
        var second = attempts[1] - attempts[0];
        // With a time-out of 2 s, each attempt must last between 1.9 s and 4 s; the 0.1 s allows
        // for timer inaccuracy.
        Assert.InRange(first.TotalSeconds, timeout - 0.1, 2 * timeout);
        Assert.InRange(second.TotalSeconds, timeout - 0.1, 2 * timeout);
        _host.AssertCacheHoldsOnlyGoodFiles();
    }

    [Fact]
    public void A_slow_transfer_above_the_floor_is_not_a_stall()
    {
        var code = _build.Manifest.FindBundle("raw_game_dll")!;
        // 40 000 bytes at 16 KiB a second: about two and a half time-outs of one second, each well above the floor.
        _server.Faults.Add(code.FileName, new Fault { TrickleBytesPerSecond = 16 * 1024 });
        var package = _host.InitHost(Root);
        _host.UpdateManifest(package);

        // Without retries a single false stall would fail the download, and the one request below
        // confirms that it was not restarted.
        var downloader = _host.Download(package, retries: 0, timeout: 1);

        Assert.True(downloader.Status == OperationStatus.Succeed, downloader.Error);
        Assert.Single(_server.Requests, r => r.Path.EndsWith(code.FileName, StringComparison.Ordinal));
        _host.AssertCacheHoldsOnlyGoodFiles();
    }

    [Fact]
    public void A_newer_download_replaces_a_running_one_without_double_reports()
    {
        _server.Faults.Add(Big.FileName, new Fault { TruncateAfterBytes = 20_000, Stall = true }, times: 1);
        var package = _host.InitHost(Root);
        _host.UpdateManifest(package);
        var older = package.CreateDownloader(10, 3);
        var olderErrors = 0;
        older.FileFailed = (_, _) => olderErrors++;
        older.StartDownload();
        // Waits until only the big bundle is missing and some of it has arrived: the byte count
        // exceeds the total less its size only when the other files are complete and at least one
        // of its bytes is in. The older download is then surely in mid-transfer when it is
        // replaced.
        Assert.True(_host.Host.RunUntil(() => older.CurrentCount == older.TotalCount - 1 && older.CurrentBytes > older.TotalBytes - Big.Size, TimeSpan.FromSeconds(30)));

        var newer = package.CreateDownloader(10, 3);
        // The older download has already cached the other files, so only the stalled one is left
        // to fetch.
        Assert.Equal(1, newer.TotalCount);
        var olderProgressAfter = 0;
        // Set only now, so that it counts just the calls made after the replacement.
        older.ProgressChanged = (_, _, _, _) => olderProgressAfter++;
        newer.StartDownload();
        _host.Run(newer);

        Assert.Equal(OperationStatus.Succeed, newer.Status);
        Assert.Equal(OperationStatus.Failed, older.Status);
        Assert.Contains("newer download", older.Error, StringComparison.Ordinal);
        // The replaced download fails as a whole, but reports neither its open file as failed nor
        // further progress.
        Assert.Equal((0, 0), (olderErrors, olderProgressAfter));
        _host.AssertCacheHoldsOnlyGoodFiles();
        Assert.Equal(0, package.CreateDownloader(10, 3).TotalCount);
    }

    [Fact]
    public void A_download_replacing_one_that_never_started_still_waits_for_the_first_ones_transfers()
    {
        _server.Faults.Add(Big.FileName, new Fault { TruncateAfterBytes = 20_000, Stall = true }, times: 1);
        var package = _host.InitHost(Root);
        _host.UpdateManifest(package);
        var first = package.CreateDownloader(10, 3);
        // Null means the callback never ran, which Assert.False rejects just as it does true.
        bool? firstFinished = null;
        first.Finished = ok => firstFinished = ok;
        first.StartDownload();
        Assert.True(_host.Host.RunUntil(() => first.CurrentCount == first.TotalCount - 1 && first.CurrentBytes > first.TotalBytes - Big.Size, TimeSpan.FromSeconds(30)));

        // The second replaces the first and waits for its transfers; the third replaces the second at once.
        var second = package.CreateDownloader(10, 3);
        var third = package.CreateDownloader(10, 3);
        second.StartDownload();
        third.StartDownload();
        // The second download is replaced while it is still waiting, so the third has to take over
        // its wait. The partial file is named by the bundle's digest, so starting at once could
        // put two transfers on the same file.
        _host.Run(third);

        Assert.Equal(OperationStatus.Succeed, third.Status);
        Assert.Equal(OperationStatus.Failed, second.Status);
        Assert.False(firstFinished, "a replaced download still reports its end, as a failure");
        _host.AssertCacheHoldsOnlyGoodFiles();
    }

    [Fact]
    public void The_finish_callback_runs_once_after_the_status_is_set_even_when_a_progress_callback_ended_the_download()
    {
        var package = _host.InitHost(Root);
        _host.UpdateManifest(package);
        var older = package.CreateDownloader(10, 3);
        var finishes = new List<(bool Ok, OperationStatus Status)>();
        // Reads the status inside the callback, so the list shows whether it was already set by
        // then.
        older.Finished = ok => finishes.Add((ok, older.Status));
        // Progress for the last file arrives before the download has ended. Starting another one
        // at that point replaces this download from within its own callback, so two ways to its
        // end meet.
        older.ProgressChanged = (total, current, _, _) =>
        {
            if (current == total)
            {
                package.CreateDownloader(10, 3).StartDownload();
            }
        };
        older.StartDownload();
        _host.Run(older);

        Assert.Equal(OperationStatus.Failed, older.Status);
        // The single entry proves one call; false with Failed shows that being replaced counts as
        // a failure, though the files had all arrived.
        Assert.Equal([(false, OperationStatus.Failed)], finishes);
    }

    /// <summary>
    /// Names that climb out of the folder, are rooted, contain a separator, name a drive or use a
    /// reserved Windows device name. The C# text "a\\\\b" puts two backslashes into the JSON, which
    /// reads them as one: a\b.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("/etc/passwd")]
    [InlineData("sub/x.bundle")]
    [InlineData("..")]
    [InlineData("a\\\\b")]
    [InlineData("C:x")]
    [InlineData("NUL.bundle")]
    public void A_manifest_naming_an_unsafe_file_is_refused_before_anything_is_written(string fileName)
    {
        const string version = "evil1";
        var folder = TestContent.VersionPath();
        // Apart from the file name the manifest is meant to be well formed, with a digest of 64
        // hexadecimal digits, so the error can only be about the name.
        var manifest = $$"""
            {"format":1,"package":"DefaultPackage","version":"{{version}}",
             "bundles":[{"name":"b","file":"{{fileName}}","size":4,"sha256":"{{new string('a', 64)}}","scramble":"none"}],
             "assets":[{"location":"x","kind":"raw","bundle":"b"}]}
            """;
        var bytes = Encoding.UTF8.GetBytes(manifest);
        _server.WriteFile($"{folder}/DefaultPackage.version", version);
        _server.WriteFile($"{folder}/DefaultPackage_{version}.json", bytes);
        // The digest is computed from these very bytes, so the manifest passes that check and gets
        // as far as the one on file names.
        _server.WriteFile($"{folder}/DefaultPackage_{version}.sha256", Convert.ToHexStringLower(SHA256.HashData(bytes)));
        var package = _host.InitHost(Root);
        var update = _host.Run(package.FetchManifestAsync(version));
        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains("not a safe name", update.Error, StringComparison.Ordinal);
        Assert.Null(package.ActiveManifest);
        // Searches the whole cache, because a manifest written before the check would be a failure
        // as well.
        Assert.Empty(Directory.GetFiles(_host.CacheFolder, "*", SearchOption.AllDirectories));
        // With no active manifest there is nothing to download, and the downloader is empty rather
        // than an error.
        Assert.Equal(0, package.CreateDownloader(10, 3).TotalCount);
    }

    [Fact]
    public void A_manifest_that_does_not_match_its_digest_is_refused()
    {
        var path = Path.Combine(_serverRoot.Path, TestContent.VersionPath(), PackageFiles.ManifestFile(TestContent.Package, _build.PackageVersion));
        // The added space changes the bytes even if the replacement finds nothing, and leaves the
        // JSON valid. The .sha256 file is untouched, so only comparing digests can reveal the
        // change.
        File.WriteAllText(path, File.ReadAllText(path).Replace("\"size\": 4", "\"size\": 5", StringComparison.Ordinal) + " ");
        var package = _host.InitHost(Root);
        var update = _host.Run(package.FetchManifestAsync(_build.PackageVersion));
        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains("does not match its digest", update.Error, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(Path.Combine(_host.CacheFolder, "Manifests")));
    }

    /// <summary>Runs a download of 10 at a time to its end, with the files it reports failed.</summary>
    private (PackageDownloader Downloader, List<(string File, string Error)> Errors) DownloadNotingFailures(AssetPackage package, int retries)
    {
        var errors = new List<(string File, string Error)>();
        var downloader = package.CreateDownloader(10, retries);
        // Set before the start, so that an early failure is not missed.
        downloader.FileFailed = (file, error) => errors.Add((file, error));
        downloader.StartDownload();
        _host.Run(downloader);
        return (downloader, errors);
    }

    /// <summary>
    /// The client goes first, so that it no longer uses the server when that stops; the folder
    /// being served goes last.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
        _content.Dispose();
        _serverRoot.Dispose();
    }
}
