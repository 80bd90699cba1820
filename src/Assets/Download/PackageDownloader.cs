namespace Assets;

/// <summary>
/// Downloads every bundle of the package's active manifest that is neither in the verified cache nor built in
/// (counted when the downloader is created). At most <c>maxConcurrent</c> files are fetched at a time; a
/// failed file is tried again up to <c>retryCount</c> times; a transfer that receives nothing for the
/// time-out (scaled seconds) is abandoned as a failed attempt. A file that fails for good is reported once through
/// <see cref="FileFailed"/>; the others go on, and the downloader then ends as failed. Every callback
/// runs on the main thread at the update point.
/// </summary>
public sealed class PackageDownloader : AssetOperation
{
    private readonly AssetPackage _package;
    private readonly int _maxConcurrent;
    private readonly int _retries;
    private readonly int _timeout;
    private readonly Queue<BundleFetch> _pending = new();
    private readonly List<BundleFetch> _active = [];
    private readonly List<string> _failures = [];
    private readonly string? _unavailable;
    private long _completedBytes;
    private int _reportedCount = -1;
    private long _reportedBytes = -1;
    private bool _begun;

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

    /// <summary>(succeeded) when the whole download ends.</summary>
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
        var now = AssetSystem.World.Time.Elapsed;
        for (var i = _active.Count - 1; i >= 0; i--)
        {
            var fetch = _active[i];
            if (fetch.AttemptCompleted)
            {
                Settle(fetch, i, now);
                continue;
            }

            var received = fetch.Received;
            if (received != fetch.LastSeenReceived)
            {
                fetch.LastSeenReceived = received;
                fetch.LastProgressAt = now;
            }
            else if (_timeout > 0 && now - fetch.LastProgressAt >= _timeout)
            {
                fetch.TimeOut();
            }
        }

        while (_active.Count < _maxConcurrent && _pending.TryDequeue(out var next))
        {
            FileStarted?.Invoke(next.Bundle.FileName, next.Bundle.Size);
            Launch(next, now);
        }

        CurrentBytes = _completedBytes + _active.Sum(f => f.Received);
        Report();
        if (_active.Count == 0 && _pending.Count == 0)
        {
            End(_failures.Count == 0 ? null : _failures.Count == 1 ? _failures[0] : $"{_failures.Count} files failed to download; the first: {_failures[0]}");
        }
    }

    protected override void OnAbort()
    {
        foreach (var fetch in _active)
        {
            fetch.Cancel();
        }

        _active.Clear();
        _pending.Clear();
    }

    private void Settle(BundleFetch fetch, int index, double now)
    {
        if (fetch.Succeeded)
        {
            _active.RemoveAt(index);
            CurrentCount++;
            _completedBytes += fetch.Bundle.Size;
            return;
        }

        if (fetch.Attempts <= _retries)
        {
            AssetLog.Warning($"Download of {fetch.Bundle.FileName} failed (attempt {fetch.Attempts} of {_retries + 1}), trying again: {fetch.LastError}");
            Launch(fetch, now);
            return;
        }

        _active.RemoveAt(index);
        var error = string.IsNullOrEmpty(fetch.LastError) ? "unknown error" : fetch.LastError;
        _failures.Add($"{fetch.Bundle.FileName}: {error}");
        FileFailed?.Invoke(fetch.Bundle.FileName, error);
    }

    private void Launch(BundleFetch fetch, double now)
    {
        fetch.LastProgressAt = now;
        fetch.LastSeenReceived = -1;
        fetch.StartAttempt();
        if (!_active.Contains(fetch))
        {
            _active.Add(fetch);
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

    private void End(string? error)
    {
        Finished?.Invoke(error is null);
        if (error is null)
        {
            Succeed();
        }
        else
        {
            Fail(error);
        }
    }
}
