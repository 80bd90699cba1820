using Framework.Architecture;

namespace SnakeGame;

/// <summary>Delay tasks: callbacks that fire after a number of seconds of scaled game time, once or repeatedly.</summary>
public interface ITimeSystem : ISystem
{
    /// <summary>The tasks' clock: the scaled frame time summed over the frames the system has ticked in.</summary>
    float CurrentSeconds { get; }

    /// <summary>Schedules <paramref name="onDelayFinish"/> after <paramref name="seconds"/>, again and again while <paramref name="isContinue"/>.</summary>
    DelayTask AddDelayTask(float seconds, Action onDelayFinish, bool isContinue);
}
