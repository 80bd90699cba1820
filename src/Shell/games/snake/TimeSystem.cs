using Engine;
using Framework.Architecture;

namespace SnakeGame;

/// <summary>Runs the delay tasks once per frame, before the keyboard is read, and reuses finished task records.</summary>
public sealed class TimeSystem : ArchitectureSystem, ITimeSystem
{
    private float mCurrentSeconds;
    private readonly Queue<DelayTask> mTaskPool = new();
    private readonly LinkedList<DelayTask> mDelayTasks = new();

    public float CurrentSeconds => mCurrentSeconds;

    protected override void OnInit() => CommonMono.AddUpdateAction(Tick);

    public DelayTask AddDelayTask(float seconds, Action onDelayFinish, bool isContinue)
    {
        var task = mTaskPool.Count > 0 ? mTaskPool.Dequeue() : new DelayTask();
        task.Init(seconds, onDelayFinish, isContinue);
        mDelayTasks.AddLast(task);
        return task;
    }

    private void Tick()
    {
        mCurrentSeconds += Time.DeltaTime;
        if (mDelayTasks.Count == 0)
        {
            return;
        }

        var node = mDelayTasks.First;
        while (node is not null)
        {
            // The successor is noted before the task runs: its callback may add tasks at the end of the list.
            var next = node.Next;
            if (node.Value.UpdateTasks(mCurrentSeconds))
            {
                mTaskPool.Enqueue(node.Value);
                mDelayTasks.Remove(node);
            }

            node = next;
        }
    }
}
