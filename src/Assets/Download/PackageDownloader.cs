using System.Collections.Concurrent;

namespace Assets;

/// <summary>
/// Downloads every bundle of the package's active manifest that is neither in the verified cache nor built in
/// (counted when the downloader is created). At most <c>maxConcurrent</c> files are fetched at a time; a
/// failed file is tried again up to <c>retryCount</c> times; a transfer that stalls, bringing less than
/// <see cref="StallFloorBytesPerSecond"/> on average over a window of the time-out (scaled seconds), nothing included,
/// is abandoned as a failed attempt. A file that fails for good is reported once through
/// <see cref="FileFailed"/>; the others go on, and the downloader then ends as failed. Every callback
/// runs on the main thread at the update point.
/// </summary>
/// <remarks>
/// The transfers do not wait for frames: <c>maxConcurrent</c> lanes on the thread pool each take the next queued
/// file as soon as their last one has arrived (retries included), so the files stay in flight between frames; the
/// arrived one is flushed to disk and moved into the cache beside the next transfer. The lanes
/// touch only <c>_pending</c> and <c>_closed</c> (under <c>_gate</c>), the files they run, and <c>_events</c>, a
/// concurrent queue of what happened, in order. Everything else — counters, callbacks, the time-outs' clocks,
/// <c>_active</c>, the status — is the main thread's, which drains <c>_events</c> at the update point.
/// </remarks>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The stop source has no timer or wait handle to release, and lanes may link to it after the downloader ended.")]
public sealed class PackageDownloader : AssetOperation
{
    /// <summary>
    /// The slowest transfer that is not a stall: 1 KiB a second, far below any working connection shared by every
    /// lane, and far above a server that trickles (at 1 byte a second a 400 KiB bundle would take four and a half days).
    /// </summary>
    public const long StallFloorBytesPerSecond = 1024;

    private readonly AssetPackage _package;
    private readonly int _maxConcurrent;
    private readonly int _retries;
    private readonly int _timeout;
    private readonly string? _unavailable;

    // Shared: the lanes take files from here; the main thread closes it when the downloader is aborted.
    private readonly Lock _gate = new();
    private readonly Queue<BundleFetch> _pending = new();
    private bool _closed;

    // Shared: posted by the lanes, drained by the main thread.
    private readonly ConcurrentQueue<FetchEvent> _events = new();

    // Cancelled by the main thread; the lanes link their attempts to it.
    private readonly CancellationTokenSource _stop = new();

    // Main thread only.
    private readonly List<BundleFetch> _active = [];
    private readonly List<string> _failures = [];
    private long _completedBytes;
    private int _settled;
    private int _reportedCount = -1;
    private long _reportedBytes = -1;
    private bool _begun;
    private Task? _lanesEnded;

    // Main thread: the lanes of the downloads this one replaced; their last attempts may still hold partial files.
    private readonly List<Task> _olderLanes = [];

    private enum FetchEventKind
    {
        Started,
        Retrying,
        Succeeded,
        Failed,
    }

    internal PackageDownloader(AssetPackage package, int maxConcurrent, int retryCount, int timeout)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxConcurrent, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(retryCount);
        _package = package;
        _maxConcurrent = maxConcurrent;
        _retries = retryCount;
        _timeout = timeout;
        if (package.InitStatus != OperationStatus.Succeed)
        {
            _unavailable = $"The package {package.Name} is not initialised.";
        }
        else if (package.ActiveManifest is not { } manifest)
        {
            _unavailable = $"The package {package.Name} has no manifest yet: update it first.";
        }
        else if (package.PlayMode == Assets.PlayMode.HostPlayMode && package.Cache is { } cache)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var bundle in manifest.Bundles)
            {
                // Bundles with equal content share one cached file and one download.
                if (!seen.Add(bundle.Sha256) || package.IsBuiltIn(bundle, out _) || cache.IsCached(bundle))
                {
                    continue;
                }

                // No lane runs yet, so the queue needs no lock here.
                _pending.Enqueue(new BundleFetch(bundle, cache, package.ServerRoots));
                TotalBytes += bundle.Size;
            }

            TotalCount = _pending.Count;
        }

        if (_unavailable is not null)
        {
            AssetLog.Warning(_unavailable);
        }
    }

    public int TotalCount { get; }

    internal bool IsRunning => _begun && !IsDone;

    public long TotalBytes { get; }

    public int CurrentCount { get; private set; }

    public long CurrentBytes { get; private set; }

    /// <summary>(file name, error text) for each file that failed for good.</summary>
    public Action<string, string>? FileFailed { get; set; }

    /// <summary>(total count, current count, total bytes, current bytes) whenever they change, at most once per frame.</summary>
    public Action<int, int, long, long>? ProgressChanged { get; set; }

    /// <summary>(succeeded) once, when the download ends in any way: done, failed, or stopped by a newer download or a reset.</summary>
    public Action<bool>? Finished { get; set; }

    /// <summary>(file name, size in bytes) when a file's download starts.</summary>
    public Action<string, long>? FileStarted { get; set; }

    /// <summary>Starts the download (once); await the downloader or its <see cref="AssetOperation.Task"/> for the end.</summary>
    public void StartDownload()
    {
        if (_begun)
        {
            return;
        }

        _begun = true;
        _package.SupersedeDownloads(this);
        AssetSystem.Enqueue(this);
        // The transfers need no frame to begin; what they report waits for the update point.
        if (_unavailable is null && _olderLanes.TrueForAll(t => t.IsCompleted))
        {
            StartLanes();
        }
    }

    protected override void OnStart()
    {
        if (_unavailable is not null)
        {
            End(_unavailable);
            return;
        }

        OnUpdate();
    }

    protected override void OnUpdate()
    {
        if (_lanesEnded is null)
        {
            if (!_olderLanes.TrueForAll(t => t.IsCompleted))
            {
                return;
            }

            StartLanes();
        }

        var now = AssetSystem.World.Time.Elapsed;
        // A callback may end this downloader (a newer download of the package, a shut-down): nothing is reported after.
        while (Status == OperationStatus.Processing && _events.TryDequeue(out var happened))
        {
            Apply(happened, now);
        }

        if (Status != OperationStatus.Processing)
        {
            return;
        }

        foreach (var fetch in _active)
        {
            if (_timeout > 0 && fetch.Stalled(now, _timeout, StallFloorBytesPerSecond) is { } stalled)
            {
                fetch.TimeOut(fetch.WatchedAttempt, stalled);
            }
        }

        var bytes = _completedBytes;
        foreach (var fetch in _active)
        {
            bytes += fetch.Received;
        }

        CurrentBytes = bytes;
        Report();

        // The progress callback may itself have ended this download (it started a newer one).
        if (Status != OperationStatus.Processing)
        {
            return;
        }

        if (_settled == TotalCount)
        {
            End(_failures.Count == 0 ? null : _failures.Count == 1 ? _failures[0] : $"{_failures.Count} files failed to download; the first: {_failures[0]}");
        }
    }

    protected override void OnAbort()
    {
        lock (_gate)
        {
            _closed = true;
            _pending.Clear();
        }

        // The running attempts end on the thread pool; what they post after this is never read.
        _ = _stop.CancelAsync();
        _active.Clear();
    }

    /// <summary>
    /// Main thread: ends when every lane has stopped. A download that never started its lanes was still waiting
    /// for older ones, so it ends when they do: whoever replaces it waits for those too.
    /// </summary>
    internal Task LanesEnded => _lanesEnded ?? (_olderLanes.Count == 0 ? Task.CompletedTask : Task.WhenAll(_olderLanes));

    /// <summary>Main thread: this download starts its transfers only once these lanes (of replaced downloads) have stopped.</summary>
    internal void WaitOut(Task lanes)
    {
        if (!lanes.IsCompleted)
        {
            _olderLanes.Add(lanes);
        }
    }

    private void StartLanes()
    {
        var token = _stop.Token;
        var lanes = new Task[Math.Min(_maxConcurrent, TotalCount)];
        for (var i = 0; i < lanes.Length; i++)
        {
            // Off the main thread from the first byte: opening and hashing a partial file is transfer work too.
            lanes[i] = Task.Run(() => RunLaneAsync(token), CancellationToken.None);
        }

        _lanesEnded = Task.WhenAll(lanes);
    }

    private void Apply(FetchEvent happened, double now)
    {
        var fetch = happened.Fetch;
        switch (happened.Kind)
        {
            case FetchEventKind.Started:
                _active.Add(fetch);
                fetch.Watch(1, now);
                FileStarted?.Invoke(fetch.Bundle.FileName, fetch.Bundle.Size);
                break;
            case FetchEventKind.Retrying:
                AssetLog.Warning($"Download of {fetch.Bundle.FileName} failed (attempt {happened.Attempt} of {_retries + 1}), trying again: {happened.Error}");
                fetch.Watch(happened.Attempt + 1, now);
                break;
            case FetchEventKind.Succeeded:
                _active.Remove(fetch);
                _settled++;
                CurrentCount++;
                _completedBytes += fetch.Bundle.Size;
                break;
            case FetchEventKind.Failed:
                _active.Remove(fetch);
                _settled++;
                var error = string.IsNullOrEmpty(happened.Error) ? "unknown error" : happened.Error;
                _failures.Add($"{fetch.Bundle.FileName}: {error}");
                FileFailed?.Invoke(fetch.Bundle.FileName, error);
                break;
        }
    }

    /// <summary>
    /// Thread pool: fetches queued files one after another until none is left or the downloader is stopped. While a
    /// file is written to disk, which can cost as much as its transfer, the lane already receives the next one: a
    /// lane holds at most one transfer and one file being stored, and a file that could not be stored is tried again
    /// in the lane's transfer before anything new is taken.
    /// </summary>
    private async Task RunLaneAsync(CancellationToken stop)
    {
        Storing? storing = null;
        Storing? again = null;
        while (true)
        {
            BundleFetch? fetch;
            var first = 1;
            if (again is { } retry)
            {
                (fetch, first) = (retry.Fetch, retry.Attempt + 1);
                again = null;
            }
            else if ((fetch = TakeNext()) is not null)
            {
                _events.Enqueue(new FetchEvent(FetchEventKind.Started, fetch));
            }
            else if (storing is { } last)
            {
                storing = null;
                again = await SettleAsync(last, stop).ConfigureAwait(false);
                continue;
            }
            else
            {
                return;
            }

            var (error, attempt) = await ReceiveAsync(fetch, first, stop).ConfigureAwait(false);
            if (storing is { } previous)
            {
                storing = null;
                again = await SettleAsync(previous, stop).ConfigureAwait(false);
            }

            if (error is null)
            {
                storing = new Storing(fetch, attempt, Task.Run(() => StoreAndReport(fetch), CancellationToken.None));
            }
            else
            {
                _events.Enqueue(new FetchEvent(FetchEventKind.Failed, fetch, Error: error));
            }
        }
    }

    /// <summary>
    /// Thread pool: the file's attempts from <paramref name="first"/> until one brings the whole file in; its error
    /// (null once it arrived) and the number of the last attempt.
    /// </summary>
    private async Task<(string? Error, int Attempt)> ReceiveAsync(BundleFetch fetch, int first, CancellationToken stop)
    {
        for (var attempt = first; ; attempt++)
        {
            string? error;
            try
            {
                error = await fetch.AttemptAsync(attempt, stop).ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                // Every taken file must be reported as ended, or the downloader would wait for it for ever.
                error = ex.Message;
            }

            if (error is null || attempt > _retries || stop.IsCancellationRequested)
            {
                return (error, attempt);
            }

            _events.Enqueue(new FetchEvent(FetchEventKind.Retrying, fetch, attempt, error));
        }
    }

    /// <summary>Thread pool: stores an arrived file and, when it is in the cache, reports so at once; else the error.</summary>
    private string? StoreAndReport(BundleFetch fetch)
    {
        var error = fetch.Store();
        if (error is null)
        {
            _events.Enqueue(new FetchEvent(FetchEventKind.Succeeded, fetch));
        }

        return error;
    }

    /// <summary>
    /// Thread pool: waits for a file to be stored; one that could not be is reported, or comes back to be fetched
    /// again while attempts remain.
    /// </summary>
    private async Task<Storing?> SettleAsync(Storing storing, CancellationToken stop)
    {
        string? error;
        try
        {
            error = await storing.Task.ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            error = ex.Message;
        }

        var fetch = storing.Fetch;
        if (error is null)
        {
            return null;
        }

        if (storing.Attempt > _retries || stop.IsCancellationRequested)
        {
            _events.Enqueue(new FetchEvent(FetchEventKind.Failed, fetch, Error: error));
            return null;
        }

        _events.Enqueue(new FetchEvent(FetchEventKind.Retrying, fetch, storing.Attempt, error));
        return storing;
    }

    private BundleFetch? TakeNext()
    {
        lock (_gate)
        {
            return !_closed && _pending.TryDequeue(out var next) ? next : null;
        }
    }

    private void Report()
    {
        if (CurrentCount == _reportedCount && CurrentBytes == _reportedBytes)
        {
            return;
        }

        _reportedCount = CurrentCount;
        _reportedBytes = CurrentBytes;
        Progress = TotalBytes > 0 ? (float)((double)CurrentBytes / TotalBytes) : 1f;
        ProgressChanged?.Invoke(TotalCount, CurrentCount, TotalBytes, CurrentBytes);
    }

    /// <summary>The finish callback runs for every end: success, failure, or a stop from outside.</summary>
    protected override void OnFinished() => Finished?.Invoke(Status == OperationStatus.Succeed);

    private void End(string? error)
    {
        if (error is null)
        {
            Succeed();
        }
        else
        {
            Fail(error);
        }
    }

    /// <summary>What a lane reports: a file started, an attempt failed and another follows, or the file ended.</summary>
    private readonly record struct FetchEvent(FetchEventKind Kind, BundleFetch Fetch, int Attempt = 0, string? Error = null);

    /// <summary>A file that arrived in the given attempt, while it is written to disk and moved into the cache.</summary>
    private readonly record struct Storing(BundleFetch Fetch, int Attempt, Task<string?> Task);
}
