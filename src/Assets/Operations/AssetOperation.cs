using System.Runtime.CompilerServices;
using Engine;

namespace Assets;

/// <summary>
/// A long operation of the asset system. It runs on the main thread at the frame's update point, within the
/// system's time slice; await it (or its <see cref="Task"/>, which never faults) and then read
/// <see cref="Status"/> and <see cref="Error"/>.
/// </summary>
public abstract class AssetOperation
{
    private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private List<Action<AssetOperation>>? _completed;

    public OperationStatus Status { get; private set; }

    /// <summary>Why the operation failed; empty otherwise.</summary>
    public string Error { get; private set; } = string.Empty;

    public bool IsDone => Status is OperationStatus.Succeed or OperationStatus.Failed;

    /// <summary>From 0 to 1.</summary>
    public float Progress { get; protected set; }

    /// <summary>Higher priorities run first within a frame's time slice.</summary>
    public int Priority { get; internal set; }

    /// <summary>Completes when the operation ends, either way; it never faults or cancels.</summary>
    public Task Task => _done.Task;

    public TaskAwaiter GetAwaiter() => Task.GetAwaiter();

    /// <summary>Called once on the main thread when the operation ends; a handler added after the end runs at once.</summary>
    public event Action<AssetOperation> Completed
    {
        add
        {
            ArgumentNullException.ThrowIfNull(value);
            if (IsDone)
            {
                value(this);
                return;
            }

            (_completed ??= []).Add(value);
        }

        remove => _completed?.Remove(value);
    }

    internal bool Started => Status != OperationStatus.None;

    internal void Start()
    {
        if (Started)
        {
            return;
        }

        Status = OperationStatus.Processing;
        Run(OnStart);
    }

    internal void Update()
    {
        if (Status == OperationStatus.Processing)
        {
            Run(OnUpdate);
        }
    }

    /// <summary>Ends the operation as failed from outside (shut-down, a package being reset).</summary>
    internal void Abort(string reason)
    {
        if (IsDone)
        {
            return;
        }

        try
        {
            OnAbort();
        }
        catch (Exception ex)
        {
            Log.Error("Stopping an asset operation failed", ex);
        }

        Fail(reason);
    }

    protected abstract void OnStart();

    protected abstract void OnUpdate();

    /// <summary>Releases what the operation holds (cancels its transfers); called once when it is aborted.</summary>
    protected virtual void OnAbort()
    {
    }

    /// <summary>Called once when the operation ends, however it ends, with its status and error already set.</summary>
    protected virtual void OnFinished()
    {
    }

    protected void Succeed() => Finish(OperationStatus.Succeed, string.Empty);

    protected void Fail(string error) => Finish(OperationStatus.Failed, string.IsNullOrEmpty(error) ? "The operation failed." : error);

    private void Run(Action step)
    {
        try
        {
            step();
        }
        catch (Exception ex)
        {
            // A fault inside an operation ends that operation; it must not stop the others or the frame.
            Log.Error($"{GetType().Name} failed", ex);
            Abort(ex.Message);
        }
    }

    private void Finish(OperationStatus status, string error)
    {
        if (IsDone)
        {
            return;
        }

        Status = status;
        Error = error;
        if (status == OperationStatus.Succeed)
        {
            Progress = 1f;
        }

        try
        {
            OnFinished();
        }
        catch (Exception ex)
        {
            Log.Error($"{GetType().Name}: a finish handler failed", ex);
        }

        var handlers = _completed;
        _completed = null;
        if (handlers is not null)
        {
            foreach (var handler in handlers)
            {
                try
                {
                    handler(this);
                }
                catch (Exception ex)
                {
                    Log.Error("A completion handler of an asset operation failed", ex);
                }
            }
        }

        _done.TrySetResult();
    }
}
