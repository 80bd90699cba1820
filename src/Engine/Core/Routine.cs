using System.Collections;

namespace Engine;

/// <summary>Waits a routine can yield; yielding null waits for the next frame.</summary>
public abstract class RoutineWait
{
    /// <summary>Called once per frame after the yield; true when the routine may go on.</summary>
    internal abstract bool Tick(float scaledDelta);
}

/// <summary>Waits this many seconds of scaled time.</summary>
public sealed class WaitSeconds(float seconds) : RoutineWait
{
    private readonly ScaledTimer _timer = new(seconds);

    internal override bool Tick(float scaledDelta) => _timer.Advance(scaledDelta);
}

/// <summary>Waits until the condition holds, checked once per frame.</summary>
public sealed class WaitUntilTrue(Func<bool> condition) : RoutineWait
{
    internal override bool Tick(float scaledDelta) => condition();
}

/// <summary>
/// Handle of a running frame-stepped routine: an iterator advanced at most once per frame.
/// It may yield null (next frame), a <see cref="RoutineWait"/>, a nested iterator (run to its end first)
/// or another routine's handle (wait for that routine to end).
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _waiting;
    private int _lastFrame;

    internal Routine(IEnumerator body, string? methodName)
    {
        _stack.Push(body);
        MethodName = methodName;
    }

    public string? MethodName { get; }

    public bool IsRunning { get; private set; } = true;

    internal void Stop()
    {
        IsRunning = false;
        _stack.Clear();
    }

    /// <summary>Starts the routine: runs it to its first yield.</summary>
    internal void Begin(int frame)
    {
        _lastFrame = frame;
        Step();
    }

    internal void Advance(int frame, float scaledDelta)
    {
        if (!IsRunning || frame == _lastFrame)
        {
            return;
        }

        _lastFrame = frame;
        switch (_waiting)
        {
            case RoutineWait wait when !wait.Tick(scaledDelta):
                return;
            case Routine other when other.IsRunning:
                return;
        }

        Step();
    }

    private void Step()
    {
        _waiting = null;
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Error("A routine failed", ex);
                Stop();
                return;
            }

            if (!moved)
            {
                _stack.Pop();
                continue;
            }

            if (top.Current is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }

            _waiting = top.Current;
            return;
        }

        IsRunning = false;
    }
}
