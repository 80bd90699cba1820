using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// The main thread's synchronisation context: work posted from any thread (an awaited HTTP response,
/// a continuation) is queued and run on the main thread when the frame drains the queue at its update point.
/// </summary>
public sealed class FrameSynchronizationContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly int _mainThreadId;

    public FrameSynchronizationContext() => _mainThreadId = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public int PendingCount => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (!IsMainThread)
        {
            throw new InvalidOperationException("Synchronous sends to the main thread would stall the frame; post instead.");
        }

        d(state);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>
    /// Runs the queued work on the calling (main) thread. Work queued while draining runs too, up to
    /// <paramref name="limit"/> items, so a continuation that keeps posting cannot hold the frame forever.
    /// </summary>
    public int Drain(int limit = 100_000)
    {
        if (_queue.IsEmpty)
        {
            // Most frames: nothing was posted, so the context need not be swapped in.
            return 0;
        }

        var ran = 0;
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            while (ran < limit && _queue.TryDequeue(out var item))
            {
                ran++;
                try
                {
                    item.Callback(item.State);
                }
                catch (Exception ex)
                {
                    // async void methods and broken continuations land here: report, never lose the frame.
                    Log.Error("Unhandled error in posted work", ex);
                }
            }
        }
        finally
        {
            SetSynchronizationContext(previous);
        }

        return ran;
    }
}
