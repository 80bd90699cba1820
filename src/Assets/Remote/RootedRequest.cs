using System.Globalization;

namespace Assets;

/// <summary>
/// One request made below each server root in turn, default first, until one succeeds. Every attempt is bounded
/// by its own token, cancelled after the time-out counted in scaled frame time. Polled on the main thread.
/// </summary>
internal sealed class RootedRequest<T>
    where T : class
{
    private readonly IReadOnlyList<string> _roots;
    private readonly Func<string, CancellationToken, Task<T>> _fetch;
    private readonly double _timeoutSeconds;
    private readonly List<string> _errors = [];
    private int _next;
    private BackgroundWork<T>? _work;
    private Action? _cancelAttempt;
    private double _startedAt;

    public RootedRequest(IReadOnlyList<string> roots, Func<string, CancellationToken, Task<T>> fetch, double timeoutSeconds)
    {
        _roots = roots;
        _fetch = fetch;
        _timeoutSeconds = timeoutSeconds;
    }

    public T? Result { get; private set; }

    public string Error => string.Join("; ", _errors);

    /// <summary>Advances the request; true once it has a result or every root has failed.</summary>
    public bool Poll()
    {
        if (Result is not null)
        {
            return true;
        }

        if (_work is null)
        {
            if (_next >= _roots.Count)
            {
                if (_errors.Count == 0)
                {
                    _errors.Add("no server root is set");
                }

                return true;
            }

            var cancel = new CancellationTokenSource();
            _cancelAttempt = () => Cancel(cancel);
            var root = _roots[_next++];
            _startedAt = AssetSystem.World.Time.Elapsed;
            _work = new BackgroundWork<T>(token => _fetch(root, token), cancel.Token);
            return false;
        }

        if (_work.IsCompleted)
        {
            var work = _work;
            ReleaseAttempt();
            if (work.Result is not null)
            {
                Result = work.Result;
                return true;
            }

            _errors.Add(work.Error ?? "unknown error");
            return Poll();
        }

        if (_timeoutSeconds > 0 && AssetSystem.World.Time.Elapsed - _startedAt >= _timeoutSeconds)
        {
            _cancelAttempt?.Invoke();
            ReleaseAttempt();
            _errors.Add(string.Create(CultureInfo.InvariantCulture, $"{_roots[_next - 1]}: timed out after {_timeoutSeconds} s"));
            return Poll();
        }

        return false;
    }

    /// <summary>Cancels the running attempt, if any; the request ends without a result.</summary>
    public void Stop()
    {
        _cancelAttempt?.Invoke();
        ReleaseAttempt();
        _next = _roots.Count;
    }

    private void ReleaseAttempt()
    {
        _work = null;
        _cancelAttempt = null;
    }

    private static void Cancel(CancellationTokenSource source)
    {
        try
        {
            source.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // already over
        }
    }
}
