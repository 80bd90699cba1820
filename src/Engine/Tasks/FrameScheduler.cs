/*
 * Holds pending waits and ends them from the frame loop, with no thread or system timer of its
 * own. Add puts a waiter in a side list; Tick merges that list, passes the frame's delta to each
 * waiter from an earlier frame and keeps those that return false. Delay and condition waiters
 * complete a Task from their Tick, while a cancel waiter only triggers its source. A waiter that
 * throws is handed to its own Fail and dropped, so the rest still run.
 */
namespace Engine;

/// <summary>
/// The waits of frame-resumed tasks: next frame, wait-until, scaled delays and scheduled cancellations.
/// They are ticked once per frame at the update point, counting scaled frame time, so a time scale of 0 holds them.
/// A wait counts from the frame after the one it was made in.
/// </summary>
internal sealed class FrameScheduler
{
    private readonly List<Waiter> _waiters = [];
    /// <summary>
    /// Kept apart because a condition or a resumed continuation may call Add while Tick walks the
    /// other list; such a wait joins at the next Tick.
    /// </summary>
    private readonly List<Waiter> _added = [];

    public int Count => _waiters.Count + _added.Count;

    public void Add(Waiter waiter) => _added.Add(waiter);

    public void Tick(int frame, float scaledDelta)
    {
        if (_added.Count > 0)
        {
            _waiters.AddRange(_added);
            _added.Clear();
        }

        if (_waiters.Count == 0)
        {
            return;
        }

        // Compacts in place and keeps the order: of A, B, C with B done, C moves to slot 1, write
        // ends at 2 and one tail slot is removed.
        var write = 0;
        for (var read = 0; read < _waiters.Count; read++)
        {
            var waiter = _waiters[read];
            bool done;
            // A wait made in frame 5 is held by Tick(5) and first ticked by Tick(6).
            if (waiter.Frame >= frame)
            {
                done = false;
            }
            else
            {
                try
                {
                    done = waiter.Tick(scaledDelta);
                }
                catch (Exception ex)
                {
                    waiter.Fail(ex);
                    done = true;
                }
            }

            if (!done)
            {
                _waiters[write++] = waiter;
            }
        }

        _waiters.RemoveRange(write, _waiters.Count - write);
    }

    internal abstract class Waiter(int frame)
    {
        public int Frame { get; } = frame;

        /// <summary>True when the wait is over (and its task completed).</summary>
        public abstract bool Tick(float scaledDelta);

        public abstract void Fail(Exception exception);
    }

    internal sealed class DelayWaiter(int frame, float seconds, CancellationToken token) : Waiter(frame)
    {
        private readonly TaskCompletionSource _completion = new();
        private readonly ScaledTimer _timer = new(seconds);

        public Task Task => _completion.Task;

        public override bool Tick(float scaledDelta)
        {
            // Tested before the timer, so a cancellation wins even in the frame where the delay
            // runs out.
            if (token.IsCancellationRequested)
            {
                _completion.TrySetCanceled(token);
                return true;
            }

            if (!_timer.Advance(scaledDelta))
            {
                return false;
            }

            _completion.TrySetResult();
            return true;
        }

        public override void Fail(Exception exception) => _completion.TrySetException(exception);
    }

    internal sealed class ConditionWaiter(int frame, Func<bool> condition, CancellationToken token) : Waiter(frame)
    {
        private readonly TaskCompletionSource _completion = new();

        public Task Task => _completion.Task;

        public override bool Tick(float scaledDelta)
        {
            if (token.IsCancellationRequested)
            {
                _completion.TrySetCanceled(token);
                return true;
            }

            // The delta is not used, so the condition is polled even at a time scale of 0.
            if (!condition())
            {
                return false;
            }

            _completion.TrySetResult();
            return true;
        }

        public override void Fail(Exception exception) => _completion.TrySetException(exception);
    }

    internal sealed class CancelWaiter(int frame, float seconds, CancellationTokenSource source) : Waiter(frame)
    {
        private readonly ScaledTimer _timer = new(seconds);

        public override bool Tick(float scaledDelta)
        {
            if (!_timer.Advance(scaledDelta))
            {
                return false;
            }

            try
            {
                // Callbacks registered on the token run inside this call; what they throw ends up
                // in Fail, which can only log it, having no task to fault.
                source.Cancel();
            }
            catch (ObjectDisposedException)
            {
                // The request finished and released its source first: nothing to cancel.
            }

            return true;
        }

        public override void Fail(Exception exception) => Log.Error("A scheduled cancellation failed", exception);
    }
}
