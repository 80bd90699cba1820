using Engine;

/// <summary>
/// Starts an asynchronous hook and drops its task: the caller never waits for it or looks at its result.
/// A fault is written to the log, never lost; a hook that breaks its contract and throws before returning
/// its task is treated the same way, so the machine operation that called it still completes.
/// </summary>
internal static class DroppedHook
{
    public static void Start<TTarget>(TTarget target, Func<TTarget, Task?> hook)
    {
        Task? task;
        try
        {
            task = hook(target);
        }
        catch (Exception ex)
        {
            Log.Error($"A hook of {target?.GetType().FullName} failed", ex);
            return;
        }

        task?.Forget();
    }

    public static void Start<TTarget, TArg>(TTarget target, TArg argument, Func<TTarget, TArg, Task?> hook)
    {
        Task? task;
        try
        {
            task = hook(target, argument);
        }
        catch (Exception ex)
        {
            Log.Error($"A hook of {target?.GetType().FullName} failed", ex);
            return;
        }

        task?.Forget();
    }
}
