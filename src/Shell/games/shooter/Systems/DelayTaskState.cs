/*
 * Marks a delay task's progress, which TimeSystem advances during frame steps.
 */
namespace Vantorin;

public enum DelayTaskState
{
    NotStart = 0,
    Started = 1,
    Finish = 2,
}
