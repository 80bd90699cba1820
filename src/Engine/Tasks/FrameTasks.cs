namespace Engine;

/// <summary>
/// Awaitable waits that resume on the main thread at the frame's update point and count scaled game time.
/// </summary>
public static class FrameTasks
{
    /// <summary>Completes at the next frame's update point.</summary>
    public static Task NextFrame(CancellationToken token = default) => WaitUntilCore(static () => true, checkNow: false, token);

    /// <summary>Completes at the first update point (from the next frame on) at which the condition holds; when it already holds, at once.</summary>
    public static Task WaitUntil(Func<bool> condition, CancellationToken token = default) => WaitUntilCore(condition, checkNow: true, token);

    /// <summary>Completes after this many milliseconds of scaled frame time.</summary>
    public static Task Delay(int milliseconds, CancellationToken token = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(milliseconds);
        var world = World.Current;
        var waiter = new FrameScheduler.DelayWaiter(world.Time.FrameCount, milliseconds / 1000f, token);
        world.Schedule(waiter);
        return waiter.Task;
    }

    /// <summary>Cancels <paramref name="source"/> after this many seconds of scaled frame time.</summary>
    public static void CancelAfterScaled(this CancellationTokenSource source, float seconds)
    {
        ArgumentNullException.ThrowIfNull(source);
        var world = World.Current;
        world.Schedule(new FrameScheduler.CancelWaiter(world.Time.FrameCount, seconds, source));
    }

    /// <summary>
    /// Drops a task on purpose. A fault it holds, now or later, is written to the log as an error, and a
    /// cancellation that nobody caught as a warning: a flow that stops there is never lost silently.
    /// </summary>
    public static void Forget(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompleted)
        {
            ReportFault(task);
            return;
        }

        task.ContinueWith(static t => ReportFault(t), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void ReportFault(Task task)
    {
        if (task.IsFaulted && task.Exception is { } aggregate)
        {
            foreach (var inner in aggregate.InnerExceptions)
            {
                Log.Error("A dropped task failed", inner);
            }
        }
        else if (task.IsCanceled)
        {
            Log.Warning("A dropped task ended in a cancellation that nothing handled");
        }
    }

    private static Task WaitUntilCore(Func<bool> condition, bool checkNow, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(condition);
        if (token.IsCancellationRequested)
        {
            return Task.FromCanceled(token);
        }

        if (checkNow && condition())
        {
            return Task.CompletedTask;
        }

        var world = World.Current;
        var waiter = new FrameScheduler.ConditionWaiter(world.Time.FrameCount, condition, token);
        world.Schedule(waiter);
        return waiter.Task;
    }
}
