namespace SnakeGame;

/// <summary>
/// One scheduled callback. A task starts counting at the first tick after it was added or last fired, never
/// fires in that tick, and fires at the first tick whose clock has reached its finish time. Finished tasks go
/// back to the time system's pool and are handed out again: do not keep using one after it finished.
/// </summary>
public sealed class DelayTask
{
    private float Seconds;
    private Action? OnFinish;
    private float StartTime;
    private float FinishTime;
    private bool mIsStart;
    private bool mIsLoop;

    public void Init(float seconds, Action onFinish, bool isLoop)
    {
        OnFinish = onFinish;
        Seconds = seconds;
        mIsStart = false;
        mIsLoop = isLoop;
    }

    /// <summary>Ends a looping task after its next firing; called from its own callback, at once.</summary>
    public void StopTask() => mIsLoop = false;

    /// <summary>One tick; true when the task has finished.</summary>
    public bool UpdateTasks(float currentSeconds)
    {
        if (!mIsStart)
        {
            mIsStart = true;
            StartTime = currentSeconds;
            FinishTime = currentSeconds + Seconds;
            return false;
        }

        if (currentSeconds < FinishTime)
        {
            return false;
        }

        OnFinish?.Invoke();

        // Read only after the callback, which may have stopped the task.
        if (!mIsLoop)
        {
            OnFinish = null;
            return true;
        }

        mIsStart = false;
        return false;
    }
}
