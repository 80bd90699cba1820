using Framework.Architecture;

namespace Vantorin;

public interface ITimeSystem : ISystem
{
    /// <summary>Scaled seconds counted since the system started.</summary>
    float CurrentSeconds { get; }

    /// <summary>
    /// Runs <paramref name="onDelayFinish"/> once, <paramref name="seconds"/> of scaled time after the next
    /// frame step; the task cannot be cancelled.
    /// </summary>
    void AddDelayTask(float seconds, Action onDelayFinish);
}
