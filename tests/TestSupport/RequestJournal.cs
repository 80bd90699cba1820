using ContentServer;

namespace TestSupport;

/// <summary>
/// The finished requests, plus a count of those still being answered, so that reading the list right after
/// a client has its response does not miss that response's own record (the server notes it a moment later).
/// </summary>
internal sealed class RequestJournal
{
    // Long enough for a response being written to end, short enough that a client that stopped reading cannot hang a test.
    private static readonly TimeSpan SettleLimit = TimeSpan.FromSeconds(5);

    private readonly object _gate = new();
    private readonly List<RequestRecord> _records = [];
    private int _busy;
    private int _delayed;

    /// <summary>The most requests that were waiting out a delay fault at one time.</summary>
    public int MostDelayedAtOnce { get; private set; }

    /// <summary>Marks the request as waiting out its delay until disposed (readers do not wait for it), and counts how many do so at once.</summary>
    public Waiting Delay()
    {
        Change(-1);
        lock (_gate)
        {
            _delayed++;
            MostDelayedAtOnce = Math.Max(MostDelayedAtOnce, _delayed);
        }

        return new Waiting(this, delayed: true);
    }

    public void Begin() => Change(+1);

    /// <summary>Marks the request as waiting on purpose (a delay or a stall) until disposed: readers do not wait for it.</summary>
    public Waiting Wait()
    {
        Change(-1);
        return new Waiting(this);
    }

    public void Complete(RequestLogEntry entry)
    {
        lock (_gate)
        {
            _records.Add(new RequestRecord(entry.Path, entry.Status, entry.Range, entry.BytesSent));
            _busy = Math.Max(0, _busy - 1);
            Monitor.PulseAll(_gate);
        }
    }

    public IReadOnlyList<RequestRecord> Snapshot()
    {
        lock (_gate)
        {
            var deadline = DateTime.UtcNow + SettleLimit;
            while (_busy > 0)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    break;
                }
                Monitor.Wait(_gate, left);
            }
            return _records.ToArray();
        }
    }

    private void Change(int delta)
    {
        lock (_gate)
        {
            _busy = Math.Max(0, _busy + delta);
            Monitor.PulseAll(_gate);
        }
    }

    private void EndDelay()
    {
        lock (_gate)
        {
            _delayed--;
        }
    }

    internal readonly struct Waiting(RequestJournal journal, bool delayed = false) : IDisposable
    {
        public void Dispose()
        {
            if (delayed)
            {
                journal.EndDelay();
            }

            journal.Change(+1);
        }
    }
}
