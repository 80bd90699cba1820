using Engine;
using Framework.Architecture;

namespace Vantorin;

/// <summary>
/// A clock in scaled seconds and a list of one-shot delay tasks, stepped once per frame by a component of its
/// own that lives across scene loads. A task starts counting at the first step after it was added.
/// </summary>
public class TimeSystem : ArchitectureSystem, ITimeSystem
{
    public const string BehaviourObjectName = "TimeSystemUpdateBehaviour";

    private readonly LinkedList<DelayTask> mDelayTasks = new();

    public virtual float CurrentSeconds { get; private set; }

    /// <summary>The tasks in the list, fired ones that failed included.</summary>
    internal IReadOnlyCollection<DelayTask> Tasks => mDelayTasks;

    protected override void OnInit()
    {
        var updater = new SceneObject(BehaviourObjectName);
        updater.AddComponent<TimeSystemUpdateBehaviour>().OnUpdate += OnUpdate;
        updater.KeepAcrossSceneLoads();
        CurrentSeconds = 0f;
    }

    public virtual void AddDelayTask(float seconds, Action onDelayFinish) =>
        mDelayTasks.AddLast(new DelayTask { Seconds = seconds, OnFinish = onDelayFinish, State = DelayTaskState.NotStart });

    private void OnUpdate()
    {
        CurrentSeconds += Time.DeltaTime;
        if (mDelayTasks.Count == 0)
        {
            return;
        }

        var node = mDelayTasks.First;
        while (node is not null)
        {
            var next = node.Next;
            var task = node.Value;
            switch (task.State)
            {
                case DelayTaskState.Started:
                    if (CurrentSeconds >= task.FinishSeconds)
                    {
                        // Marked first: a callback that fails leaves the task in the list, passed over from then on.
                        task.State = DelayTaskState.Finish;
                        task.OnFinish!.Invoke();
                        task.OnFinish = null;
                        mDelayTasks.Remove(node);
                    }

                    break;
                case DelayTaskState.NotStart:
                    task.State = DelayTaskState.Started;
                    task.StartSeconds = CurrentSeconds;
                    task.FinishSeconds = CurrentSeconds + task.Seconds;
                    break;
                case DelayTaskState.Finish:
                    break;
            }

            node = next;
        }
    }

    /// <summary>Steps its time system once per frame.</summary>
    public sealed class TimeSystemUpdateBehaviour : FrameStepBehaviour
    {
        public new event Action? OnUpdate;

        protected override void OnFrameStep() => OnUpdate?.Invoke();
    }
}
