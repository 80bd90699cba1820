namespace Assets;

/// <summary>
/// Work run on the thread pool whose outcome the main thread picks up when it polls <see cref="IsCompleted"/>:
/// the result or the error text is stored before the task completes, and the task itself never faults.
/// </summary>
internal sealed class BackgroundWork<T>
    where T : class
{
    private readonly Task _task;

    public BackgroundWork(Func<CancellationToken, Task<T>> work, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(work);
        _task = Task.Run(async () =>
        {
            try
            {
                Result = await work(token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                Error = "cancelled";
            }
            catch (Exception ex)
            {
                Error = ex.Message;
            }
        }, CancellationToken.None);
    }

    public bool IsCompleted => _task.IsCompleted;

    /// <summary>Set when the work succeeded; read it after <see cref="IsCompleted"/>.</summary>
    public T? Result { get; private set; }

    /// <summary>Set when the work failed; read it after <see cref="IsCompleted"/>.</summary>
    public string? Error { get; private set; }
}
