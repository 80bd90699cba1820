using System.Diagnostics;

namespace Assets;

/// <summary>
/// Runs the queued operations at the update point: new ones start in priority order, then running ones are
/// stepped until the frame's time slice is spent. The next frame continues where this one stopped, so no
/// operation waits behind others for ever. At least one step is made per frame.
/// </summary>
internal sealed class OperationRunner
{
    private readonly List<AssetOperation> _running = [];
    private readonly List<AssetOperation> _incoming = [];
    private int _cursor;

    public long TimeSliceMilliseconds { get; set; } = long.MaxValue;

    public int Count => _running.Count + _incoming.Count;

    public void Add(AssetOperation operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        _incoming.Add(operation);
    }

    public void Update()
    {
        var started = Stopwatch.GetTimestamp();
        if (_incoming.Count > 0)
        {
            foreach (var operation in _incoming.OrderByDescending(o => o.Priority))
            {
                Insert(operation);
            }

            _incoming.Clear();
        }

        var steps = 0;
        var total = _running.Count;
        while (steps < total && _running.Count > 0)
        {
            if (steps > 0 && Stopwatch.GetElapsedTime(started).TotalMilliseconds >= TimeSliceMilliseconds)
            {
                return;
            }

            if (_cursor >= _running.Count)
            {
                _cursor = 0;
            }

            var operation = _running[_cursor];
            if (!operation.Started)
            {
                operation.Start();
            }
            else
            {
                operation.Update();
            }

            steps++;
            if (operation.IsDone)
            {
                _running.RemoveAt(_cursor);
            }
            else
            {
                _cursor++;
            }
        }
    }

    /// <summary>Fails every queued and running operation (the system is shutting down).</summary>
    public void AbortAll(string reason)
    {
        var all = _running.Concat(_incoming).ToArray();
        _running.Clear();
        _incoming.Clear();
        _cursor = 0;
        foreach (var operation in all)
        {
            operation.Abort(reason);
        }
    }

    private void Insert(AssetOperation operation)
    {
        var index = _running.FindIndex(o => o.Priority < operation.Priority);
        if (index < 0)
        {
            _running.Add(operation);
            return;
        }

        _running.Insert(index, operation);
        if (index < _cursor)
        {
            _cursor++;
        }
    }
}
